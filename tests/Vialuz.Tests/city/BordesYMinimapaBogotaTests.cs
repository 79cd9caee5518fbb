/*
 * Checks the scenery round the map and the minimap against exact numbers: invisible walls, the
 * surrounding ground plane, ground tint, single stamps and a whole painted picture read back
 * through world positions. The expected values scale with the static Mundo.Tam, so a test sets it
 * before calling the code or relies on the small town's 400 m. The class puts the old value back
 * after each test, and the shared collection keeps its tests from running beside others that touch
 * it.
 */
namespace Vialuz.Tests.City;

[Collection("Mundo")]
public class BordesYMinimapaBogotaTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this reads Tam before the body runs, and
    /// Dispose restores it even after a failed assertion.
    /// </summary>
    readonly float tamAntes = Mundo.Tam;
    public void Dispose() => Mundo.Tam = tamAntes;

    [Fact]
    public void CuatroMurosInvisiblesA40MetrosDelBorde()
    {
        var m = World.MontanaConstruida.Nuevo(7);
        Mundo.Tam = 3000f;
        m.Bordes();
        m.Alrededores();
        var muros = m.GameObject.Children.Where(o => o.Name == "Borde").ToList();
        Assert.Equal(4, muros.Count);
        // 3000 / 2 − 40 = 1460. A box 900 m high centred at 300 spans −150 to 750 m. The lists are
        // compared in order, so the sequence north, south, east, west counts too.
        Assert.Equal([new Vec3(0, 300, 1460), new Vec3(0, 300, -1460), new Vec3(1460, 300, 0), new Vec3(-1460, 300, 0)],
            muros.Select(o => o.Transform.Position));
        Assert.Equal([new Vec3(3000, 900, 2), new Vec3(3000, 900, 2), new Vec3(2, 900, 3000), new Vec3(2, 900, 3000)],
            muros.Select(o => o.GetComponent<BoxCollider>()!.Size));
        Assert.All(muros, o => Assert.Null(o.GetComponent<MeshRenderer>()));

        var suelo = Assert.Single(m.GameObject.Children, o => o.Name == "Alrededores");
        Assert.Null(suelo.GetComponent<Collider>());
        Assert.Equal(new Vec3(0, 1.5f, 0), suelo.Transform.Position);
        var r = suelo.GetComponent<MeshRenderer>()!;
        // 10 m plane times 4000: far past the camera's 1700 m reach beyond every edge.
        Assert.Equal(40000f, r.WorldBounds.Size.X, 0);
        Assert.False(r.CastShadows);
        Assert.Equal(new Rgba(0.42f, 0.4f, 0.38f, 1f), r.Material!.Color);
        Assert.Equal(0f, r.Material.GetFloat("_Glossiness"));
    }

    static int Pintados(Rgba32[] p, Rgba32 c) => p.Count(x => x.Equals(c));

    /// <summary>
    /// Radius 1 fills its whole 3 × 3 square, while radius 2 drops the four corners of its 5 × 5:
    /// 25 − 4 = 21.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 9)]
    [InlineData(2, 21)]
    public void CadaRadioEstampaSuDisco(int radio, int pixeles)
    {
        Mundo.Tam = 512f;
        var p = new Rgba32[512 * 512];
        var c = new Rgba32(1, 2, 3, 255);
        Mundo.Estampar(p, new Vec2(0, 0), radio, c);
        Assert.Equal(pixeles, Pintados(p, c));
        Assert.Equal(c, p[256 + 256 * 512]);
    }

    [Fact]
    public void ElPuntoSeRedondeaAlParYSeRecortaEnElBorde()
    {
        Mundo.Tam = 512f;
        var c = new Rgba32(9, 9, 9, 255);
        // −254.5 m is pixel 1.5, which rounds to 2; −253.5 is 2.5, also 2.
        var p = new Rgba32[512 * 512];
        Mundo.Estampar(p, new Vec2(-254.5f, -253.5f), 0, c);
        Assert.Equal(c, p[2 + 2 * 512]);
        // At the corner only the quarter inside stays: 3 × 3 of a radius-2 stamp less the one corner.
        p = new Rgba32[512 * 512];
        Mundo.Estampar(p, new Vec2(-256f, -256f), 2, c);
        Assert.Equal(8, Pintados(p, c));
    }

    /// <summary>
    /// The tint is the same at 0 and 50 m and again at 90 and 400 m. At 70 m, halfway between, each
    /// channel is the mean of the two ends: red (0.2 + 0.12) / 2 = 0.16.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f, 0.22f, 0.25f)]
    [InlineData(50f, 0.2f, 0.22f, 0.25f)]
    [InlineData(70f, 0.16f, 0.24f, 0.195f)]
    [InlineData(90f, 0.12f, 0.26f, 0.14f)]
    [InlineData(400f, 0.12f, 0.26f, 0.14f)]
    public void ElSueloSeTineSegunLaAltura(float h, float r, float g, float b) =>
        Assert.Equal(Rgba32.From(new Rgba(r, g, b, 1f)), Mundo.ColorSuelo(h));

    [Fact]
    public void ElMinimapaDibujaParquesEdificiosYCallesPorClase()
    {
        var avenida = new ViaB(0, 20f, "avenida", [new Vec2(-100, 0), new Vec2(100, 0)]);
        var calle = new ViaB(4, 6f, "calle", [new Vec2(50, -100), new Vec2(50, 100)]);
        var sola = new ViaB(2, 6f, "sola", [new Vec2(-150, -150)]);
        Vec2[] parque = [new(-150, 100), new(-100, 100), new(-100, 150)];
        var m = CiudadPequena.Con([avenida, calle, sola]);
        // Vertex mean: x = 630 / 5 = 126 and z = 625 / 5 = 125, where the plain square's centre
        // would be x = 125.
        var edificio = new EdifB(10, 0, [new Vec2(120, 120), new Vec2(130, 120), new Vec2(130, 130), new Vec2(120, 130), new Vec2(130, 125)]);
        m.MinimapaBogota([edificio], [(1, parque)]);
        var mapa = m.mapa!;
        Assert.Equal((512, 512), (mapa.Width, mapa.Height));
        Assert.True(mapa.MipMaps);
        Assert.Equal(TextureWrap.Clamp, mapa.Wrap);
        Assert.Equal(TextureFilter.Bilinear, mapa.Filter);

        // Pixel of a world point, Tam 400 over 512 pixels.
        Rgba32 En(float x, float z) => mapa.GetPixel(Mathx.RoundToInt((x + 200) / 400 * 512), Mathx.RoundToInt((z + 200) / 400 * 512));
        var suelo = Mundo.ColorSuelo(20f);
        Assert.Equal(suelo, En(-150, -150)); // a one-point street draws nothing
        Assert.Equal(new Rgba32(250, 205, 90, 255), En(0, 0));
        // One pixel is 400 / 512 ≈ 0.78 m: the avenue reaches two pixels from its axis but not
        // three, and the thin street not even one.
        Assert.Equal(new Rgba32(250, 205, 90, 255), En(0, 2 * 400f / 512));
        Assert.Equal(suelo, En(0, 3 * 400f / 512));
        Assert.Equal(new Rgba32(225, 228, 235, 255), En(50, 50));
        Assert.Equal(suelo, En(50 + 400f / 512, 50));
        // Streets go over each other in list order: the later thin street crosses the avenue.
        Assert.Equal(new Rgba32(225, 228, 235, 255), En(50, 0));
        Assert.Equal(new Rgba32(40, 95, 50, 255), En(-100, 100));
        // Midpoint of the triangle's slanted side, which stays ground although the right-angled
        // corner is painted.
        Assert.Equal(suelo, En(-125, 125));
        // The building's dot is at its vertex mean, pulled towards the extra vertex.
        Assert.Equal(new Rgba32(70, 64, 60, 255), En(126, 125));
    }
}
