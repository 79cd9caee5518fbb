using System.Reflection;
using Xunit.Abstractions;

namespace Vialuz.Tests.City;

/// <summary>The city's buildings: ear clipping, the point-in-triangle test and the per-cell batches.</summary>
[Collection("Mundo")]
public class EdificiosTests
{
    readonly ITestOutputHelper salida;

    public EdificiosTests(ITestOutputHelper salida) => this.salida = salida;

    static readonly PropertyInfo Terreno = typeof(Mundo).GetProperty(nameof(Mundo.terreno))!;

    /// <summary>A world of side <paramref name="tam"/> in a fresh scene, standing on a terrain whose ground is <paramref name="suelo"/>(x, z).</summary>
    internal static Mundo SobreSuelo(float tam, Func<float, float, float> suelo, int res = 129, float alto = 100f)
    {
        Mundo.Tam = tam;
        var motor = new Engine(_ => { });
        var mundo = motor.Scene.CreateObject("Mundo").AddComponent<Mundo>();
        var datos = new TerrainData(res, 16, 4, new Vec3(tam, alto, tam));
        for (int i = 0; i < res; i++)
            for (int j = 0; j < res; j++)
                datos.Heights[i * res + j] = suelo(j * tam / (res - 1) - tam / 2f, i * tam / (res - 1) - tam / 2f) / alto;
        datos.Changed();
        var t = Terrain.Create(motor.Scene, "Terreno", datos, mundo.GameObject);
        t.Transform.LocalPosition = new Vec3(-tam / 2f, 0f, -tam / 2f);
        Terreno.SetValue(mundo, t);
        return mundo;
    }

    static List<GameObject> Edificios(Mundo m) => m.GameObject.Children.Where(c => c.Name == "Edificios").ToList();

