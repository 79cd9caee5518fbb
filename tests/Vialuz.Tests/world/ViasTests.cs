/*
 * Checks the road built into the world against its centreline, mundo.via: the chunk meshes with
 * their colliders, and the rails that follow them as sibling objects. The tests find both by child
 * name, cut the road into spans of 100 steps with Rango, and work back from a vertex index to its
 * road point. A render mesh holds four vertices per point, the two asphalt edges and then the two
 * shoulder feet, and much of the arithmetic rests on that order. The road is a closed loop of n
 * points, so index n means point 0 and is reduced with % n.
 */
using static Vialuz.Tests.World.Geometria;

namespace Vialuz.Tests.World;

/// <summary>
/// xUnit runs the tests of one collection one after another and gives this class a single fixture,
/// so the tests below share one built world.
/// </summary>
[Collection("Mundo")]
public class ViasTests : IClassFixture<MontanaConstruida>
{
    readonly Mundo mundo;

    public ViasTests(MontanaConstruida montana) => mundo = montana.Mundo;

    List<GameObject> Trozos() => mundo.GameObject.Children.Where(c => c.Name.StartsWith("Via")).ToList();

    List<GameObject> Barandas() => mundo.GameObject.Children.Where(c => c.Name == "Barandas").ToList();

    /// <summary>
    /// Both ends are included, so neighbours share a border point: chunk 3 is (300, 400), 101
    /// points. The last span is cut at n.
    /// </summary>
    static (int ini, int fin) Rango(int k, int n) => (100 * k, Math.Min(100 * k + 100, n));

    [Fact]
    public void Trozos_VeintiochoDeCienPuntosYElUltimoVuelveAlPunto0()
    {
        int n = mundo.Puntos;
        var trozos = Trozos();
        Assert.Equal(28, trozos.Count);
        Assert.Equal(Enumerable.Range(0, 28).Select(k => "Via" + k), trozos.Select(t => t.Name));

        for (int k = 0; k < 28; k++)
        {
            var (ini, fin) = Rango(k, n);
            var render = trozos[k].GetComponent<MeshRenderer>()!;
            Mesh m = render.Mesh!;
            Assert.True(trozos[k].IsStatic);
            Assert.Equal("via" + ini, m.Name);
            Assert.Equal(2, m.SubMeshCount);
            Assert.Equal(["Asfalto", "Berma"], render.Materials.Select(x => x.Name));
            Assert.Equal(4 * (fin - ini + 1), m.VertexCount);
            // V runs with metres along the road, U across it.
            Assert.Equal(2f * ini / 12f, m.Uv[0].Y, 4);
            // Counted from the end, ^4 to ^1 are the last point's vertices 0 to 3, so ^3 is the
            // asphalt edge with U 1 and ^2 a shoulder foot with U 0. V counts 2 m per point and
            // repeats after 12 m: point 300 has V 50.
            Assert.Equal(new Vec2(1f, 2f * fin / 12f), m.Uv[^3]);
            Assert.Equal(0f, m.Uv[^2].X);
            // Each chunk starts on the border point the one before ends on.
            if (k > 0)
            {
                Mesh previo = trozos[k - 1].GetComponent<MeshRenderer>()!.Mesh!;
                Assert.Equal(previo.Vertices[^4..], m.Vertices[..4]);
            }
        }

        // The last chunk ends at index n, so its final four vertices must equal the first four of
        // chunk 0 for the loop to close without a gap.
        var (i27, f27) = Rango(27, n);
        Assert.Equal((2700, n), (i27, f27));
        Mesh ultimo = trozos[27].GetComponent<MeshRenderer>()!.Mesh!;
        Mesh primero = trozos[0].GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(primero.Vertices[..4], ultimo.Vertices[^4..]);
    }

