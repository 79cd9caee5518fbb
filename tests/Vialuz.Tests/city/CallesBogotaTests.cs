/*
 * Checks how streets become road meshes: a polyline is resampled into short steps, each sample
 * gives four vertices, and neighbouring samples are joined into asphalt (submesh 0) and sloping
 * skirts (submesh 1). Most tests build a small town from a list of streets, call CallesBogota and
 * then read the child objects named "Calles", one for each map cell that received a street. Vertex
 * indices therefore follow sample order: sample i owns vertices 4i to 4i + 3.
 */
using Vialuz.Tests.World;

namespace Vialuz.Tests.City;

[Collection("Mundo")]
public class CallesBogotaTests : IDisposable
{
    /// <summary>
    /// No test here assigns Tam itself; saving and restoring it keeps a change made while a town is
    /// built from reaching other tests.
    /// </summary>
    readonly float tamAntes = Mundo.Tam;
    public void Dispose() => Mundo.Tam = tamAntes;

    /// <summary>
    /// Compares by distance with 1 mm of slack, since edge points come out of square roots and
    /// float normalisation.
    /// </summary>
    static void Cerca(Vec3 esperado, Vec3 real) =>
        Assert.True(Vec3.Distance(esperado, real) < 1e-3f, $"expected {esperado}, got {real}");

    /// <summary>
    /// Keeps child order, which the tests that index into the result depend on; it is empty until
    /// CallesBogota has run.
    /// </summary>
    static List<GameObject> Calles(Mundo m) => m.GameObject.Children.Where(o => o.Name == "Calles").ToList();

    /// <summary>
    /// Steps are the length over 4 rounded up, and at least one: 10 m gives 3 of 3.33 m, 4.01 m
    /// gives 2, and a zero-length stretch still gives one step between two equal points.
    /// </summary>
    [Theory]
    [InlineData(10f, 3)]
    [InlineData(4f, 1)]
    [InlineData(4.01f, 2)]
    [InlineData(0f, 1)]
    public void CadaTramoSeParteEnPasosDeHasta4Metros(float largo, int pasos)
    {
        var q = Mundo.RemuestreoCalle([new Vec2(1, 2), new Vec2(1 + largo, 2)]);
        Assert.Equal(pasos + 1, q.Count);
        Assert.Equal(new Vec2(1, 2), q[0]);
        Assert.Equal(new Vec2(1 + largo, 2), q[^1]);
        for (int j = 1; j < q.Count; j++) Assert.Equal(largo / pasos, Vec2.Distance(q[j - 1], q[j]), 4);
    }

    [Fact]
    public void UnaCalleEsUnaCintaConSusFaldasYSuColisor()
    {
        // East 10 m, then a bend of 6.08 m: samples at 0, 3.3, 6.7, 10 and then 13.04, 16.08 m along.
        var m = CiudadPequena.Con([new ViaB(2, 8f, "Calle 1", [new Vec2(0, 0), new Vec2(10, 0), new Vec2(16, 1)])]);
        m.CallesBogota();
        var objeto = Assert.Single(Calles(m));
        Assert.True(objeto.IsStatic);
        var render = objeto.GetComponent<MeshRenderer>()!;
        var malla = render.Mesh!;
        Assert.Equal("calles", malla.Name);
        Assert.False(render.CastShadows);
        Assert.Equal(["AsfaltoCiudad", "AsfaltoCiudad"], render.Materials.Select(x => x.Name));
        Assert.Equal(new Rgba(0.55f, 0.55f, 0.56f, 1f), render.Materials[1].Color);
        // The skirts carry their own tint, so sharing one material instance would recolour the
        // asphalt as well.
        Assert.NotSame(render.Materials[0], render.Materials[1]);

        Vec3[] v = malla.Vertices;
        // Order within a sample: left edge, right edge, left skirt foot, right skirt foot. The
        // bend point is shared by both segments, so 3 + 2 steps make 6 samples and not 7.
        Assert.Equal(6 * 4, v.Length);
        // Heading east the left edge lies north; 20 m of ground, 0.45 m above it, 3 class steps of lift.
        float alto = 20f + 0.45f + 3 * 0.004f;
        Cerca(new Vec3(0, alto, 4), v[0]);
        Cerca(new Vec3(0, alto, -4), v[1]);
        // The skirt's foot lies 2.4 m outside the edge (4 + 2.4 = 6.4) and 0.6 m below it.
        Cerca(new Vec3(0, alto - 0.6f, 6.4f), v[2]);
        Cerca(new Vec3(0, alto - 0.6f, -6.4f), v[3]);
        float b = MathF.Sqrt(37f);
        float[] esperado = [0f, 10f / 3, 20f / 3, 10f, 10f + b / 2, 10f + b];
        for (int i = 0; i < 6; i++)
        {
            // U runs across the street from 0 to 1; V follows the distance travelled at 0.125 a
            // metre, so the texture repeats every 8 m here.
            Assert.Equal((0f, 1f), (malla.Uv[4 * i].X, malla.Uv[4 * i + 1].X));
            Assert.Equal(esperado[i] * 0.125f, malla.Uv[4 * i].Y, 4);
            Assert.Equal(esperado[i] * 0.125f, malla.Uv[4 * i + 1].Y, 4);
        }
        // The last sample's direction is the last segment's alone: the end is cut square to it.
        var izquierda = new Vec3(-1, 0, 6) / b * 4;
        Cerca(new Vec3(16, alto, 1) + izquierda, v[20]);
        Cerca(new Vec3(16, alto, 1) - izquierda, v[21]);

        int[] asfalto = malla.GetTriangles(0), faldas = malla.GetTriangles(1);
        // Five strips join the six samples: two triangles each for the asphalt, and two on either
        // side for the skirts.
        Assert.Equal(5 * 6, asfalto.Length);
        Assert.Equal(5 * 12, faldas.Length);
        for (int t = 0; t < asfalto.Length / 3; t++) Assert.True(Geometria.Normal(v, asfalto, t).Y > 0.99f, $"{t}: {Geometria.Normal(v, asfalto, t)}");
        // A skirt falling 0.6 m over 2.4 m has a normal with Y ≈ 0.97, hence a looser limit than
        // for the flat asphalt. A reversed winding would give a negative Y.
        for (int t = 0; t < faldas.Length / 3; t++) Assert.True(Geometria.Normal(v, faldas, t).Y > 0.95f, $"{t}: {Geometria.Normal(v, faldas, t)}");

        var colisor = objeto.GetComponent<MeshCollider>()!;
        Assert.Equal(1, colisor.SharedMesh!.SubMeshCount);
        // The skirts are solid too: ramps back up onto the street.
        Assert.Equal([.. asfalto, .. faldas], colisor.SharedMesh.GetTriangles(0));
        // With the same vertex array as the drawn mesh, both index lists can be joined without any
        // offset.
        Assert.Equal(v, colisor.SharedMesh.Vertices);
        Assert.Equal("Asfalto", colisor.Material!.Name);
        Assert.Equal((0.9f, 1f), (colisor.Material.DynamicFriction, colisor.Material.StaticFriction));
    }

