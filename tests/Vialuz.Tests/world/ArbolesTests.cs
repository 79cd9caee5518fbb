/*
 * Checks the forest that a built Mundo carries, and the single pine mesh its trees are made from.
 * ArbolesTests reads each tree back from its trunk's capsule under the "Bosque" object, then holds
 * those feet and scales against the town, the road, the terrain and the vertices of the cell
 * meshes. The trunks' child order is the link between the two views: the k-th trunk of a cell must
 * be the k-th vertex block of that cell's mesh. PinoTests needs no built world and pins the vertex
 * layout that the block sizes here depend on.
 */
namespace Vialuz.Tests.World;

[Collection("Mundo")]
public class ArbolesTests : IClassFixture<MontanaCompleta>
{
    // Vertices of one pine: the trunk's 16, then the foliage's 78.
    const int VerticesTronco = 16, VerticesPino = 94;

    readonly Mundo mundo;

    public ArbolesTests(MontanaCompleta montana) => mundo = montana.Mundo;

    /// <summary>A tree as its collider tells it: the foot on the ground and the scale.</summary>
    readonly record struct Arbol(Vec3 Pie, float Escala);

    /// <summary>
    /// Single throws when no direct child, or more than one, has this name.
    /// </summary>
    static GameObject Bosque(Mundo m) => m.GameObject.Children.Single(c => c.Name == "Bosque");

    /// <summary>
    /// Keeps the order of the children, which the mesh tests use to pair trees with vertex blocks.
    /// </summary>
    static List<Arbol> Arboles(Mundo m) =>
        Bosque(m).Children.Where(c => c.Name == "Tronco").Select(t =>
        {
            var capsula = t.GetComponent<CapsuleCollider>()!;
            // The capsule is 4s tall and centred on its object, so the foot lies 2s below: a
            // height of 4.8 gives s = 1.2 and a foot 2.4 m under the position.
            float s = capsula.Height / 4f;
            return new Arbol(t.Transform.Position - new Vec3(0f, 2f * s, 0f), s);
        }).ToList();

    /// <summary>
    /// Floor matters left of zero: x = −10 belongs to cell −1, while a bare cast would give 0 and
    /// merge the cells on both sides of the axis.
    /// </summary>
    static Vec2i Celda(Vec3 p) => new((int)MathF.Floor(p.X / 300f), (int)MathF.Floor(p.Z / 300f));

    [Fact]
    public void Bosque_MilOchocientosTroncosConUnaCapsulaVerticalCadaUno()
    {
        GameObject bosque = Bosque(mundo);
        Assert.Same(mundo.GameObject, bosque.Parent);
        var troncos = bosque.Children.Where(c => c.Name == "Tronco").ToList();
        // This seed's forest fills up before the attempts run out.
        Assert.Equal(1800, troncos.Count);
        Assert.All(bosque.Children, c => Assert.Contains(c.Name, new[] { "Tronco", "Arboles" }));

        foreach (var t in troncos)
        {
            var capsula = Assert.Single(t.Components.OfType<CapsuleCollider>());
            Assert.Single(t.Components.OfType<Collider>());
            Assert.Empty(t.Components.OfType<MeshRenderer>());
            // Arboles takes half the height off Y to find the foot, which holds only for an
            // upright capsule centred on its object.
            Assert.Equal(1, capsula.Direction);
            Assert.Equal(Vec3.Zero, capsula.Center);
            float s = capsula.Height / 4f;
            Assert.InRange(s, 0.8f, 1.5f);
            Assert.Equal(0.35f * s, capsula.Radius, 5);
        }
        // Scales spread over the whole range.
        var escalas = Arboles(mundo).Select(a => a.Escala).ToList();
        // A constant or narrow scale would pass the range check above, so both ends must be nearly
        // reached.
        Assert.True(escalas.Min() < 0.85f && escalas.Max() > 1.45f);
    }

