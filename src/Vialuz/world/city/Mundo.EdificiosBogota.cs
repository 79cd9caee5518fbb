namespace Vialuz;

// The city's buildings: every footprint of the map extruded into walls, an optional band of shop
// fronts and a flat ear-clipped roof, batched into one mesh and one collider per 250 m cell.
public sealed partial class Mundo
{
    /// <summary>Buildings whose vertex mean lies closer than this to the map edge are left out.</summary>
    public const float MargenEdificios = 30f;
    public const float CeldaEdificios = 250f;
    /// <summary>Walls start this far below the lowest corner, so no gap shows on the downhill side.</summary>
    public const float BajoEdificio = 0.5f;
    /// <summary>Height of the shop band above the highest ground under the building.</summary>
    public const float AltoLocales = 3.8f;
    /// <summary>Only buildings taller than this get shop fronts.</summary>
    public const float AltoMinimoLocales = 6f;

    /// <summary>Material slots of a building cell; the wall slot of a building is its <c>clase</c>.</summary>
    public const int SlotTecho = 4, SlotLocales = 5, Slots = 6;

    /// <summary>
    /// Extrudes every footprint of <paramref name="edifs"/> into a building and makes one static
    /// object "Edificios" per occupied 250 m cell, drawn and solid with the same mesh.
    /// </summary>
    public void EdificiosBogota(List<EdifB> edifs) => PonerEdificios(MallasEdificios(edifs));

    /// <summary>The building cells' meshes over the terrain, each with the material slots it uses; makes no object.</summary>
    (Mesh[] mallas, int[][] usados) MallasEdificios(List<EdifB> edifs)
    {
        // Cells in the order their first building appears, each with its buildings in list order.
        var celdas = new List<(Vec2i celda, List<int> edificios)>();
        var porCelda = new Dictionary<Vec2i, int>();
        float limite = Tam / 2f - MargenEdificios;
        for (int e = 0; e < edifs.Count; e++)
        {
            Vec2 c = edifs[e].Centro();
            if (MathF.Abs(c.X) > limite || MathF.Abs(c.Y) > limite) continue;
            var celda = new Vec2i((int)MathF.Floor(c.X / CeldaEdificios), (int)MathF.Floor(c.Y / CeldaEdificios));
            if (!porCelda.TryGetValue(celda, out int k))
            {
                porCelda[celda] = k = celdas.Count;
                celdas.Add((celda, new List<int>()));
            }
            celdas[k].edificios.Add(e);
        }

        // Cells do not depend on each other, and there is nothing random here.
        var mallas = new Mesh[celdas.Count];
        var usados = new int[celdas.Count][];
        Parallel.For(0, celdas.Count, k =>
        {
            var lote = new LoteEdificios();
            foreach (int e in celdas[k].edificios) ArmarEdificio(edifs[e], lote);
            mallas[k] = lote.Malla(out usados[k]);
        });
        return (mallas, usados);
    }

    /// <summary>One static object "Edificios" per cell, drawn and solid with the same mesh.</summary>
    void PonerEdificios((Mesh[] mallas, int[][] usados) celdas)
    {
        var (mallas, usados) = celdas;
        Material ladrillo = Assets.LoadMaterial("Ladrillo");
        Material[] materiales =
        [
            ladrillo,
            new Material(Assets.LoadMaterial("Fachada")) { Color = new Rgba(0.78f, 0.8f, 0.82f, 1f) },
            new Material(ladrillo) { Color = new Rgba(1f, 0.92f, 0.85f, 1f) },
            ladrillo,
            Assets.LoadMaterial("Techo"),
            Assets.LoadMaterial("Locales"),
        ];

        for (int k = 0; k < mallas.Length; k++)
        {
            Mesh malla = mallas[k];
            var objeto = Scene.CreateObject("Edificios", GameObject);
            objeto.IsStatic = true;
            var render = objeto.AddComponent<MeshRenderer>();
            render.Mesh = malla;
            var mats = new Material[usados[k].Length];
            for (int s = 0; s < mats.Length; s++) mats[s] = materiales[usados[k][s]];
            render.Materials = mats;
            objeto.AddComponent<MeshCollider>().SharedMesh = malla;
        }
    }