    /// <summary>
    /// The lift is (5 − class) × 0.004 m: class 3 gives 2 × 0.004 = 0.008. Where classes cross on
    /// level ground, the lower number lies on top.
    /// </summary>
    [Theory]
    [InlineData(0, 0.02f)]
    [InlineData(3, 0.008f)]
    [InlineData(5, 0f)]
    public void CadaClaseLevantaLaCalle(int tipo, float alza)
    {
        var m = CiudadPequena.Con([new ViaB(tipo, 6f, "c", [new Vec2(0, 0), new Vec2(0, 8)])]);
        m.CallesBogota();
        var v = Calles(m)[0].GetComponent<MeshRenderer>()!.Mesh!.Vertices;
        Assert.Equal(m.AlturaCalle(0, 0) + alza, v[0].Y, 4);
        Assert.Equal(20.45f, m.AlturaCalle(0, 0), 4);
    }

    [Fact]
    public void EnUnaLaderaCadaBordeSigueElSuelo()
    {
        // Ground rising 0.1 m a metre eastwards; the street runs north, 10 m wide.
        var m = CiudadPequena.Con([new ViaB(5, 10f, "c", [new Vec2(0, -10), new Vec2(0, 10)])], pendiente: 0.1f);
        m.CallesBogota();
        var v = Calles(m)[0].GetComponent<MeshRenderer>()!.Mesh!.Vertices;
        // Heading north the left edge is west, 1 m lower than the right.
        Assert.Equal(-5f, v[0].X, 4);
        Assert.Equal(1f, v[1].Y - v[0].Y, 3);
        // Class 5 adds no lift, so this height must be the one at the edge's own position, not at
        // the centre line.
        Assert.Equal(m.AlturaCalle(-5, -10), v[0].Y, 4);
    }

    [Fact]
    public void UnaCalleLargaVaEnteraALaCeldaDeSuMuestraDelMedio()
    {
        var larga = new ViaB(1, 8f, "larga", [new Vec2(-190, 10), new Vec2(190, 10)]);
        // 180 m make 45 steps and 46 samples; the middle one, index 23, is at x = −190 + 23 × 4 =
        // −98, hence cell (−1, 0).
        var oeste = new ViaB(1, 8f, "oeste", [new Vec2(-190, 50), new Vec2(-10, 50)]);
        var sola = new ViaB(1, 8f, "sola", [new Vec2(-100, -100)]);
        var m = CiudadPequena.Con([larga, oeste, sola]);
        m.CallesBogota();
        var calles = Calles(m);
        // Cells (0, 0), (−1, 0) and (−1, −1), in the order their first street comes.
        Assert.Equal(3, calles.Count);
        // 380 m in 95 steps: 96 samples, the middle one at x = 2 in cell (0, 0).
        Assert.Equal(new Vec2i(0, 0), Mundo.CeldaCalle(Mundo.RemuestreoCalle(larga.p)));
        var v = calles[0].GetComponent<MeshRenderer>()!.Mesh!.Vertices;
        Assert.Equal(96 * 4, v.Length);
        Assert.Equal(-190f, v.Min(p => p.X), 3);
        Assert.Equal(190f, v.Max(p => p.X), 3);
        // The long street also runs through this cell, yet adds no vertices here: a street is not
        // split between cells.
        Assert.Equal(Calles(m)[1].GetComponent<MeshRenderer>()!.Mesh!.VertexCount, Mundo.RemuestreoCalle(oeste.p).Count * 4);
    }

    [Fact]
    public void UnaCalleDeUnSoloPuntoNoTieneTriangulos()
    {
        var m = CiudadPequena.Con([new ViaB(1, 8f, "sola", [new Vec2(-100, -100)])]);
        m.CallesBogota();
        var malla = Calles(m)[0].GetComponent<MeshRenderer>()!.Mesh!;
        // The lone sample still gets its four vertices, but without a second one there is no strip
        // to fill.
        Assert.Equal(4, malla.VertexCount);
        Assert.Empty(malla.GetTriangles(0));
        Assert.Empty(malla.GetTriangles(1));
        // Its direction is zero, so both edges sit on the point.
        Assert.Equal(malla.Vertices[0], malla.Vertices[1]);
    }
}
