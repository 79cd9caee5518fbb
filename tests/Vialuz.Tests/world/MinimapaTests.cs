/*
 * Checks the minimap picture that Mundo builds, by working out the expected colour of its pixels
 * from the road points, the street grid and the heightmap. Centro and Discos repeat the stamping
 * rule in plain form, so the expectation does not come from the code under test. The layers have a
 * fixed precedence: road line, dark rim, streets, town grey, then shaded terrain. The last tests
 * call Mundo.Estampar directly on blank arrays, where clipping, rounding and axis order can be
 * counted pixel by pixel.
 */
namespace Vialuz.Tests.World;

[Collection("Mundo")]
public class MinimapaTests : IClassFixture<MontanaCompleta>
{
    /// <summary>
    /// One pixel covers 2400 / 512 = 4.6875 m.
    /// </summary>
    const int Res = 512;
    static readonly Rgba32 Pueblo = new(56, 61, 69, 255);
    static readonly Rgba32 Calle = new(150, 155, 165, 255);
    static readonly Rgba32 Borde = new(20, 22, 26, 255);
    static readonly Rgba32 Linea = new(235, 238, 245, 255);
    /// <summary>
    /// The value a new pixel array is filled with, which marks what Estampar left untouched.
    /// </summary>
    static readonly Rgba32 Vacio = default;

    readonly Mundo mundo;
    readonly Texture2D mapa;

    public MinimapaTests(MontanaCompleta montana)
    {
        mundo = montana.Mundo;
        mapa = mundo.mapa!;
    }

    /// <summary>
    /// Takes the row first, as the arrays here do, while GetPixel wants the column first.
    /// </summary>
    Rgba32 Pixel(int fila, int columna) => mapa.GetPixel(columna, fila);

    /// <summary>
    /// Not clamped: 0 m gives 256, but 1200 m gives 512, one past the last pixel, so users of the
    /// result must clip.
    /// </summary>
    static (int fila, int columna) Centro(float x, float z) =>
        (Mathx.RoundToInt((1200f + z) / 2400f * Res), Mathx.RoundToInt((1200f + x) / 2400f * Res));

    /// <summary>Pixels of the picture within <paramref name="radio"/> of some centre, by the disc rule.</summary>
    static bool[] Discos(IEnumerable<(int fila, int columna)> centros, int radio)
    {
        // Stored row by row. Offsets outside the picture are dropped before indexing, because
        // column 512 would otherwise become column 0 of the next row.
        var marca = new bool[Res * Res];
        foreach (var (f, c) in centros)
            for (int i = -radio; i <= radio; i++)
                for (int k = -radio; k <= radio; k++)
                    if (i * i + k * k <= radio * radio + 1 && f + i is >= 0 and < Res && c + k is >= 0 and < Res)
                        marca[(f + i) * Res + c + k] = true;
        return marca;
    }

    [Fact]
    public void Mapa_QuinientosDoceConMipmapsPegadoYBilineal()
    {
        Assert.Equal((Res, Res), (mapa.Width, mapa.Height));
        Assert.Equal(Mundo.ResMapa, mapa.Width);
        Assert.True(mapa.MipMaps);
        Assert.Equal((TextureWrap.Clamp, TextureFilter.Bilinear), (mapa.Wrap, mapa.Filter));
        Assert.True(mapa.Version > 0, "the pixels were never applied");
    }

    [Fact]
    public void Origen_LaViaPasaPorElCentro()
    {
        Assert.Equal(Linea, Pixel(256, 256));
    }