    /// <summary>One building's walls, shop band and roof, appended to its cell.</summary>
    void ArmarEdificio(in EdifB b, LoteEdificios lote)
    {
        Vec2[] p = b.p;
        int n = p.Length;
        float h = b.alto;
        float gMax = float.MinValue, gMin = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float g = Altura(new Vec3(p[i].X, 0f, p[i].Y));
            gMax = MathF.Max(gMax, g);
            gMin = MathF.Min(gMin, g);
        }
        float top = gMax + h;
        float bajo = gMin - BajoEdificio;
        bool locales = h > AltoMinimoLocales && b.clase != 2;
        float banda = gMax + AltoLocales;
        float desde = locales ? banda : bajo;

        var v = lote.vertices;
        var uv = lote.uv;
        float run = 0f;
        for (int i = 0; i < n; i++)
        {
            Vec2 a = p[i], c = p[(i + 1) % n];
            float largo = Vec2.Distance(a, c);
            float u0 = run / RepiteFachada, u1 = (run + largo) / RepiteFachada;
            if (locales)
            {
                // 4 m of texture per picture; the band's top shows just under the picture's top.
                float vb = (bajo - gMax) * 0.25f;
                Pared(lote, SlotLocales, a, c, bajo, banda, new Vec2(u0, vb), new Vec2(u1, vb), new Vec2(u0, 0.95f), new Vec2(u1, 0.95f));
            }
            float v0 = (desde - gMax) / RepiteFachada, v1 = h / RepiteFachada;
            Pared(lote, b.clase, a, c, desde, top, new Vec2(u0, v0), new Vec2(u1, v0), new Vec2(u0, v1), new Vec2(u1, v1));
            run += largo;
        }

        List<int> t = Triangular(p);
        int r0 = v.Count;
        for (int i = 0; i < n; i++)
        {
            v.Add(new Vec3(p[i].X, top, p[i].Y));
            uv.Add(p[i] * 0.125f);
        }
        // Footprints run counter-clockwise seen from above: reversed, the roof faces up.
        var techo = lote.triangulos[SlotTecho];
        for (int m = 0; m + 2 < t.Count; m += 3)
        {
            techo.Add(r0 + t[m]);
            techo.Add(r0 + t[m + 2]);
            techo.Add(r0 + t[m + 1]);
        }
    }

    /// <summary>A wall quad from a to c between two heights; along a counter-clockwise footprint it faces out.</summary>
    static void Pared(LoteEdificios lote, int slot, Vec2 a, Vec2 c, float y0, float y1, Vec2 t0, Vec2 t1, Vec2 t2, Vec2 t3)
    {
        var v = lote.vertices;
        int f = v.Count;
        v.Add(new Vec3(a.X, y0, a.Y));
        v.Add(new Vec3(c.X, y0, c.Y));
        v.Add(new Vec3(a.X, y1, a.Y));
        v.Add(new Vec3(c.X, y1, c.Y));
        lote.uv.Add(t0);
        lote.uv.Add(t1);
        lote.uv.Add(t2);
        lote.uv.Add(t3);
        var tri = lote.triangulos[slot];
        tri.Add(f); tri.Add(f + 2); tri.Add(f + 1);
        tri.Add(f + 1); tri.Add(f + 2); tri.Add(f + 3);
    }

    /// <summary>Vertices, texture coordinates and one triangle list per material slot of one building cell.</summary>
    sealed class LoteEdificios
    {
        public readonly List<Vec3> vertices = new();
        public readonly List<Vec2> uv = new();
        public readonly List<int>[] triangulos = [new(), new(), new(), new(), new(), new()];

        /// <summary>The cell's mesh, one sub-mesh per slot in use, in slot order.</summary>
        public Mesh Malla(out int[] usados)
        {
            var lista = new List<int>(Slots);
            for (int s = 0; s < Slots; s++)
                if (triangulos[s].Count > 0) lista.Add(s);
            usados = lista.ToArray();
            var malla = new Mesh("edificios") { IndexFormat = IndexFormat.UInt32, Vertices = vertices.ToArray() };
            malla.Uv = uv.ToArray();
            malla.SubMeshCount = Math.Max(1, usados.Length);
            for (int k = 0; k < usados.Length; k++) malla.SetTriangles(triangulos[usados[k]].ToArray(), k, calculateBounds: false);
            malla.RecalculateNormals();
            malla.RecalculateBounds();
            return malla;
        }
    }
}