    [Fact]
    public void Superficie_ElAsfaltoMiraArribaYLasBermasBajanHaciaAfuera()
    {
        int n = mundo.Puntos;
        var trozos = Trozos();
        for (int k = 0; k < trozos.Count; k++)
        {
            Mesh m = trozos[k].GetComponent<MeshRenderer>()!.Mesh!;
            Vec3[] v = m.Vertices;
            int[] pista = m.GetTriangles(0), bermas = m.GetTriangles(1);
            // The gap between two points is one asphalt quad, 6 indices: 101 points leave 100 gaps
            // and 600 indices, and a shoulder quad on either side makes 1200 in submesh 1.
            Assert.Equal(6 * (m.VertexCount / 4 - 1), pista.Length);
            Assert.Equal(2 * pista.Length, bermas.Length);

            for (int i = 0; i < pista.Length / 3; i++) Assert.True(Normal(v, pista, i).Y > 0.9f, $"Via{k} asphalt triangle {i} faces down");
            // Recalculating changes m in place, so it has to come before the vertex normals are
            // read; the triangle check above needs only positions and index order.
            m.RecalculateNormals();
            foreach (int i in pista) Assert.True(m.Normals[i].Y > 0.9f, $"Via{k} vertex {i} normal {m.Normals[i]}");

            int ini = 100 * k;
            for (int i = 0; i < bermas.Length / 3; i++)
            {
                Vec3 nor = Normal(v, bermas, i);
                // Dividing by four turns a vertex index into a point within the chunk: vertex 402
                // of Via1 belongs to point 100 + 100 = 200.
                int b = ini + bermas[3 * i] / 4;
                // Away from the centre line, and up.
                Vec3 fuera = v[bermas[3 * i]] - mundo.via[b % n];
                Assert.True(nor.Y > 0.5f && nor.X * fuera.X + nor.Z * fuera.Z > 0f, $"Via{k} shoulder triangle {i} faces {nor}");
            }
            // The shoulder foot lies 1.4 m below the centre line, 9.5 m out.
            Vec3 p = mundo.via[ini];
            Assert.Equal(9.5f, Plano(v[2], p), 3);
            Assert.Equal(p.Y - 1.4f, v[3].Y, 4);
        }
    }

    /// <summary>
    /// The asphalt collides, and the shoulders too out to 7.9 m along their drawn slope, just past
    /// the rails' wall (further where the rails open out by the town): a wheel beside a rail rests
    /// on the shoulder it is drawn on.
    /// </summary>
    [Fact]
    public void Colisor_ElAsfaltoYLasBermasHastaPasarLaBaranda()
    {
        int n = mundo.Puntos;
        var fricciones = new HashSet<PhysicsMaterial>();
        foreach (var trozo in Trozos())
        {
            int ini = 100 * int.Parse(trozo.Name[3..]);
            Mesh render = trozo.GetComponent<MeshRenderer>()!.Mesh!;
            var colisor = trozo.GetComponent<MeshCollider>()!;
            Mesh m = colisor.SharedMesh!;
            Assert.NotSame(render, m);
            Assert.Equal(1, m.SubMeshCount);
            int[] asfalto = render.GetTriangles(0), todos = m.GetTriangles(0);
            int puntos = render.VertexCount / 4;
            Assert.Equal(asfalto, todos[..asfalto.Length]);
            // The collider repeats the render mesh's four vertices per point and appends two strip
            // points per point from 4 * puntos on. With 101 points the strip starts at 404, and
            // point 5 owns 414 and 415.
            Assert.Equal(6 * puntos, m.VertexCount);
            // Past the asphalt only its edges and the strip points collide, never a shoulder's foot.
            Assert.All(todos, i => Assert.True(i >= 4 * puntos || i % 4 < 2, $"{trozo.Name}: shoulder foot {i} collides"));
            // One strip quad on either side doubles the asphalt's index count and adds it again:
            // 600 become 1800.
            Assert.Equal(asfalto.Length * 3, todos.Length);

            for (int b = 0; b < puntos; b++)
            {
                Vec3 centro = (m.Vertices[4 * b] + m.Vertices[4 * b + 1]) / 2f;
                Vec3 p = mundo.via[(ini + b) % n] + new Vec3(0f, 0.06f, 0f);
                Assert.True(Vec3.Distance(p, centro) < 1e-3f, $"{trozo.Name} point {ini + b}: {centro} vs {p}");
                Assert.Equal(14f, Vec3.Distance(m.Vertices[4 * b], m.Vertices[4 * b + 1]), 3);
                for (int lado = 0; lado < 2; lado++)
                {
                    Vec3 tira = m.Vertices[4 * puntos + 2 * b + lado];
                    float hasta = mundo.LineaBaranda(ini + b) + 0.2f;
                    Assert.Equal(hasta, Vec2.Distance(new Vec2(tira.X, tira.Z), new Vec2(p.X, p.Z)), 2);
                    // The shoulder falls 1.46 m, from 0.06 above the centreline to 1.4 below it,
                    // between 7 m and 9.5 m out. At 7.9 m that is 1.46 * 0.9 / 2.5, about 0.53 m
                    // under the asphalt.
                    Assert.Equal(p.Y - 1.46f * (hasta - 7f) / 2.5f, tira.Y, 2);
                }
            }

            var fm = colisor.Material!;
            Assert.Equal(("Asfalto", 0.9f, 1f), (fm.Name, fm.DynamicFriction, fm.StaticFriction));
            fricciones.Add(fm);
        }
        // The set drops repeats, so 28 entries mean that no two chunks share a friction material,
        // although their values agree.
        Assert.Equal(28, fricciones.Count);
    }