    [Fact]
    public void Via_LineaClaraSobreSuBordeOscuro()
    {
        var centros = mundo.via.Select(p => Centro(p.X, p.Z)).ToList();
        bool[] linea = Discos(centros, 2), borde = Discos(centros, 3);
        // A straight stretch has 2 rim pixels to 5 line pixels, a ratio of 0.4; the bounds below
        // leave room for bends and diagonals.
        int lineas = 0, bordes = 0;
        for (int f = 0; f < Res; f++)
            for (int c = 0; c < Res; c++)
            {
                // The line is tested first because one point's rim disc overlaps its neighbours'
                // line discs. Only a map with all rims painted before any line passes.
                if (linea[f * Res + c])
                {
                    Assert.True(Pixel(f, c) == Linea, $"line pixel ({f}, {c}) is {Pixel(f, c)}");
                    lineas++;
                }
                else if (borde[f * Res + c])
                {
                    Assert.True(Pixel(f, c) == Borde, $"border pixel ({f}, {c}) is {Pixel(f, c)}");
                    bordes++;
                }
            }
        // A dark rim a pixel wide either side of a line five pixels wide.
        Assert.InRange(bordes, 0.3 * lineas, 0.6 * lineas);
    }

    [Fact]
    public void Pueblo_GrisConSusCallesYTerrenoAfuera()
    {
        // The grid has 1025 samples a side. Integer division spreads pixels 0 to 511 over samples
        // 0 to 1024, so row 256 reads sample 513 and row 511 the last one.
        float[] alturas = mundo.terreno!.Data!.Heights;
        // Radius 3 covers line and rim, whose colours have their own test, so these pixels are
        // skipped below.
        var via = Discos(mundo.via.Select(p => Centro(p.X, p.Z)), 3);
        // Seven streets each way, 100 m apart. Points every 3 m are closer than a pixel's 4.69 m,
        // so the stamped discs leave no gaps.
        var puntosCalle = new List<(int, int)>();
        for (int i = -3; i <= 3; i++)
            for (int v = -340; v <= 340; v += 3)
            {
                puntosCalle.Add(Centro(100f * i, v));
                puntosCalle.Add(Centro(v, 100f * i));
            }
        var calles = Discos(puntosCalle, 1);

        int grises = 0, deCalle = 0, terreno = 0;
        for (int f = 0; f < Res; f++)
        {
            // The town and terrain go by the pixel's middle, hence the half; Centro instead rounds
            // a position to a pixel.
            float z = (f + 0.5f) / Res * 2400f - 1200f;
            for (int c = 0; c < Res; c++)
            {
                if (via[f * Res + c]) continue;
                float x = (c + 0.5f) / Res * 2400f - 1200f;
                Rgba32 esperado;
                // Streets come before the town test because their end discs stick out of the
                // square: the end at −340 m is centred on column 183 and also paints 182.
                if (calles[f * Res + c]) { esperado = Calle; deCalle++; }
                else if (MathF.Max(MathF.Abs(x), MathF.Abs(z)) < 340f) { esperado = Pueblo; grises++; }
                else
                {
                    // Shaded by the heightmap sample at the pixel's share of the grid, 180 m on top.
                    float h = alturas[1024 * f / 511 * 1025 + 1024 * c / 511] * 260f / 180f;
                    // Samples above 180 / 260, about 0.69, all get the colour for 1.
                    esperado = Mundo.ColorTerreno(Mathx.Clamp01(h));
                    terreno++;
                }
                Assert.True(Pixel(f, c) == esperado, $"pixel ({f}, {c}) at ({x}, {z}) is {Pixel(f, c)}, not {esperado}");
            }
        }
        // Least counts for each kind, so that a mask covering too much cannot leave a branch
        // nearly unchecked.
        Assert.True(grises > 12000 && deCalle > 4000 && terreno > 180000, $"{grises} town, {deCalle} street, {terreno} terrain");
    }

    /// <summary>
    /// The limit is strict and applies to pixel middles, which makes the grey columns 183 to 328.
    /// </summary>
    [Fact]
    public void Pueblo_ElGrisLlegaHastaTrescientosCuarentaMetros()
    {
        // Row 266 lies 49 m north of the centre, between two east–west streets.
        Assert.Equal(Pueblo, Pixel(266, 183)); // x = −339.7 m
        Assert.NotEqual(Pueblo, Pixel(266, 182)); // x = −344.3 m
        Assert.Equal(Pueblo, Pixel(266, 328)); // x = 339.8 m
        Assert.NotEqual(Pueblo, Pixel(266, 329)); // x = 344.5 m
    }

