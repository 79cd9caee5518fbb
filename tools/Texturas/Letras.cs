namespace Texturas;

/// <summary>
/// A 5 × 7 block font for the plates and shop signs, drawn as coverage so the strokes come out
/// anti-aliased at any size.
/// </summary>
static class Letras
{
    static readonly Dictionary<char, string[]> glifos = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['B'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['C'] = [" ####", "#    ", "#    ", "#    ", "#    ", "#    ", " ####"],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['G'] = [" ####", "#    ", "#    ", "#  ##", "#   #", "#   #", " ### "],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "#####"],
        ['J'] = ["  ###", "    #", "    #", "    #", "    #", "#   #", " ### "],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['Q'] = [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['V'] = ["#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "## ##", "#   #"],
        ['X'] = ["#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #"],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = ["  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#### ", "    #", "    #", " ### ", "    #", "    #", "#### "],
        ['4'] = ["   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # "],
        ['5'] = ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ['6'] = [" ### ", "#    ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "    #", " ### "],
        ['.'] = ["     ", "     ", "     ", "     ", "     ", " ##  ", " ##  "],
        ['-'] = ["     ", "     ", "     ", "#####", "     ", "     ", "     "],
        [' '] = ["     ", "     ", "     ", "     ", "     ", "     ", "     "],
    };

    /// <summary>Advance of one character in glyph cells (5 wide plus a gap).</summary>
    public const float Paso = 6f;

    /// <summary>Width of a text in glyph cells, without the gap after the last character.</summary>
    public static float Ancho(string texto) => texto.Length * Paso - 1;

    /// <summary>
    /// Whether the point (x, y), in glyph cells from the top left of the text, is inked. A letter
    /// with an acute accent (Á, É, Í, Ó, Ú) carries a short stroke in the row above the text.
    /// </summary>
    public static bool Tinta(string texto, float x, float y, float grosor = 1f)
    {
        if (x < 0) return false;
        int i = (int)(x / Paso);
        if (i >= texto.Length) return false;
        float cx = x - i * Paso;
        char c = texto[i];
        char baseC = SinTilde(c);
        if (y < 0)
        {
            // The accent: a stroke rising to the right, over the middle of the letter.
            if (baseC == c || y < -1.6f) return false;
            float t = cx - 2f;
            return t > 0 && t < 2f && MathF.Abs(-y - 0.2f - t * 0.6f) < 0.45f;
        }
        if (!glifos.TryGetValue(baseC, out var g)) return false;
        // Cells grow by (grosor − 1) / 2 on each side, to make bolder strokes.
        float m = (grosor - 1f) * 0.5f;
        int x0 = (int)MathF.Floor(cx - m), x1 = (int)MathF.Floor(cx + m);
        int y0 = (int)MathF.Floor(y - m), y1 = (int)MathF.Floor(y + m);
        for (int gy = Math.Max(0, y0); gy <= Math.Min(6, y1); gy++)
            for (int gx = Math.Max(0, x0); gx <= Math.Min(4, x1); gx++)
                if (g[gy][gx] == '#') return true;
        return false;
    }

    /// <summary>
    /// Ink coverage of a pixel: the text set with its top left at (x0, y0) and a cell size of
    /// <paramref name="celda"/> pixels, sampled 4 × 4 times inside the pixel (px, py).
    /// </summary>
    public static float Cobertura(string texto, float px, float py, float x0, float y0, float celdaX, float celdaY, float grosor = 1f)
    {
        int n = 0;
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 4; i++)
            {
                float x = (px + (i + 0.5f) / 4f - x0) / celdaX;
                float y = (py + (j + 0.5f) / 4f - y0) / celdaY;
                if (Tinta(texto, x, y, grosor)) n++;
            }
        return n / 16f;
    }

    static char SinTilde(char c) => c switch
    {
        'Á' => 'A', 'É' => 'E', 'Í' => 'I', 'Ó' => 'O', 'Ú' => 'U',
        _ => c,
    };
}