    [Fact]
    public void Barandas_UnaTrasCadaTrozoQueSaleDelPueblo()
    {
        int n = mundo.Puntos;
        var hijos = mundo.GameObject.Children;
        var sinBaranda = new List<int>();
        for (int k = 0; k < 28; k++)
        {
            int at = hijos.ToList().FindIndex(h => h.Name == "Via" + k);
            bool tiene = at + 1 < hijos.Count && hijos[at + 1].Name == "Barandas";
            var (ini, fin) = Rango(k, n);
            // One point outside the town, border points included, is enough for the whole chunk to
            // get a rail object.
            bool fuera = Enumerable.Range(ini, fin - ini + 1).Any(j => !EnPueblo(mundo.via[j % n]));
            Assert.Equal(fuera, tiene);
            if (!tiene) sinBaranda.Add(k);
        }
        // The highway from point 0 north through the town covers the first three chunks.
        Assert.Equal([0, 1, 2], sinBaranda);
    }

    [Fact]
    public void Barandas_NingunRielPosteNiMuroDentroDelPueblo()
    {
        foreach (var baranda in Barandas())
        {
            Mesh rieles = baranda.GetComponent<MeshRenderer>()!.Mesh!;
            Mesh muros = baranda.GetComponent<MeshCollider>()!.SharedMesh!;
            foreach (Vec3 v in rieles.Vertices.Concat(muros.Vertices))
            {
                float d = mundo.DistanciaVia(v.X, v.Z, out int i);
                float linea = mundo.LineaBaranda(i);
                // The allowed band follows the rail line at that point: 7.6 to 8.0 m where the
                // line is at 7.7, and further out where it opens.
                Assert.InRange(d, linea - 0.1f, linea + 0.3f);
                Assert.False(EnPueblo(mundo.via[i]), $"rail vertex {v} stands by town point {i}");
            }
        }
    }

    [Fact]
    public void Barandas_SeAbrenJuntoAlPuebloYVuelvenASuLinea()
    {
        int n = mundo.Puntos;
        // The search below asks for -1 and n at the ends of its range, so the index passes through
        // Indice before via is read.
        bool Pueblo(int j) => EnPueblo(mundo.via[mundo.Indice(j)]);
        var bordes = Enumerable.Range(0, n).Where(j => !Pueblo(j) && (Pueblo(j - 1) || Pueblo(j + 1))).ToList();
        // Out of the town going north, and back into it from the south.
        Assert.Equal(2, bordes.Count);
        foreach (int b in bordes)
        {
            // Steps away from the town: +1 when the town lies just behind the border point, -1
            // when it lies just ahead.
            int hacia = Pueblo(b - 1) ? 1 : -1;
            Assert.Equal(7.7f + Mundo.AbreBaranda, mundo.LineaBaranda(b), 3);
            for (int d = 1; d < Mundo.LargoAbertura; d++)
                Assert.True(mundo.LineaBaranda(b + hacia * d) < mundo.LineaBaranda(b + hacia * (d - 1)), $"the rail does not close in at point {b + hacia * d}");
            // Starts at the d where the loop above stops, so the rail must reach 7.7 m on its last
            // narrowing step and then stay there.
            for (int d = Mundo.LargoAbertura - 1; d < 3 * Mundo.LargoAbertura; d++)
                Assert.Equal(7.7f, mundo.LineaBaranda(b + hacia * d), 3);
            // Closing in no steeper than 2.5° to the road.
            float paso = mundo.LineaBaranda(b) - mundo.LineaBaranda(b + hacia);
            // Over the 2 m between points, 1° to 2.5° allows a first step of about 0.035 to 0.087
            // m.
            Assert.InRange(MathF.Atan2(paso, 2f) * Mathx.Rad2Deg, 1f, 2.5f);
        }
    }