    [Theory]
    [InlineData(0f, 26, 51, 31)]
    [InlineData(1f, 107, 102, 84)]
    public void ColorTerreno_DeVerdeOscuroAPardoSeco(float h, byte r, byte g, byte b)
    {
        Assert.Equal(new Rgba32(r, g, b, 255), Mundo.ColorTerreno(h));
    }

    static Rgba32 Rojo => new(255, 0, 0, 255);

    /// <summary>
    /// A corner at −1200 m keeps offsets 0 to 3, sixteen pixels less the three beyond the disc, so
    /// 13. At 1200 m the centre is pixel 512 and only offsets −1 to −3 remain: nine less three, so
    /// 6.
    /// </summary>
    [Theory]
    // In the middle of the picture: the whole disc, i² + k² ≤ r² + 1.
    [InlineData(0f, 0f, 1, 9)]
    [InlineData(0f, 0f, 2, 21)]
    [InlineData(0f, 0f, 3, 37)]
    [InlineData(0f, 0f, 0, 1)]
    // At the corners, centres (0, 0) and (512, 512): only the quarter inside.
    [InlineData(-1200f, -1200f, 3, 13)]
    [InlineData(1200f, 1200f, 3, 6)]
    [InlineData(1200f, -1200f, 2, 5)]
    // On the west edge, half a disc.
    [InlineData(-1200f, 0f, 2, 13)]
    // Entirely outside.
    [InlineData(1300f, 0f, 3, 0)]
    [InlineData(0f, -1220f, 2, 0)]
    public void Estampar_DiscoRecortadoSinDarLaVuelta(float x, float z, int radio, int pintados)
    {
        // Tam is static and another test may have left its own value; Centro assumes 2400.
        Mundo.Tam = 2400f;
        var pixeles = new Rgba32[Res * Res];
        Mundo.Estampar(pixeles, new Vec2(x, z), radio, Rojo);

        var (f0, c0) = Centro(x, z);
        int n = 0;
        for (int f = 0; f < Res; f++)
            for (int c = 0; c < Res; c++)
            {
                if (pixeles[f * Res + c] == Vacio) continue;
                Assert.Equal(Rojo, pixeles[f * Res + c]);
                // Nothing lands on the far side of the picture.
                Assert.True(Math.Abs(f - f0) <= radio && Math.Abs(c - c0) <= radio, $"pixel ({f}, {c}) for a disc at ({f0}, {c0})");
                Assert.True((f - f0) * (f - f0) + (c - c0) * (c - c0) <= radio * radio + 1);
                n++;
            }
        // Every painted pixel was inside the disc, so the right count means that none is missing
        // either.
        Assert.Equal(pintados, n);
    }

    [Fact]
    public void Estampar_FilaSigueZYColumnaSigueX()
    {
        Mundo.Tam = 2400f;
        // Radius 0 paints one pixel, which exposes swapped axes: they would put it at row 320,
        // column 128.
        var pixeles = new Rgba32[Res * Res];
        // 300 m east and 600 m south of the centre: column 320, row 128.
        Mundo.Estampar(pixeles, new Vec2(300f, -600f), 0, Rojo);
        Assert.Equal(Rojo, pixeles[128 * Res + 320]);
        Assert.Equal(1, pixeles.Count(p => p == Rojo));

        // The centre is rounded, halves to even: 2.5 pixels east of the centre is column 258.
        Array.Clear(pixeles);
        // The exact centre is 258.5, which rounding halves upwards would send to 259.
        Mundo.Estampar(pixeles, new Vec2(2.5f * 2400f / Res, 0f), 0, Rojo);
        Assert.Equal(Rojo, pixeles[256 * Res + 258]);
    }
}
