namespace Vialuz.Tests.Plataforma;

/// <summary>
/// Textures go up with their smaller levels made on the CPU: a chain one level short, or a level
/// of the wrong size, leaves the texture incomplete (drawn black) or shifts every level after it.
/// </summary>
public class MipChainTests
{
    [Theory]
    [InlineData(512, 512, 10, 349525)]
    [InlineData(1024, 256, 11, 349527)]
    [InlineData(384, 128, 9, 65536)]
    [InlineData(1, 1, 1, 1)]
    [InlineData(1, 5, 3, 5 + 2 + 1)]
    [InlineData(3, 1, 2, 3 + 1)]
    public void LaCadenaLlegaAUnTexelYSusNivelesSeAcortanALaMitad(int ancho, int alto, int niveles, int texeles)
    {
        Assert.Equal(niveles, MipChain.Levels(ancho, alto));
        Assert.Equal(texeles, MipChain.Length(ancho, alto));
        var cadena = Array.Empty<Rgba32>();
        Assert.Equal(niveles, MipChain.Build(new Rgba32[ancho * alto], ancho, alto, ref cadena));
        Assert.True(cadena.Length >= texeles);
    }

    static Rgba32 Gris(int v) => new((byte)v, (byte)v, (byte)v, (byte)v);

    /// <summary>
    /// 4×2 → 2×1 → 1×1, each texel the rounded mean of the 2×2 above it; the texture itself
    /// comes first, unchanged. A 3×3 drops its last row and column: the 255s stay out.
    /// </summary>
    [Fact]
    public void CadaNivelPromediaLosCuatroTexelesDeArriba()
    {
        Rgba32[] base4x2 = [Gris(0), Gris(10), Gris(100), Gris(200), Gris(1), Gris(11), Gris(101), Gris(201)];
        var cadena = Array.Empty<Rgba32>();
        MipChain.Build(base4x2, 4, 2, ref cadena);
        Assert.Equal(base4x2, cadena[..8]);
        // (0+10+1+11+2)/4 = 6, (100+200+101+201+2)/4 = 151, (6+151+6+151+2)/4 = 79.
        Assert.Equal(new[] { Gris(6), Gris(151), Gris(79) }, cadena[8..11]);
        Assert.Equal(new Rgba32(10, 20, 30, 40), Promedio([new(8, 18, 28, 38), new(12, 22, 32, 42), new(9, 19, 29, 39), new(11, 21, 31, 41)]));

        Rgba32[] base3x3 = [Gris(0), Gris(4), Gris(255), Gris(8), Gris(12), Gris(255), Gris(255), Gris(255), Gris(255)];
        cadena = new Rgba32[20];
        MipChain.Build(base3x3, 3, 3, ref cadena);
        Assert.Equal(Gris(6), cadena[9]);
    }

    static Rgba32 Promedio(Rgba32[] dosPorDos)
    {
        var cadena = Array.Empty<Rgba32>();
        MipChain.Build(dosPorDos, 2, 2, ref cadena);
        return cadena[4];
    }

    [Fact]
    public void SinTexelesOConMenosDeLosQueDiceElTamanoSeRechaza()
    {
        var cadena = Array.Empty<Rgba32>();
        Assert.Throws<ArgumentOutOfRangeException>(() => MipChain.Levels(0, 4));
        Assert.Throws<ArgumentException>(() => MipChain.Build(new Rgba32[15], 4, 4, ref cadena));
    }
}
