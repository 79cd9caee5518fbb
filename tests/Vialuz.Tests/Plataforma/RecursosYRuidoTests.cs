/*
 * Covers resource loading, the noise function and the seeded random generator. The resource tests
 * point the static Resources.Root at a folder of their own, write files there and load them by
 * name, then restore the root in a finally block. The noise and random tests only call functions
 * and check ranges, smoothness and repeatability.
 */
namespace Vialuz.Tests.Plataforma;

/// <summary>
/// Resources.Root and the loaded assets are shared by the whole process, so these tests must not
/// run beside others that use them.
/// </summary>
[Collection("Solos")]
public class RecursosTests
{
    [Fact]
    public void UnRecursoQueFaltaDiceCualEs()
    {
        // Names carry no extension: the loader adds .bytes, and the message shows both the name
        // asked for and the file sought.
        var e = Assert.Throws<MissingResourceException>(() => Resources.LoadBytes("Mapas/no-existe"));
        Assert.Equal("Mapas/no-existe", e.ResourceName);
        Assert.Contains("\"Mapas/no-existe\"", e.Message);
        Assert.Contains("no-existe.bytes", e.Message);
    }

    [Fact]
    public void LosBytesSeLeenPorNombre()
    {
        using var dir = new Carpeta();
        string antes = Resources.Root;
        try
        {
            Resources.Root = dir.Ruta;
            Directory.CreateDirectory(dir["Mapas"]);
            File.WriteAllBytes(Path.Combine(dir["Mapas"], "prueba.bytes"), [1, 2, 3]);
            Assert.Equal([1, 2, 3], Resources.LoadBytes("Mapas/prueba"));
            // A name that climbs out of the root is refused as a bad argument, not reported as a
            // missing resource.
            Assert.Throws<ArgumentException>(() => Resources.LoadBytes("../fuera"));
        }
        finally { Resources.Root = antes; }
    }

    [Fact]
    public void UnaTexturaGuardadaSeLeeIgualConLaFila0Abajo()
    {
        using var dir = new Carpeta();
        string antes = Resources.Root;
        try
        {
            Resources.Root = dir.Ruta;
            // Clearing before and after keeps a texture loaded under one root from being returned
            // under another.
            Assets.Clear();
            var t = new Texture2D(3, 2);
            // Red varies by column (0, 40, 80), green by row (0, 100) and alpha by column (255,
            // 225, 195), so a flipped row, a swapped channel or lost alpha would make the arrays
            // differ.
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 3; x++) t.SetPixel(x, y, new Rgba32((byte)(40 * x), (byte)(100 * y), 7, (byte)(255 - 30 * x)));
            Directory.CreateDirectory(dir["Texturas"]);
            Assets.SavePng(t, Path.Combine(dir["Texturas"], "vuelta.png"));
            var leida = Assets.LoadTexture("Texturas/vuelta");
            Assert.Equal((3, 2), (leida.Width, leida.Height));
            Assert.Equal(t.Pixels.ToArray(), leida.Pixels.ToArray());
        }
        finally
        {
            Resources.Root = antes;
            Assets.Clear();
        }
    }

    [Fact]
    public void LasFuentesVanConElJuego()
    {
        Assert.True(File.Exists(Path.Combine(Resources.Root, "Fuentes", "DejaVuSans.ttf")));
        Assert.True(File.Exists(Path.Combine(Resources.Root, "Fuentes", "DejaVuSans-Bold.ttf")));
    }
}

public class RuidoTests
{
    [Fact]
    public void ElRuidoEsSuaveYCabeEnCeroAUno()
    {
        double suma = 0;
        int n = 0;
        float maxSalto = 0;
        // The uneven steps spread the samples between lattice points, where the noise is not
        // pinned to its midpoint.
        for (float x = -50; x < 50; x += 0.37f)
            for (float z = -50; z < 50; z += 0.41f)
            {
                float v = Noise.Perlin(x, z);
                Assert.InRange(v, 0f, 1f);
                // A step of 0.01 may change the value by less than 0.03, which bounds the slope at
                // about 3 per unit.
                maxSalto = MathF.Max(maxSalto, MathF.Abs(Noise.Perlin(x + 0.01f, z) - v));
                suma += v;
                n++;
            }
        Assert.InRange(suma / n, 0.45, 0.55);
        Assert.True(maxSalto < 0.03f, $"a 1 cm step changed the noise by {maxSalto}");
    }

    [Fact]
    public void ElRuidoTieneDetalleDeUnaUnidad()
    {
        // On lattice points gradient noise is exactly its midpoint; between them it varies.
        Assert.Equal(0.5f, Noise.Perlin(3, -7), 5);
        // The samples fall at 0.25, 0.75, 1.25 and so on, never on a lattice point, where the
        // value would be 0.5.
        var valores = Enumerable.Range(0, 200).Select(i => Noise.Perlin(i * 0.5f + 0.25f, 0.3f)).ToArray();
        Assert.True(valores.Max() - valores.Min() > 0.4f);
        Assert.Equal(Noise.Perlin(12.3f, 4.5f), Noise.Perlin(12.3f, 4.5f));
    }

    [Fact]
    public void ElAzarConSemillaSeRepite()
    {
        var a = new SeededRandom(7);
        var b = new SeededRandom(7);
        for (int i = 0; i < 100; i++)
        {
            // Both kinds of draw alternate, so the two generators must stay in step across
            // integers and doubles alike.
            int x = a.Next(10);
            Assert.InRange(x, 0, 9);
            Assert.Equal(x, b.Next(10));
            double d = a.NextDouble();
            Assert.InRange(d, 0, 0.9999999999);
            Assert.Equal(d, b.NextDouble());
        }
    }
}