    /// <summary>An axis-aligned rectangle footprint, counter-clockwise with x right and z up.</summary>
    static Vec2[] Rect(float x0, float z0, float x1, float z1) => [new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1)];

    static Vec2[] Reves(Vec2[] p) => p.Reverse().ToArray();

    /// <summary>Signed area, positive for counter-clockwise with x right and z up.</summary>
    static float Area(Vec2 a, Vec2 b, Vec2 c) => ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2f;

    static float Area(Vec2[] p)
    {
        float s = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            Vec2 a = p[i], b = p[(i + 1) % p.Length];
            s += a.X * b.Y - b.X * a.Y;
        }
        return s / 2f;
    }

    /// <summary>Whether q lies strictly inside the polygon, by ray crossings.</summary>
    static bool Dentro(Vec2[] p, Vec2 q)
    {
        bool dentro = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            if ((p[i].Y > q.Y) != (p[j].Y > q.Y) && q.X < (p[j].X - p[i].X) * (q.Y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                dentro = !dentro;
        return dentro;
    }

    static void Cerca(float esperado, float real, float tol = 0.01f) =>
        Assert.True(MathF.Abs(esperado - real) <= tol, $"expected {esperado}, got {real}");

    static Vec3 Normal(Vec3[] v, int[] t, int k) => Vec3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);

    // An L-shaped block: concave at (10, 10), so the clipping has to skip a corner.
    static readonly Vec2[] Ele = [new(0, 0), new(30, 0), new(30, 10), new(10, 10), new(10, 25), new(0, 25)];

    // ---- Triangular and EnTriangulo ----

    [Fact]
    public void Triangular_CuadradoAntihorarioDosTriangulosHorarioNinguno()
    {
        Vec2[] cuadrado = Rect(0, 0, 4, 4);
        List<int> t = Mundo.Triangular(cuadrado);
        Assert.Equal(6, t.Count);
        for (int k = 0; k < t.Count; k += 3)
            Assert.Equal(8f, Area(cuadrado[t[k]], cuadrado[t[k + 1]], cuadrado[t[k + 2]]));

        // Clockwise: no corner turns left, so no ear and no roof.
        Assert.Empty(Mundo.Triangular(Reves(cuadrado)));
    }

    [Fact]
    public void Triangular_UnTrianguloSaleEnteroSeaCualSeaSuSentido()
    {
        Vec2[] tri = [new(0, 0), new(5, 0), new(0, 3)];
        Assert.Equal([0, 1, 2], Mundo.Triangular(tri));
        Assert.Equal([0, 1, 2], Mundo.Triangular(Reves(tri)));
    }

    [Fact]
    public void Triangular_PoligonoConcavoCubreSuArea()
    {
        List<int> t = Mundo.Triangular(Ele);
        Assert.Equal(3 * (Ele.Length - 2), t.Count);
        float suma = 0f;
        for (int k = 0; k < t.Count; k += 3)
        {
            float a = Area(Ele[t[k]], Ele[t[k + 1]], Ele[t[k + 2]]);
            Assert.True(a > 0f, "every ear keeps the footprint's winding");
            suma += a;
        }
        Assert.Equal(Area(Ele), suma, 3);
    }

    [Fact]
    public void Triangular_ElUltimoPuntoRepetidoDejaElTechoAMedias()
    {
        // The doubled corner is never convex and its twin sits on the other candidates' corners,
        // so only the ear opposite it comes off.
        Vec2[] p = [.. Rect(0, 0, 1, 1), new(0, 0)];
        Assert.Equal([1, 2, 3], Mundo.Triangular(p));
    }

    [Theory]
    [InlineData(5003, 5001)]
    [InlineData(5004, 5000)]
    [InlineData(5100, 5000)]
    public void Triangular_SeDetieneALas5000Orejas(int vertices, int triangulos)
    {
        var p = new Vec2[vertices];
        for (int i = 0; i < vertices; i++)
        {
            double a = 2 * Math.PI * i / vertices;
            p[i] = new Vec2((float)(1000 * Math.Cos(a)), (float)(1000 * Math.Sin(a)));
        }
        List<int> t = Mundo.Triangular(p);
        Assert.Equal(3 * triangulos, t.Count);
    }

    [Theory]
    [InlineData(1f, 1f, true)]     // inside
    [InlineData(2f, 0f, true)]     // on an edge
    [InlineData(0f, 0f, true)]     // on a corner
    [InlineData(4f, 0f, true)]     // the other corner of the base
    [InlineData(2f, 2f, true)]     // on the slanted edge
    [InlineData(3f, 2f, false)]    // beyond the slanted edge
    [InlineData(-0.01f, 1f, false)]
    [InlineData(1f, -0.01f, false)]
    public void EnTriangulo_BordesYEsquinasCuentanDentro(float x, float y, bool esperado)
    {
        Vec2 a = new(0, 0), b = new(4, 0), c = new(0, 4), p = new(x, y);
        Assert.Equal(esperado, Mundo.EnTriangulo(p, a, b, c));
        // Either winding of the triangle.
        Assert.Equal(esperado, Mundo.EnTriangulo(p, a, c, b));
    }

    // ---- EdificiosBogota on fixture terrains ----

    [Theory]
    [InlineData(31f, true)]
    [InlineData(30f, true)]
    [InlineData(29f, false)]
    public void MargenDelBorde_30MetrosSeConstruye29No(float adentro, bool construido)
    {
        var m = SobreSuelo(600f, (_, _) => 0f, res: 17);
        float c = 300f - adentro;
        // One building near the east edge, one near the south edge; vertex means at the distance asked.
        var edifs = new List<EdifB>
        {
            new(10f, 0, Rect(c - 5f, -5f, c + 5f, 5f)),
            new(10f, 0, Rect(-5f, -c - 5f, 5f, -c + 5f)),
        };
        m.EdificiosBogota(edifs);
        var objetos = Edificios(m);
        Assert.Equal(construido ? 2 : 0, objetos.Count);
    }

    [Theory]
    [InlineData(6f, 0, false)]
    [InlineData(6.01f, 0, true)]
    [InlineData(6.01f, 1, true)]
    [InlineData(6.01f, 3, true)]
    [InlineData(6.01f, 2, false)]
    [InlineData(40f, 2, false)]
    [InlineData(3f, 1, false)]
    public void BandaDeLocales_SoloMasDe6MetrosYClaseDistintaDe2(float alto, byte clase, bool locales)
    {
        var m = SobreSuelo(600f, (x, z) => 20f + 0.1f * x, res: 65);
        m.EdificiosBogota([new EdifB(alto, clase, Rect(0, 0, 20, 12))]);
        var objeto = Assert.Single(Edificios(m));
        var r = objeto.GetComponent<MeshRenderer>()!;
        Mesh malla = r.Mesh!;

        // Walls in the building's own slot, the roof, and the shop band only when it has one.
        Assert.Equal(locales ? 3 : 2, malla.SubMeshCount);
        Assert.Equal(malla.SubMeshCount, r.Materials.Length);
        Material ladrillo = Assets.LoadMaterial("Ladrillo");
        Material muro = r.Materials[0];
        switch (clase)
        {
            case 0 or 3: Assert.Same(ladrillo, muro); break;
            case 1: Assert.Equal(("Fachada", new Rgba(0.78f, 0.8f, 0.82f, 1f)), (muro.Name, muro.Color)); break;
            case 2:
                Assert.NotSame(ladrillo, muro);
                Assert.Equal(("Ladrillo", new Rgba(1f, 0.92f, 0.85f, 1f)), (muro.Name, muro.Color));
                break;
        }
        Assert.Same(Assets.LoadMaterial("Techo"), r.Materials[1]);
        if (locales) Assert.Same(Assets.LoadMaterial("Locales"), r.Materials[2]);

        // The ground rises 0.1 m per metre east: from 20 at x = 0 to 22 at x = 20.
        float gMin = 20f, gMax = 22f;
        var v = malla.Vertices;
        float[] ys = malla.GetTriangles(0).Select(i => v[i].Y).Distinct().Order().ToArray();
        float desde = locales ? gMax + 3.8f : gMin - 0.5f;
        Assert.Equal(2, ys.Length);
        Assert.Equal(desde, ys[0], 3);
        Assert.Equal(gMax + alto, ys[1], 3);
        if (locales)
        {
            float[] banda = malla.GetTriangles(2).Select(i => v[i].Y).Distinct().Order().ToArray();
            Assert.Equal(2, banda.Length);
            Assert.Equal(gMin - 0.5f, banda[0], 3);
            Assert.Equal(gMax + 3.8f, banda[1], 3);
        }
    }

    [Fact]
    public void EnLadera_MurosHaciaAfueraTechoHaciaArribaYSinHuecoAbajo()
    {
        // Ground falling 0.25 m per metre towards the north, with a bump along x.
        static float Suelo(float x, float z) => 40f - 0.25f * z + 2f * MathF.Sin(x * 0.1f);
        var m = SobreSuelo(400f, Suelo, res: 257);
        m.EdificiosBogota([new EdifB(15f, 1, Ele)]);
        Mesh malla = Assert.Single(Edificios(m)).GetComponent<MeshRenderer>()!.Mesh!;
        var v = malla.Vertices;

        float gMin = float.MaxValue, gMax = float.MinValue;
        foreach (var q in Ele)
        {
            float g = m.Altura(new Vec3(q.X, 0f, q.Y));
            gMin = MathF.Min(gMin, g);
            gMax = MathF.Max(gMax, g);
        }
        Assert.True(gMax - gMin > 5f, "the fixture should slope under the footprint");

        // Walls and shop band: horizontal normals, out of the footprint.
        foreach (int s in new[] { 0, 2 })
        {
            int[] t = malla.GetTriangles(s);
            Assert.Equal(2 * Ele.Length * 3, t.Length);
            for (int k = 0; k < t.Length; k += 3)
            {
                Vec3 n = Vec3.Normalize(Normal(v, t, k));
                Assert.Equal(0f, n.Y, 4);
                Vec3 c = (v[t[k]] + v[t[k + 1]] + v[t[k + 2]]) / 3f;
                Assert.False(Dentro(Ele, new Vec2(c.X + n.X * 0.1f, c.Z + n.Z * 0.1f)), $"wall triangle {k / 3} of sub-mesh {s} faces in");
                Assert.True(Dentro(Ele, new Vec2(c.X - n.X * 0.1f, c.Z - n.Z * 0.1f)));
            }
        }

        // Roof: straight up, at the top, covering the footprint.
        int[] techo = malla.GetTriangles(1);
        Assert.Equal(3 * (Ele.Length - 2), techo.Length);
        float area = 0f;
        for (int k = 0; k < techo.Length; k += 3)
        {
            Vec3 n = Normal(v, techo, k);
            Assert.True(n.Y > 0f && MathF.Abs(n.X) < 1e-3f && MathF.Abs(n.Z) < 1e-3f, $"roof triangle {k / 3} faces {n}");
            area += n.Y / 2f;
            for (int i = 0; i < 3; i++) Assert.Equal(gMax + 15f, v[techo[k + i]].Y, 3);
        }
        Assert.Equal(Area(Ele), area, 2);

        // Down to half a metre below the lowest corner; the recomputed bounds agree.
        Assert.Equal(gMin - 0.5f, v.Min(p => p.Y), 3);
        Assert.Equal(gMin - 0.5f, malla.Bounds.Min.Y, 3);
        Assert.Equal(gMax + 15f, malla.Bounds.Max.Y, 3);
        // The recomputed normals of a roof corner point up.
        Assert.True(malla.Normals[v.Length - 1].Y > 0.99f);
    }

    [Fact]
    public void CoordenadasDeTextura_MuroAlrededorLocalesYTecho()
    {
        var m = SobreSuelo(600f, (_, _) => 5f, res: 17);
        // 10 × 20 m: perimeter 60 m.
        m.EdificiosBogota([new EdifB(16f, 0, Rect(0, 0, 10, 20))]);
        Mesh malla = Assert.Single(Edificios(m)).GetComponent<MeshRenderer>()!.Mesh!;
        var v = malla.Vertices;
        var uv = malla.Uv;

        // Per edge: 4 shop vertices, then 4 wall vertices; u runs on around the building.
        float run = 0f;
        float[] largos = [10f, 20f, 10f, 20f];
        for (int e = 0; e < 4; e++)
        {
            int f = 8 * e;
            Assert.Equal(new Vec2(run / 12.8f, -0.5f * 0.25f), uv[f]);
            Assert.Equal(new Vec2((run + largos[e]) / 12.8f, 0.95f), uv[f + 3]);
            Assert.Equal(new Vec2(run / 12.8f, 3.8f / 12.8f), uv[f + 4]);
            Assert.Equal(new Vec2((run + largos[e]) / 12.8f, 16f / 12.8f), uv[f + 7]);
            Assert.Equal(5f + 16f, v[f + 7].Y, 4);
            run += largos[e];
        }
        Assert.Equal(60f / 12.8f, uv[31].X, 5);
        // Roof corners follow the world plane, one picture every 8 m.
        for (int i = 0; i < 4; i++) Assert.Equal(new Vec2(v[32 + i].X, v[32 + i].Z) * 0.125f, uv[32 + i]);
        Assert.Equal(36, v.Length);
    }

    [Fact]
    public void Celdas_UnObjetoPorCeldaSegunLaMediaDeLosVertices()
    {
        var m = SobreSuelo(2000f, (_, _) => 0f, res: 33);
        var edifs = new List<EdifB>
        {
            new(10f, 0, Rect(10, 10, 30, 30)),      // cell (0, 0)
            new(20f, 1, Rect(-20, 5, 40, 15)),      // mean (10, 10): cell (0, 0) though it reaches x < 0
            new(10f, 2, Rect(-30, -30, -10, -10)),  // cell (−1, −1)
            new(8f, 3, Rect(260, 10, 280, 30)),     // cell (1, 0)
            new(8f, 0, Rect(240, 20, 255, 40)),     // mean x 247.5: cell (0, 0) again
        };
        m.EdificiosBogota(edifs);
        var objetos = Edificios(m);
        Assert.Equal(3, objetos.Count);

        // Cells in the order their first building came; vertices 4n walls (+4n shops) + n roof each.
        int[] vertices = [(4 + 4 + 1) * 4 + (4 + 4 + 1) * 4 + (4 + 4 + 1) * 4, (4 + 1) * 4, (4 + 4 + 1) * 4];
        float[] xMin = [-20f, -30f, 260f];
        for (int k = 0; k < 3; k++)
        {
            GameObject o = objetos[k];
            Assert.True(o.IsStatic);
            Assert.Same(m.GameObject, o.Parent);
            var r = o.GetComponent<MeshRenderer>()!;
            Mesh malla = r.Mesh!;
            Assert.Equal(("edificios", IndexFormat.UInt32), (malla.Name, malla.IndexFormat));
            Assert.Same(malla, o.GetComponent<MeshCollider>()!.SharedMesh);
            Assert.Equal(vertices[k], malla.VertexCount);
            Assert.Equal(xMin[k], malla.Bounds.Min.X, 3);
        }
        // The first cell mixes classes 0 and 1 with shops: brick, facade, roof, shops.
        Assert.Equal(4, objetos[0].GetComponent<MeshRenderer>()!.Mesh!.SubMeshCount);
        // Class 2: brick copy and roof, no shops.
        Assert.Equal(2, objetos[1].GetComponent<MeshRenderer>()!.Mesh!.SubMeshCount);
    }

    [Fact]
    public void HuellaHoraria_MurosSinTecho()
    {
        var m = SobreSuelo(600f, (_, _) => 0f, res: 17);
        m.EdificiosBogota([new EdifB(5f, 0, Reves(Rect(0, 0, 10, 10)))]);
        Mesh malla = Assert.Single(Edificios(m)).GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(1, malla.SubMeshCount);
        Assert.Equal(4 * 6, malla.GetTriangles(0).Length);
    }

    // ---- The committed map ----

    [Fact]
    public void MapaCompilado_CuentasCeldasYLimites()
    {
        var mapa = MapaBogota.Leer(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Mapas", "bogota.bytes")));
        var m = SobreSuelo(mapa.tam, (_, _) => 0f, res: 65);
        var reloj = System.Diagnostics.Stopwatch.StartNew();
        m.EdificiosBogota(mapa.edifs);
        double ms = reloj.Elapsed.TotalMilliseconds;

        // What the objects should hold, worked out from the records alone.
        float limite = mapa.tam / 2f - 30f;
        var orden = new List<Vec2i>();
        var esperado = new Dictionary<Vec2i, (int vertices, int muros, float alto, Vec2 min, Vec2 max)>();
        int fuera = 0;
        foreach (var e in mapa.edifs)
        {
            Vec2 c = Vec2.Zero;
            foreach (var q in e.p) c += q;
            c /= e.p.Length;
            if (MathF.Abs(c.X) > limite || MathF.Abs(c.Y) > limite) { fuera++; continue; }
            var celda = new Vec2i((int)MathF.Floor(c.X / 250f), (int)MathF.Floor(c.Y / 250f));
            if (!esperado.TryGetValue(celda, out var x))
            {
                orden.Add(celda);
                x = (0, 0, 0f, new Vec2(float.MaxValue), new Vec2(float.MinValue));
            }
            bool locales = e.alto > 6f && e.clase != 2;
            int n = e.p.Length;
            x.vertices += n * (locales ? 8 : 4) + n;
            x.muros += n * (locales ? 4 : 2);
            x.alto = MathF.Max(x.alto, e.alto);
            foreach (var q in e.p) { x.min = Vec2.Min(x.min, q); x.max = Vec2.Max(x.max, q); }
            esperado[celda] = x;
        }

        var objetos = Edificios(m);
        Assert.Equal(orden.Count, objetos.Count);
        long triangulos = 0, techos = 0, completos = 0, incompletos = 0;
        foreach (var e in mapa.edifs)
        {
            completos += e.p.Length - 2;
            if (Mundo.Triangular(e.p).Count != 3 * (e.p.Length - 2)) incompletos++;
        }
        int edificios = mapa.edifs.Count - fuera;
        for (int k = 0; k < objetos.Count; k++)
        {
            var x = esperado[orden[k]];
            var r = objetos[k].GetComponent<MeshRenderer>()!;
            Mesh malla = r.Mesh!;
            Assert.Equal(x.vertices, malla.VertexCount);
            Assert.InRange(malla.SubMeshCount, 2, 6);
            Assert.Equal(malla.SubMeshCount, r.Materials.Length);
            Assert.Same(malla, objetos[k].GetComponent<MeshCollider>()!.SharedMesh);

            int t = malla.TriangleIndexCount / 3;
            int roof = malla.GetTriangles(r.Materials.ToList().IndexOf(Assets.LoadMaterial("Techo"))).Length / 3;
            Assert.Equal(x.muros, t - roof);
            triangulos += t;
            techos += roof;

            // Flat ground at 0: from half a metre under it to the tallest roof, inside the footprints' box.
            Bounds b = malla.Bounds;
            Assert.Equal(-0.5f, b.Min.Y, 3);
            Assert.Equal(x.alto, b.Max.Y, 3);
            Cerca(x.min.X, b.Min.X);
            Cerca(x.min.Y, b.Min.Z);
            Cerca(x.max.X, b.Max.X);
            Cerca(x.max.Y, b.Max.Z);
            // The batch lies over its own 250 m cell, whatever its buildings reach beyond it.
            Vec2i celda = orden[k];
            Assert.True(b.Min.X < (celda.x + 1) * 250f && b.Max.X > celda.x * 250f, $"cell {celda} is drawn at x {b.Min.X}..{b.Max.X}");
            Assert.True(b.Min.Z < (celda.y + 1) * 250f && b.Max.Z > celda.y * 250f, $"cell {celda} is drawn at z {b.Min.Z}..{b.Max.Z}");
        }
        salida.WriteLine($"{mapa.edifs.Count} edificios en el archivo, {edificios} construidos en {objetos.Count} celdas; {triangulos} triángulos ({techos} de techos, de {completos} posibles; {incompletos} techos incompletos); {ms:0} ms");
    }
}