    [Fact]
    public void Arboles_LejosDelPuebloLaViaLasPendientesYSobreLaLineaDeArboles()
    {
        TerrainData datos = mundo.terreno!.Data!;
        foreach (var (pie, _) in Arboles(mundo))
        {
            float x = pie.X, z = pie.Z;
            string donde = $"tree at ({x}, {z})";
            // The larger coordinate counts, so the town is a square: (405, 405) fails although it
            // is 573 m from the centre.
            Assert.True(MathF.Max(MathF.Abs(x), MathF.Abs(z)) >= 410f, donde + " is in the town");
            Assert.True(MathF.Abs(x) <= 1140f && MathF.Abs(z) <= 1140f, donde + " is off the map's inner square");
            Assert.True(Mundo.Fbm(0.006f * x, 0.006f * z, 2) >= 0.42f, donde + " is in a clearing");
            foreach (Vec3 p in mundo.via)
                Assert.True(Geometria.Plano(p, pie) >= 16f, $"{donde} is {Geometria.Plano(p, pie)} m from the road");

            // The terrain is read in shares of its side, from 0 at −1200 m to 1 at 1200 m: x = 600
            // gives 0.75. The 1140 m limit above keeps u and v between 0.025 and 0.975.
            float u = (x + 1200f) / 2400f, v = (z + 1200f) / 2400f;
            Assert.True(datos.GetSteepness(u, v) <= 33f, $"{donde} stands on {datos.GetSteepness(u, v)}°");
            float h = datos.GetInterpolatedHeight(u, v);
            Assert.True(h <= 200f, $"{donde} stands at {h} m");
            // Sunk 0.2 m into the ground.
            Assert.Equal(h - 0.2f, pie.Y, 1e-3f);
        }
    }

    [Fact]
    public void Grupos_UnaMallaPorCeldaDeTrescientosMetrosConLosPinosDeSusTroncos()
    {
        var arboles = Arboles(mundo);
        // GroupBy keeps the order of arrival inside each group, so entry k of a cell is its k-th
        // planted tree.
        var porCelda = arboles.GroupBy(a => Celda(a.Pie)).ToDictionary(g => g.Key, g => g.ToList());
        var objetos = Bosque(mundo).Children.Where(c => c.Name == "Arboles").ToList();
        // Equal counts here, with no cell seen twice below, mean that each occupied cell has
        // exactly one mesh.
        Assert.Equal(porCelda.Count, objetos.Count);

        var vistas = new HashSet<Vec2i>();
        foreach (var objeto in objetos)
        {
            Assert.True(objeto.IsStatic);
            var render = objeto.GetComponent<MeshRenderer>()!;
            Assert.Equal(["Tronco", "Hojas"], render.Materials.Select(m => m.Name));
            Mesh m = render.Mesh!;
            Assert.Equal(2, m.SubMeshCount);
            // Sixteen-bit indices reach 65,536 vertices, which is only 697 pines in one mesh.
            Assert.Equal(IndexFormat.UInt32, m.IndexFormat);
            // Makes the division below exact: 940 vertices are 10 trees, while 950 would be
            // silently rounded down.
            Assert.Equal(0, m.VertexCount % VerticesPino);
            int n = m.VertexCount / VerticesPino;

            // Trunks first, one 16-vertex block per tree in planting order; the ring's even
            // vertices are the bottom, evenly round the foot.
            Vec3 pie0 = Pie(m.Vertices, 0);
            // The first trunk names the cell; the loop then compares all the trunks with that
            // cell's list, so a stray from another cell fails there.
            Vec2i celda = Celda(pie0);
            Assert.True(vistas.Add(celda), $"two meshes for cell {celda}");
            List<Arbol> esperados = porCelda[celda];
            Assert.Equal(esperados.Count, n);
            for (int k = 0; k < n; k++)
            {
                Vec3 pie = Pie(m.Vertices, k);
                // Vertex 1 of a block is on the trunk's top ring, 3 m up at scale 1: a top 3.6 m
                // over the foot means s = 1.2.
                float s = (m.Vertices[VerticesTronco * k + 1].Y - pie.Y) / 3f;
                // The vertices are compared with world positions as they are, so the mesh has to
                // hold world coordinates.
                Assert.True(Vec3.Distance(esperados[k].Pie, pie) < 2e-3f, $"cell {celda} trunk {k}: {pie} vs {esperados[k].Pie}");
                Assert.Equal(esperados[k].Escala, s, 1e-4f);
            }
            // Six indices a side: the trunk's 7 sides make 42, the foliage's 9 + 9 + 9 + 8 = 35
            // sides make 210.
            Assert.Equal(42 * n, m.GetTriangles(0).Length);
            Assert.Equal(210 * n, m.GetTriangles(1).Length);
            // Each submesh keeps to its own vertices: with 10 trees, trunks use 0 to 159 and
            // foliage starts at 160.
            Assert.All(m.GetTriangles(0), i => Assert.True(i < VerticesTronco * n));
            Assert.All(m.GetTriangles(1), i => Assert.True(i >= VerticesTronco * n));
        }
    }