    /// <summary>The posts of a rail mesh: 8 vertices after a rail point's 4, starting well below its rail.</summary>
    static List<Vec3[]> Postes(Vec3[] v)
    {
        var postes = new List<Vec3[]>();
        for (int i = 0; i < v.Length;)
        {
            // Also keeps the walk in step: i must stand on a rail point's first vertex, with the
            // second 0.35 m above it.
            Assert.Equal(0.35f, v[i + 1].Y - v[i].Y, 4);
            // A drop of over 0.5 m marks a post, so 12 vertices are consumed; otherwise the next
            // four are another rail point.
            if (i + 4 < v.Length && v[i + 4].Y < v[i].Y - 0.5f)
            {
                postes.Add(v[(i + 4)..(i + 12)]);
                i += 12;
            }
            else i += 4;
        }
        return postes;
    }

    [Fact]
    public void Postes_EnPuntosParesASieteConOchentaYDosDelEje()
    {
        int n = mundo.Puntos, total = 0;
        foreach (var baranda in Barandas())
        {
            Vec3[] v = baranda.GetComponent<MeshRenderer>()!.Mesh!.Vertices;
            foreach (Vec3[] poste in Postes(v))
            {
                // The mean of the eight corners is the post's centre, used for both its distance
                // and its height.
                Vec3 eje = poste.Aggregate(Vec3.Zero, (s, x) => s + x) / 8f;
                float d = mundo.DistanciaVia(eje.X, eje.Z, out int j);
                Assert.Equal(mundo.LineaBaranda(j) + 0.12f, d, 1e-3f);
                Assert.True(j % 2 == 0, $"post by odd point {j}");
                Assert.Equal(1.15f, poste[4].Y - poste[0].Y, 4);
                // The post runs from 0.3 m below the centreline's height to 0.85 m above it, which
                // puts its middle at 0.275 m.
                Assert.Equal(mundo.via[j].Y + (0.85f - 0.3f) / 2f, eje.Y, 1e-3f);
                total++;
            }
        }
        // Two a side per 4 m outside the town; each chunk's border point carries its own post.
        int esperados = 0;
        for (int k = 0; k < 28; k++)
        {
            var (ini, fin) = Rango(k, n);
            // Including fin counts a border point once for either chunk: a span of 100 steps
            // wholly outside the town expects 51 * 2 = 102 posts.
            for (int j = ini; j <= fin; j += 2)
                if (!EnPueblo(mundo.via[j % n])) esperados += 2;
        }
        Assert.Equal(esperados, total);
    }

    [Fact]
    public void Barandas_MetalSinSombraYMuroResbaloso()
    {
        var barandas = Barandas();
        // 28 chunks less the three that lie wholly in the town. The first rail's materials then
        // serve as the reference that the loop below compares by identity.
        Assert.Equal(25, barandas.Count);
        var render = barandas[0].GetComponent<MeshRenderer>()!;
        var colisor = barandas[0].GetComponent<MeshCollider>()!;
        Material metal = render.Material!;
        Assert.Equal(new Rgba(0.62f, 0.64f, 0.66f, 1f), metal.Color);
        Assert.Equal((0.75f, 0.55f), (metal.GetFloat("_Metallic"), metal.GetFloat("_Glossiness")));
        // A copy: the shared "Base" stays as it was.
        Assert.NotSame(Assets.LoadMaterial("Base"), metal);
        Assert.NotEqual(metal.Color, Assets.LoadMaterial("Base").Color);
        PhysicsMaterial liso = colisor.Material!;
        // Minimum takes the lower friction of the two touching materials, so the wall stays at 0.1
        // even against a grippy one.
        Assert.Equal(("Baranda", 0.1f, 0.1f, FrictionCombine.Minimum), (liso.Name, liso.DynamicFriction, liso.StaticFriction, liso.FrictionCombine));

        foreach (var b in barandas)
        {
            var r = b.GetComponent<MeshRenderer>()!;
            var c = b.GetComponent<MeshCollider>()!;
            Assert.True(b.IsStatic);
            Assert.False(r.CastShadows);
            Assert.Same(metal, r.Material);
            Assert.Same(liso, c.Material);
            Assert.Equal(IndexFormat.UInt32, r.Mesh!.IndexFormat);
            Assert.Equal(IndexFormat.UInt32, c.SharedMesh!.IndexFormat);
        }
    }
}
