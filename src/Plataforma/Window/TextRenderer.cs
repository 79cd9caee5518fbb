using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plataforma;

/// <summary>
/// Lays out and draws GUI labels glyph by glyph in the bundled TTF fonts: alignment, line
/// breaks and word wrap, without allocating per frame. Each font file is checked before the native
/// loader reads it; a damaged one is replaced by the other.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>Every character the game shows, beyond ASCII and Latin-1.</summary>
    const string Extra = "¿¡«»·…₵◀▶▲▼●○■□—–‘’“”•×÷±°€→←↑↓✓✔✕";
    static readonly int[] codepoints = BuildCodepoints();

    public const string RegularFile = "DejaVuSans.ttf", BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>The checked files; where one could not be used the other stands in for it.</summary>
    readonly byte[] regular, bold;
    readonly Log log;
    readonly Dictionary<(bool bold, int size), Font> fonts = new();
    bool warnedDefault;

    /// <summary>Throws <see cref="FontsUnavailableException"/> when neither font can be used.</summary>
    public TextRenderer(string fontFolder, Log log)
    {
        this.log = log;
        byte[]? r = Read(Path.Combine(fontFolder, RegularFile), log);
        byte[]? b = Read(Path.Combine(fontFolder, BoldFile), log);
        if (r == null && b == null)
            throw new FontsUnavailableException($"neither {RegularFile} nor {BoldFile} in {fontFolder} can be used");
        if (r == null) log.Warning($"[Plataforma] regular text is drawn in {BoldFile}");
        if (b == null) log.Warning($"[Plataforma] bold text is drawn in {RegularFile}");
        regular = r ?? b!;
        bold = b ?? r!;
    }

    /// <summary>The font file's bytes when they are a sound font the loader makes glyphs of; null, with a warning, otherwise.</summary>
    static byte[]? Read(string path, Log log)
    {
        byte[] data;
        try
        {
            if (!File.Exists(path)) { log.Warning($"[Plataforma] the font {path} is missing"); return null; }
            data = File.ReadAllBytes(path);
        }
        catch (IOException e) { log.Warning($"[Plataforma] the font {path} could not be read: {e.Message}"); return null; }
        catch (UnauthorizedAccessException e) { log.Warning($"[Plataforma] the font {path} could not be read: {e.Message}"); return null; }
        string? problem = TrueTypeCheck.Problem(data);
        if (problem != null) { log.Warning($"[Plataforma] the font {path} is damaged: {problem}"); return null; }
        // Sound tables can still hold outlines the loader makes nothing of.
        var font = Load(data, 20);
        bool usable = Usable(font);
        Unload(font);
        if (!usable) { log.Warning($"[Plataforma] the font {path} gives no glyphs"); return null; }
        return data;
    }

    static Font Load(byte[] data, int size) => LoadFontFromMemory(".ttf", data, size, codepoints, codepoints.Length);

    /// <summary>The loader answers a font it cannot read with its own built-in one, or with no glyphs.</summary>
    static bool Usable(in Font font)
    {
        if (font.GlyphCount <= 0 || font.Glyphs == null || font.Recs == null || font.Texture.Id == 0) return false;
        if (font.Texture.Id == GetFontDefault().Texture.Id) return false;
        int a = GetGlyphIndex(font, 'A');
        return font.Glyphs[a].Value == 'A' && font.Recs[a].Width > 0 && font.Recs[a].Height > 0;
    }

    static void Unload(in Font font)
    {
        if (font.Texture.Id != 0 && font.Texture.Id != GetFontDefault().Texture.Id) UnloadFont(font);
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
            font = Load(bold ? this.bold : regular, size);
            if (!Usable(font)) { Unload(font); font = Load(bold ? regular : this.bold, size); }
            if (!Usable(font))
            {
                Unload(font);
                font = GetFontDefault();
                if (!warnedDefault) log.Warning($"[Plataforma] no bundled font loads at {size} px; the window library's own font stands in");
                warnedDefault = true;
            }
            else SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
            fonts[(bold, size)] = font;
        }
        return font;
    }

    /// <summary>Advances of one loaded font drawn at a scale.</summary>
    readonly struct Glyphs(Font font, float scale) : IGlyphAdvance
    {
        public float Advance(char c)
        {
            int i = GetGlyphIndex(font, c);
            float a = font.Glyphs[i].AdvanceX;
            return (a == 0 ? font.Recs[i].Width : a) * scale;
        }
    }

    static float LineHeight(int size) => TextMetrics.LineHeight(size);

    /// <summary>Draws text laid out by <paramref name="style"/> in <paramref name="color"/> (the style's colour under the GUI tint).</summary>
    public void Draw(string text, Rect r, TextStyle style, Rgba color)
    {
        var font = FontFor(style.Bold, style.FontSize);
        var glyphs = new Glyphs(font, style.FontSize / (float)font.BaseSize);
        float lh = LineHeight(style.FontSize);
        bool wrap = style.WordWrap;

        float total = LineBreak.Count(text, r.Width, wrap, glyphs) * lh;
        int v = (int)style.Alignment / 3, h = (int)style.Alignment % 3;
        float y = v switch { 0 => r.Y, 1 => r.Y + (r.Height - total) / 2, _ => r.Y + r.Height - total };
        var (cr, cg, cb, ca) = color.ToBytes();
        var tint = new Color(cr, cg, cb, ca);

        for (int s = 0; s < text.Length;)
        {
            int e = LineBreak.End(text, s, r.Width, wrap, glyphs, out int n);
            float w = LineBreak.Width(text, s, e, glyphs);
            float x = h switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.X + r.Width - w };
            for (int i = s; i < e; i++)
            {
                char c = text[i];
                if (c != ' ') DrawTextCodepoint(font, c, new Vec2(MathF.Round(x), MathF.Round(y)), style.FontSize, tint);
                x += glyphs.Advance(c);
            }
            y += lh;
            if (n <= s) break;
            s = n;
        }
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values) Unload(f);
        fonts.Clear();
    }
}

/// <summary>Neither bundled font can be used: no text could be drawn.</summary>
internal sealed class FontsUnavailableException(string message) : Exception(message);
