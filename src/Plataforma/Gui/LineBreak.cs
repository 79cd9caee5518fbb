namespace Plataforma;

/// <summary>How wide one character is in the font and size being laid out.</summary>
internal interface IGlyphAdvance
{
    float Advance(char c);
}

/// <summary>
/// The one rule that breaks a label into lines, shared by the window's drawing and the headless
/// measuring so both always agree: a line ends at \n or, wrapping, at the last space that fits
/// (a word wider than the box is cut where it overflows).
/// </summary>
internal static class LineBreak
{
    /// <summary>End of the line starting at <paramref name="start"/>; <paramref name="next"/> is where the following line starts.</summary>
    public static int End<A>(string text, int start, float maxWidth, bool wrap, in A glyphs, out int next)
        where A : struct, IGlyphAdvance
    {
        float w = 0;
        int lastSpace = -1;
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n') { next = i + 1; return i; }
            w += glyphs.Advance(c);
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

    /// <summary>Width of text[start..end) on one line.</summary>
    public static float Width<A>(string text, int start, int end, in A glyphs) where A : struct, IGlyphAdvance
    {
        float w = 0;
        for (int i = start; i < end; i++) w += glyphs.Advance(text[i]);
        return w;
    }

    /// <summary>How many lines the text takes (an empty text is one line).</summary>
    public static int Count<A>(string text, float maxWidth, bool wrap, in A glyphs) where A : struct, IGlyphAdvance
    {
        int lines = 0;
        for (int s = 0; s < text.Length || (s == 0 && lines == 0);)
        {
            End(text, s, maxWidth, wrap, glyphs, out int n);
            lines++;
            if (n <= s) break;
            s = n;
        }
        return lines;
    }
}
