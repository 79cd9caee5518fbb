namespace Vialuz.Tests.Control;

/// <summary>
/// The layout checks every screen's tests share: the window sizes tried, pieces on screen and apart,
/// and a label's text fitting its box at a readable size.
/// </summary>
static class Disposicion
{
    /// <summary>
    /// Each screen at the smallest windows either way up (320×240 and 240×320, where the units give
    /// way to the smallest text size), a small landscape window, the default, full HD and a standing
    /// phone-like window.
    /// </summary>
    public static TheoryData<int, int, string> Casos(params string[] pantallas)
    {
        var d = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (320, 240), (240, 320), (800, 600), (1280, 720), (1920, 1080), (720, 1280) })
            foreach (var p in pantallas) d.Add(w, h, p);
        return d;
    }

    public static bool Cortan(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 0.01f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 0.01f;

    public static bool Dentro(Rect a, Rect b) => a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.XMax <= b.XMax + 0.5f && a.YMax <= b.YMax + 0.5f;

    /// <summary>Every piece inside the <paramref name="w"/>×<paramref name="h"/> screen and no two overlapping.</summary>
    public static void EnPantallaYSeparadas(List<(string nombre, Rect r)> piezas, float w, float h, float holgura = 0.01f)
    {
        foreach (var (nombre, r) in piezas)
            Assert.True(r.X >= -holgura && r.Y >= -holgura && r.XMax <= w + holgura && r.YMax <= h + holgura, $"{nombre} {r} leaves the {w}×{h} screen");
        for (int i = 0; i < piezas.Count; i++)
            for (int j = i + 1; j < piezas.Count; j++)
                Assert.False(Cortan(piezas[i].r, piezas[j].r), $"{piezas[i].nombre} {piezas[i].r} overlaps {piezas[j].nombre} {piezas[j].r}");
    }

    /// <summary>A label's text fits its box and is no smaller than the readable minimum.</summary>
    public static void TextoCabe(Gui gui, GuiCommand cmd, string que)
    {
        var t = gui.MeasureText(cmd.Text!, cmd.Style!, cmd.Rect.Width);
        int s = cmd.Style!.FontSize;
        // Glyphs stand about three quarters of the size tall; the rest is leading.
        float alto = (t.Lines - 1) * TextMetrics.LineHeight(s) + 0.75f * s;
        Assert.True(t.Width <= cmd.Rect.Width + 0.5f && alto <= cmd.Rect.Height + 0.5f,
            $"\"{que}\" ({t.Width:0}×{alto:0} at {s} px) does not fit its {cmd.Rect.Width:0}×{cmd.Rect.Height:0} box");
        Assert.True(s >= Rotulo.Minimo, $"\"{que}\" at {s} px");
    }
}
