namespace Vialuz;

// The picture of the city the HUD shows as its minimap.
public sealed partial class Mundo
{
    static readonly Rgba32 ColorParque = new(40, 95, 50, 255);
    static readonly Rgba32 ColorEdificio = new(70, 64, 60, 255);
    static readonly Rgba32 ColorAvenida = new(250, 205, 90, 255);
    static readonly Rgba32 ColorCalleBogota = new(225, 228, 235, 255);

    /// <summary>
    /// Ground shaded by height (grey-blue valley, dark green hills), parks as dotted outlines, a dot
    /// per building and every street as a line whose width and colour follow its class.
    /// </summary>
    public void MinimapaBogota(List<EdifB> edifs, List<(byte tipo, Vec2[] p)> verdes) =>
        mapa = MinimapaBogotaDe(terreno!.Data!, edifs, verdes);

    /// <summary>The city minimap over the ground <paramref name="datos"/> and the map's streets; needs no scene.</summary>
    internal Texture2D MinimapaBogotaDe(TerrainData datos, List<EdifB> edifs, List<(byte tipo, Vec2[] p)> verdes)
    {
        int n = ResMapa;
        var pixeles = new Rgba32[n * n];
        Parallel.For(0, n, r =>
        {
            float v = (r + 0.5f) / n;
            for (int c = 0; c < n; c++)
                pixeles[r * n + c] = ColorSuelo(datos.GetInterpolatedHeight((c + 0.5f) / n, v));
        });

        foreach (var (_, poly) in verdes)
            foreach (Vec2 q in poly) Estampar(pixeles, q, 1, ColorParque);
        foreach (var e in edifs) Estampar(pixeles, e.Centro(), 0, ColorEdificio);

        float paso = Tam / n * 0.7f;
        foreach (var calle in viasB)
        {
            var (radio, color) = calle.tipo switch
            {
                <= 1 => (2, ColorAvenida),
                <= 3 => (1, ColorCalleBogota),
                _ => (0, ColorCalleBogota),
            };
            Vec2[] p = calle.p;
            for (int i = 1; i < p.Length; i++)
            {
                int m = Math.Max(1, (int)MathF.Ceiling(Vec2.Distance(p[i - 1], p[i]) / paso));
                for (int s = 0; s <= m; s++) Estampar(pixeles, Vec2.Lerp(p[i - 1], p[i], (float)s / m), radio, color);
            }
        }

        return TexturaMinimapa(pixeles, "MinimapaBogota");
    }

    /// <summary>Minimap shade of the ground at height <paramref name="h"/> m: valley grey-blue up to 50 m, hill green from 90 m.</summary>
    internal static Rgba32 ColorSuelo(float h)
    {
        float t = Mathx.SmoothStep((h - 50f) / 40f);
        return Rgba32.From(new Rgba(0.2f - 0.08f * t, 0.22f + 0.04f * t, 0.25f - 0.11f * t, 1f));
    }
}
