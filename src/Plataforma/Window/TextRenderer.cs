using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plataforma;

/// <summary>
/// Lays out and draws GUI labels glyph by glyph in the bundled TTF fonts: alignment, line
/// breaks and word wrap, without allocating per frame.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>Every character the game shows, beyond ASCII and Latin-1.</summary>
    const string Extra = "¿¡«»·…₵◀▶▲▼●○■□—–‘’“”•×÷±°€→←↑↓✓✔✕";
    static readonly int[] codepoints = BuildCodepoints();

    readonly string regularPath, boldPath;
    readonly Dictionary<(bool bold, int size), Font> fonts = new();

    public TextRenderer(string fontFolder)
    {
        regularPath = Path.Combine(fontFolder, "DejaVuSans.ttf");
        boldPath = Path.Combine(fontFolder, "DejaVuSans-Bold.ttf");
        if (!File.Exists(regularPath)) throw new MissingResourceException("Fuentes/DejaVuSans", regularPath);
        if (!File.Exists(boldPath)) throw new MissingResourceException("Fuentes/DejaVuSans-Bold", boldPath);
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (char c in Extra) if (!list.Contains(c)) list.Add(c);
        return list.ToArray();
    }

    Font FontFor(bool bold, int size)
    {
        size = Math.Clamp(size, 4, 256);
        if (!fonts.TryGetValue((bold, size), out var font))
        {
            font = LoadFontEx(bold ? boldPath : regularPath, size, codepoints, codepoints.Length);
            SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
            fonts[(bold, size)] = font;
        }
        return font;
    }

    static float Advance(in Font font, int codepoint, float scale)
    {
        int i = GetGlyphIndex(font, codepoint);
        float a = font.Glyphs[i].AdvanceX;
        return (a == 0 ? font.Recs[i].Width : a) * scale;
    }

    static float LineHeight(int size) => size * 1.2f;

    /// <summary>Width of text[start..end) on one line.</summary>
    static float Width(in Font font, string text, int start, int end, float scale)
    {
        float w = 0;
        for (int i = start; i < end; i++) w += Advance(font, text[i], scale);
        return w;
    }

    /// <summary>End of the line starting at <paramref name="start"/>, breaking at \n or, wrapping, at the last space that fits.</summary>
    static int LineEnd(in Font font, string text, int start, float maxWidth, bool wrap, float scale, out int next)
    {
        float w = 0;
        int lastSpace = -1;
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n') { next = i + 1; return i; }
            w += Advance(font, c, scale);
            if (c == ' ') lastSpace = i;
            if (wrap && w > maxWidth && i > start)
            {
                if (lastSpace > start) { next = lastSpace + 1; return lastSpace; }
                next = i; return i;
            }
        }
        next = text.Length;
        return text.Length;
    }

    /// <summary>Draws text laid out by <paramref name="style"/> in <paramref name="color"/> (the style's colour under the GUI tint).</summary>
    public void Draw(string text, Rect r, TextStyle style, Rgba color)
    {
        var font = FontFor(style.Bold, style.FontSize);
        float scale = style.FontSize / (float)font.BaseSize;
        float lh = LineHeight(style.FontSize);
        bool wrap = style.WordWrap;

        int lines = 0;
        for (int s = 0; s < text.Length || (s == 0 && lines == 0);)
        {
            LineEnd(font, text, s, r.Width, wrap, scale, out int n);
            lines++;
            if (n <= s) break;
            s = n;
        }
        float total = lines * lh;
        int v = (int)style.Alignment / 3, h = (int)style.Alignment % 3;
        float y = v switch { 0 => r.Y, 1 => r.Y + (r.Height - total) / 2, _ => r.Y + r.Height - total };
        var (cr, cg, cb, ca) = color.ToBytes();
        var tint = new Color(cr, cg, cb, ca);

        for (int s = 0; s < text.Length;)
        {
            int e = LineEnd(font, text, s, r.Width, wrap, scale, out int n);
            float w = Width(font, text, s, e, scale);
            float x = h switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.X + r.Width - w };
            for (int i = s; i < e; i++)
            {
                char c = text[i];
                if (c != ' ') DrawTextCodepoint(font, c, new Vec2(MathF.Round(x), MathF.Round(y)), style.FontSize, tint);
                x += Advance(font, c, scale);
            }
            y += lh;
            if (n <= s) break;
            s = n;
        }
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values) UnloadFont(f);
        fonts.Clear();
    }
}