    /// <summary>
    /// Averages the seven distinct bottom vertices of a trunk. The eighth, at offset 14, repeats
    /// the first to close the ring and would pull the mean towards it.
    /// </summary>
    static Vec3 Pie(Vec3[] v, int arbol)
    {
        Vec3 suma = Vec3.Zero;
        for (int i = 0; i < 7; i++) suma += v[VerticesTronco * arbol + 2 * i];
        return suma / 7f;
    }

    [Fact]
    public void Pino_DeEscalaSMideDoceConDosSYSuCapsulaCuatroS()
    {
        // The tallest foliage tip over the foot, for every pine of one cell mesh.
        var objeto = Bosque(mundo).Children.First(c => c.Name == "Arboles");
        Mesh m = objeto.GetComponent<MeshRenderer>()!.Mesh!;
        int n = m.VertexCount / VerticesPino;
        // Foliage comes after all the trunks of the mesh, in the same tree order: with 10 trees it
        // starts at 160, and tree 3 has its 78 vertices from 394.
        int hojas = VerticesTronco * n;
        var arboles = Arboles(mundo).Where(a => Celda(a.Pie) == Celda(Pie(m.Vertices, 0))).ToList();
        for (int k = 0; k < n; k++)
        {
            float tope = m.Vertices.Skip(hojas + 78 * k).Take(78).Max(v => v.Y);
            Vec3 pie = arboles[k].Pie;
            float s = arboles[k].Escala;
            // The template's top cone ends at 12.2 m, so a pine of scale 1.5 stands 18.3 m over
            // its foot.
            Assert.Equal(12.2f * s, tope - pie.Y, 1e-3f);
        }
    }

    [Fact]
    public void Semilla_LaMismaDaElMismoBosqueYOtraOtro()
    {
        // Seed 7 has to match the shared fixture's, or the equalities below cannot hold.
        Mundo otraVez = MontanaCompleta.Construida(7);
        Mundo otro = MontanaCompleta.Construida(8);
        try
        {
            var a = Arboles(mundo);
            // Record equality has no tolerance: foot, scale and order must repeat exactly.
            Assert.Equal(a, Arboles(otraVez));
            var mallas = Bosque(mundo).Children.Where(c => c.Name == "Arboles").Select(c => c.GetComponent<MeshRenderer>()!.Mesh!.Vertices);
            var mallas2 = Bosque(otraVez).Children.Where(c => c.Name == "Arboles").Select(c => c.GetComponent<MeshRenderer>()!.Mesh!.Vertices);
            Assert.Equal(mallas, mallas2);

            var b = Arboles(otro);
            Assert.NotEqual(a.Select(t => t.Pie), b.Select(t => t.Pie));
            // Hardly a tree in common.
            var pies = a.Select(t => t.Pie).ToHashSet();
            Assert.True(b.Count(t => pies.Contains(t.Pie)) < 10);
        }
        finally { Mundo.Tam = 2400f; }
    }
}

