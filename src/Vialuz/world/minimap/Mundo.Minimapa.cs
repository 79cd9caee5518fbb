namespace Vialuz;

// The picture of the mountain map the HUD shows as its minimap.
public sealed partial class Mundo
{
    static readonly Rgba32 ColorCalle = new(150, 155, 165, 255);
    static readonly Rgba32 ColorBorde = new(20, 22, 26, 255);
    static readonly Rgba32 ColorLinea = new(235, 238, 245, 255);

    public Texture2D? mapa { get; private set; }

    /// <summary>
    /// Terrain shaded by height, the town in flat grey with its street grid, and the road as a bright
    /// line with a dark border. Row 0 is the world's −Tam/2 edge along z.
    /// </summary>
    public void Minimapa() => mapa = MinimapaDe(terreno!.Data!);

    /// <summary>The minimap over the ground <paramref name="datos"/> and the traced road; needs no scene.</summary>
    internal Texture2D MinimapaDe(TerrainData datos)
    {
        float[] alturas = datos.Heights;
        int w = datos.HeightmapResolution;
        int res = ResMapa;
        var pixeles = new Rgba32[res * res];
        Rgba32 pueblo = Rgba32.From(new Rgba(0.22f, 0.24f, 0.27f, 1f));

        Parallel.For(0, res, r =>
        {
            float z = (r + 0.5f) / res * Tam - Tam / 2f;
            int fila = (w - 1) * r / (res - 1);
            for (int c = 0; c < res; c++)
            {
                float x = (c + 0.5f) / res * Tam - Tam / 2f;
                if (MathF.Max(MathF.Abs(x), MathF.Abs(z)) < Ciudad)
                {
                    pixeles[r * res + c] = pueblo;
                    continue;
                }
                // 180 m and above all get the top colour.
                pixeles[r * res + c] = ColorTerreno(Mathx.Clamp01(alturas[fila * w + (w - 1) * c / (res - 1)] * Alto / 180f));
            }
        });

        int n = Mathx.RoundToInt(Ciudad / 100f);
        for (int i = -n; i <= n; i++)
        {
            for (int v = -340; v <= 340; v += 3)
            {
                Estampar(pixeles, new Vec2(100f * i, v), 1, ColorCalle);
                Estampar(pixeles, new Vec2(v, 100f * i), 1, ColorCalle);
            }
        }
        // Every border first, so no border covers a piece of the line.
        foreach (Vec3 p in via) Estampar(pixeles, new Vec2(p.X, p.Z), 3, ColorBorde);
        foreach (Vec3 p in via) Estampar(pixeles, new Vec2(p.X, p.Z), 2, ColorLinea);

        return TexturaMinimapa(pixeles, "Minimapa");
    }

    /// <summary>A <see cref="ResMapa"/>-square minimap picture as a texture, mipmapped and clamped at its edges.</summary>
    internal static Texture2D TexturaMinimapa(Rgba32[] pixeles, string nombre)
    {
        var textura = new Texture2D(ResMapa, ResMapa, mipMaps: true, name: nombre)
        {
            Wrap = TextureWrap.Clamp,
            Filter = TextureFilter.Bilinear,
        };
        textura.SetPixels32(pixeles);
        textura.Apply();
        return textura;
    }

    /// <summary>Minimap shade of open ground at height <paramref name="h"/>, 0..1 of 180 m: dark green to dry brown.</summary>
    internal static Rgba32 ColorTerreno(float h) =>
        Rgba32.From(new Rgba(0.1f + 0.32f * h, 0.2f + 0.2f * h, 0.12f + 0.21f * h, 1f));

    /// <summary>
    /// Stamps a disc around a world point (x, z) into a <see cref="ResMapa"/>-square picture: radius 0 one
    /// pixel, 1 a 3 × 3 square, 2 a 5 × 5 square without its corners; clipped pixel by pixel.
    /// </summary>
    internal static void Estampar(Rgba32[] pixeles, Vec2 w, int radio, Rgba32 col)
    {
        int n = ResMapa;
        float pc = Tam / n;
        int cx = Mathx.RoundToInt((w.X + Tam / 2f) / pc);
        int cy = Mathx.RoundToInt((w.Y + Tam / 2f) / pc);
        int limite = radio * radio + 1;
        for (int dy = -radio; dy <= radio; dy++)
        {
            int y = cy + dy;
            if (y < 0 || y >= n) continue;
            for (int dx = -radio; dx <= radio; dx++)
            {
                int x = cx + dx;
                if (x < 0 || x >= n || dx * dx + dy * dy > limite) continue;
                pixeles[x + y * n] = col;
            }
        }
    }
}
