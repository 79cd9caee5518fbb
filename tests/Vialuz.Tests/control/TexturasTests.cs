namespace Vialuz.Tests.Control;

public class TexturasTests
{
    static byte Alfa(Texture2D t, int x, int y) => t.GetPixel(x, y).A;

    [Fact]
    public void RedondoTieneEsquinasCircularesConBordeSuave()
    {
        var t = Controles.Redondo(64, 22);
        Assert.Equal((64, 64, false, TextureWrap.Clamp), (t.Width, t.Height, t.MipMaps, t.Wrap));
        Assert.Equal(new Rgba32(255, 255, 255, 255), t.GetPixel(32, 32));
        Assert.Equal(255, Alfa(t, 22, 22));
        Assert.Equal(0, Alfa(t, 0, 0));
        Assert.Equal(0, Alfa(t, 63, 63));
        // On the straight edges the outermost pixel is half covered.
        Assert.Equal(128, Alfa(t, 0, 32));
        Assert.Equal(128, Alfa(t, 63, 32));
        Assert.Equal(128, Alfa(t, 32, 0));
        // In the corner: 22.5 less the distance from the corner circle's centre (22, 22).
        Assert.Equal(0, Alfa(t, 6, 6));     // 22.63 away
        Assert.Equal(255, Alfa(t, 7, 7));   // 21.21 away
        Assert.Equal(36, Alfa(t, 2, 12));   // 22.36 away: 0.14 covered
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                Assert.Equal(t.GetPixel(x, y), t.GetPixel(63 - x, y));
                Assert.Equal(t.GetPixel(x, y), t.GetPixel(x, 63 - y));
            }
    }

    [Fact]
    public void ElDiscoEsOscuroPorDentroYNaranjaEnElBorde()
    {
        var t = Controles.Disco(256);
        // Centre: the face's colour at c ≈ 0.0055, alpha 0.88.
        Assert.Equal(new Rgba32(41, 43, 51, 224), t.GetPixel(128, 128));
        Assert.Equal(new Rgba32(0, 0, 0, 0), t.GetPixel(0, 0));
        Assert.Equal(new Rgba32(0, 0, 0, 0), t.GetPixel(10, 20));
        // Just inside the rim (c = 0.988): orange going dark, opaque.
        var borde = t.GetPixel(128, 254);
        Assert.Equal(255, borde.A);
        Assert.InRange(borde.R, 165, 175);
        Assert.InRange(borde.G, 85, 90);
        // The outermost ring is half covered.
        Assert.InRange(t.GetPixel(128, 255).A, 120, 135);
        // The face darkens outward.
        Assert.True(t.GetPixel(128, 200).R < t.GetPixel(128, 150).R);
        Assert.Equal(Mathx.RoundToInt(0.88f * 255f), t.GetPixel(128, 200).A);
    }

    [Fact]
    public void LaFlechaApuntaArribaConUnaMuescaEnLaBase()
    {
        var t = Controles.Flecha(64);
        Assert.Equal(255, Alfa(t, 31, 60));   // near the tip
        Assert.Equal(0, Alfa(t, 31, 63));     // past it
        Assert.Equal(0, Alfa(t, 31, 10));     // the notch
        Assert.Equal(255, Alfa(t, 10, 10));   // a wing beside it
        Assert.Equal(0, Alfa(t, 31, 2));      // below the base
        Assert.Equal(255, Alfa(t, 31, 30));   // above the notch
        Assert.Equal(new Rgba32(0, 0, 0, 0), t.GetPixel(0, 63));
        Assert.Equal(new Rgba32(255, 255, 255, 255), t.GetPixel(31, 40));
        // Narrower row by row above the notch.
        int Ancho(int y) => Enumerable.Range(0, 64).Count(x => Alfa(t, x, y) == 255);
        for (int y = 24; y < 63; y++) Assert.True(Ancho(y + 1) <= Ancho(y), $"row {y + 1} is no wider than row {y}");
        Assert.True(Ancho(10) > 0 && Ancho(10) < Ancho(24) + 20);
    }
}