public class PinoTests
{
    [Fact]
    public void Pino_DosSubmallasDeConosAbiertosSinUv()
    {
        Mesh pino = Mundo.Pino(out int subTronco);
        Assert.Equal(0, subTronco);
        Assert.Equal(2, pino.SubMeshCount);
        // A cone of n sides has 2(n + 1) vertices, since its first pair is repeated to close it:
        // 16 for the trunk, 20 for each nine-sided cone, 18 for the last, 94 in all.
        Assert.Equal(16 + 3 * 20 + 18, pino.VertexCount);
        Assert.Empty(pino.Uv);
        Assert.Equal(pino.VertexCount, pino.Normals.Length);
        // Two triangles a side.
        Assert.Equal(7 * 6, pino.GetTriangles(0).Length);
        // The sides use up the whole count, which leaves no triangles for end caps.
        Assert.Equal((9 + 9 + 9 + 8) * 6, pino.GetTriangles(1).Length);
        Assert.Equal(12.2f, pino.Vertices.Max(v => v.Y), 5);
        Assert.Equal(0f, pino.Vertices.Min(v => v.Y));
        // Each call makes its own mesh.
        Assert.NotSame(pino, Mundo.Pino(out _));
    }

    /// <summary>
    /// Each row starts where the previous cone's vertices end: 16 + 20 = 36, then 56, then 76.
    /// </summary>
    [Theory]
    // First vertex, bottom, top, bottom radius, top radius, sides.
    [InlineData(0, 0f, 3f, 0.3f, 0.2f, 7)]
    [InlineData(16, 2f, 6.5f, 2.6f, 0.05f, 9)]
    [InlineData(36, 4f, 8.6f, 2.1f, 0.05f, 9)]
    [InlineData(56, 6f, 10.5f, 1.6f, 0.05f, 9)]
    [InlineData(76, 8f, 12.2f, 1.1f, 0.02f, 8)]
    public void Cono_AnillosDeAbajoYArribaQueMiranAfuera(int primero, float y0, float y1, float r0, float r1, int lados)
    {
        Mesh pino = Mundo.Pino(out _);
        Vec3[] v = pino.Vertices;
        // Runs through i = lados as well, the closing pair, which lies a full turn on and so in
        // the same place as pair 0.
        for (int i = 0; i <= lados; i++)
        {
            float th = 2f * MathF.PI * i / lados;
            Vec3 abajo = new(r0 * MathF.Cos(th), y0, r0 * MathF.Sin(th));
            Vec3 arriba = new(r1 * MathF.Cos(th), y1, r1 * MathF.Sin(th));
            Assert.True(Vec3.Distance(abajo, v[primero + 2 * i]) < 1e-5f, $"bottom {i}: {v[primero + 2 * i]}");
            Assert.True(Vec3.Distance(arriba, v[primero + 2 * i + 1]) < 1e-5f, $"top {i}: {v[primero + 2 * i + 1]}");
        }

        // Its triangles face away from the axis.
        int sub = primero == 0 ? 0 : 1;
        int[] t = pino.GetTriangles(sub);
        int suyos = 0;
        for (int k = 0; k < t.Length / 3; k++)
        {
            // Submesh 1 holds all the foliage cones, so a triangle is assigned by its first index:
            // the cone at 36 with 9 sides owns 36 to 55.
            if (t[3 * k] < primero || t[3 * k] >= primero + 2 * (lados + 1)) continue;
            Vec3 n = Geometria.Normal(v, t, k);
            Vec3 centro = (v[t[3 * k]] + v[t[3 * k + 1]] + v[t[3 * k + 2]]) / 3f;
            // The axis is x = z = 0, so a positive horizontal product of normal and centre means
            // outward. Height is left out because the sides slope.
            Assert.True(n.X * centro.X + n.Z * centro.Z > 0f, $"triangle {k} faces {n} at {centro}");
            suyos++;
        }
        // Also proves that the loop did not skip everything.
        Assert.Equal(2 * lados, suyos);
    }
}
