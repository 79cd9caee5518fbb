/*
 * Loads a PNG through Raylib once, copies its pixels into a managed array and answers questions
 * about them: counts, fractions, bounding boxes and colour variety. The constructor does all the
 * native work, so the other members need neither the file nor a window afterwards.
 */
using Raylib_cs;

namespace Vialuz.Tests.Game;

/// <summary>A saved frame's pixels, read back for checks.</summary>
public sealed class Cuadro
{
    public int Ancho { get; }
    public int Alto { get; }
    readonly Color[] pixeles;

    public unsafe Cuadro(string ruta)
    {
        Assert.True(File.Exists(ruta), $"no frame at {ruta}");
        Image img = Raylib.LoadImage(ruta);
        try
        {
            Assert.True(img.Width > 0, $"{ruta} is not a readable PNG");
            Ancho = img.Width;
            Alto = img.Height;
            Color* c = Raylib.LoadImageColors(img);
            // Row after row, Ancho pixels each, which the indexer relies on; copied because the
            // native buffer is freed on the next line.
            pixeles = new ReadOnlySpan<Color>(c, Ancho * Alto).ToArray();
            Raylib.UnloadImageColors(c);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public Color this[int x, int y] => pixeles[y * Ancho + x];

    /// <summary>How many pixels of the box [x0, x1) × [y0, y1) meet the condition.</summary>
    public int Contar(Func<Color, bool> cumple, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (cumple(this[x, y])) n++;
        return n;
    }

    public double Fraccion(Func<Color, bool> cumple) => pixeles.Count(cumple) / (double)pixeles.Length;

    /// <summary>Box around the pixels that meet the condition, or null when none do.</summary>
    public (int x0, int y0, int x1, int y1)? Caja(Func<Color, bool> cumple)
    {
        // x1 and y1 are inclusive, unlike in Contar: a single match at (5, 7) gives (5, 7, 5, 7).
        // x1 still at -1 means no match.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < Alto; y++)
            for (int x = 0; x < Ancho; x++)
                if (cumple(this[x, y])) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    /// <summary>
    /// Dropping the low three bits merges near shades: 200 and 207 both become 25, while 208
    /// becomes 26.
    /// </summary>
    public int ColoresDistintos() => pixeles.Select(p => (p.R >> 3, p.G >> 3, p.B >> 3)).Distinct().Count();
}
