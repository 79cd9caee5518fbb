using System.Buffers.Binary;

namespace Plataforma;

/// <summary>Size of a laid-out text: its widest line, its lines and their total height, in pixels.</summary>
public readonly record struct TextSize(float Width, float Height, int Lines);

/// <summary>
/// Glyph advances of the bundled fonts read straight from their TrueType tables, so text can be
/// measured without a window (headless layouts and tests). The numbers and the line breaking are
/// the window's text renderer's: advances in whole pixels at a scale of size / (ascent − descent),
/// lines 1.2 sizes apart, wrapping at the last space that fits.
/// </summary>
public sealed class TextMetrics
{
    public const float LineSpacing = 1.2f;

    readonly Face regular, bold;

    TextMetrics(Face regular, Face bold)
    {
        this.regular = regular;
        this.bold = bold;
    }

    static TextMetrics? shared;
    static string? sharedRoot;

    /// <summary>The metrics of the fonts under the current <see cref="Resources.Root"/>.</summary>
    public static TextMetrics Shared
    {
        get
        {
            string root = Resources.Root;
            if (shared == null || !ReferenceEquals(root, sharedRoot))
            {
                shared = Load(Path.Combine(root, "Fuentes"));
                sharedRoot = root;
            }
            return shared;
        }
    }

    /// <summary>
    /// DejaVuSans.ttf and DejaVuSans-Bold.ttf from <paramref name="folder"/>. Without them (a test's
    /// own assets folder) every glyph is taken as 0.6 of the size wide, so layouts still run.
    /// </summary>
    public static TextMetrics Load(string folder)
    {
        string r = Path.Combine(folder, "DejaVuSans.ttf"), b = Path.Combine(folder, "DejaVuSans-Bold.ttf");
        if (!File.Exists(r) || !File.Exists(b)) return new TextMetrics(Face.Even, Face.Even);
        return new TextMetrics(Face.Read(File.ReadAllBytes(r)), Face.Read(File.ReadAllBytes(b)));
    }

    /// <summary>Advance of one character in whole pixels at <paramref name="size"/>.</summary>
    public int Advance(char c, int size, bool isBold) => (isBold ? bold : regular).Advance(c, Math.Clamp(size, 4, 256));

    public static float LineHeight(int size) => size * LineSpacing;

    /// <summary>The text as a label of <paramref name="style"/> lays it out in a box <paramref name="wrapWidth"/> wide.</summary>
    public TextSize Measure(string text, TextStyle style, float wrapWidth = float.PositiveInfinity)
    {
        var glyphs = new Glyphs(style.Bold ? bold : regular, Math.Clamp(style.FontSize, 4, 256));
        bool wrap = style.WordWrap;
        int lines = 0;
        float widest = 0f;
        for (int s = 0; s < text.Length || (s == 0 && lines == 0);)
        {
            int e = LineBreak.End(text, s, wrapWidth, wrap, glyphs, out int n);
            lines++;
            widest = MathF.Max(widest, LineBreak.Width(text, s, e, glyphs));
            if (n <= s) break;
            s = n;
        }
        return new TextSize(widest, lines * LineHeight(style.FontSize), lines);
    }

    readonly struct Glyphs(Face face, int size) : IGlyphAdvance
    {
        public float Advance(char c) => face.Advance(c, size);
    }

    /// <summary>One font's advances in font units for the Basic Multilingual Plane.</summary>
    sealed class Face
    {
        readonly ushort[] advance = new ushort[65536];
        float height;

        /// <summary>Every glyph 0.6 of the size wide.</summary>
        public static readonly Face Even = MakeEven();

        static Face MakeEven()
        {
            var f = new Face { height = 1000f };
            Array.Fill(f.advance, (ushort)600);
            return f;
        }

        public int Advance(char c, int size) => (int)(advance[c] * (size / height));

        public static Face Read(byte[] ttf)
        {
            ReadOnlySpan<byte> d = ttf;
            int hhea = Table(d, "hhea"), hmtx = Table(d, "hmtx"), cmap = Table(d, "cmap");
            var f = new Face { height = I16(d, hhea + 4) - I16(d, hhea + 6) };
            int metrics = U16(d, hhea + 34);

            int sub = Format4(d, cmap);
            int segments = U16(d, sub + 6) / 2;
            int ends = sub + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
            // Characters the font lacks take the advance of its missing-glyph box, glyph 0.
            Array.Fill(f.advance, (ushort)U16(d, hmtx));
            for (int k = 0; k < segments; k++)
            {
                int end = U16(d, ends + 2 * k), start = U16(d, starts + 2 * k), delta = I16(d, deltas + 2 * k);
                int rangeAt = ranges + 2 * k, range = U16(d, rangeAt);
                for (int c = start; c <= end && c < 0xFFFF; c++)
                {
                    int g;
                    if (range == 0) g = (c + delta) & 0xFFFF;
                    else
                    {
                        g = U16(d, rangeAt + range + 2 * (c - start));
                        if (g != 0) g = (g + delta) & 0xFFFF;
                    }
                    f.advance[c] = (ushort)U16(d, hmtx + 4 * Math.Min(g, metrics - 1));
                }
            }
            return f;
        }

        static int Table(ReadOnlySpan<byte> d, string tag)
        {
            int n = U16(d, 4);
            for (int i = 0; i < n; i++)
            {
                int r = 12 + 16 * i;
                if (d[r] == tag[0] && d[r + 1] == tag[1] && d[r + 2] == tag[2] && d[r + 3] == tag[3])
                    return (int)BinaryPrimitives.ReadUInt32BigEndian(d[(r + 8)..]);
            }
            throw new InvalidDataException($"font without a {tag} table");
        }

        /// <summary>The Unicode BMP character map (format 4) of the cmap table.</summary>
        static int Format4(ReadOnlySpan<byte> d, int cmap)
        {
            int n = U16(d, cmap + 2);
            for (int i = 0; i < n; i++)
            {
                int r = cmap + 4 + 8 * i;
                int platform = U16(d, r), encoding = U16(d, r + 2);
                int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(r + 4)..]);
                if ((platform == 3 && encoding == 1 || platform == 0) && U16(d, sub) == 4) return sub;
            }
            throw new InvalidDataException("font without a Unicode character map");
        }

        static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
        static int I16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);
    }
}
