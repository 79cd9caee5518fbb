namespace Vialuz.Tests.Plataforma;

/// <summary>Text is measured headless the way the window draws it.</summary>
public unsafe class TextoTests
{
    static readonly string Fuentes = Path.Combine(AppContext.BaseDirectory, "assets", "Fuentes");

    // ASCII, Latin-1 and the HUD's arrows, dot and triangles. The window library gives the
    // no-break space no advance at all; the game writes none.
    static readonly int[] Caracteres = Enumerable.Range(32, 95).Concat(Enumerable.Range(161, 95)).Concat("←→↑↓…◀▶—".Select(c => (int)c)).ToArray();

    [Theory]
    [InlineData("DejaVuSans.ttf", false, 10)]
    [InlineData("DejaVuSans.ttf", false, 19)]
    [InlineData("DejaVuSans-Bold.ttf", true, 15)]
    [InlineData("DejaVuSans-Bold.ttf", true, 29)]
    [InlineData("DejaVuSans-Bold.ttf", true, 47)]
    public void LosAvancesSonLosDeLaBibliotecaDeVentanas(string archivo, bool negrita, int tamano)
    {
        var metricas = TextMetrics.Load(Fuentes);
        byte[] ttf = File.ReadAllBytes(Path.Combine(Fuentes, archivo));
        fixed (byte* datos = ttf)
        fixed (int* cps = Caracteres)
        {
            var glifos = Raylib_cs.Raylib.LoadFontData(datos, ttf.Length, tamano, cps, Caracteres.Length, Raylib_cs.FontType.Default);
            Assert.True(glifos != null);
            try
            {
                var distintos = Enumerable.Range(0, Caracteres.Length)
                    .Where(i => glifos[i].AdvanceX != metricas.Advance((char)Caracteres[i], tamano, negrita))
                    .Select(i => $"U+{Caracteres[i]:X4} {glifos[i].AdvanceX}/{metricas.Advance((char)Caracteres[i], tamano, negrita)}").ToList();
                Assert.True(distintos.Count == 0, string.Join(", ", distintos));
            }
            finally { Raylib_cs.Raylib.UnloadFontData(glifos, Caracteres.Length); }
        }
    }

    static int Ancho(TextMetrics m, string s, int tamano) => s.Sum(c => m.Advance(c, tamano, false));

    [Fact]
    public void ElAjusteDeLineaCortaEnElUltimoEspacioQueCabe()
    {
        var m = TextMetrics.Load(Fuentes);
        var estilo = new TextStyle { FontSize = 20, WordWrap = true };
        string texto = "uno dos tres";
        float unoDos = Ancho(m, "uno dos", 20);

        // Just wide enough for "uno dos": two lines, the widest "uno dos".
        var t = m.Measure(texto, estilo, unoDos);
        Assert.Equal((unoDos, 2, 48f), (t.Width, t.Lines, t.Height));
        // A pixel less: three lines.
        Assert.Equal(3, m.Measure(texto, estilo, unoDos - 1).Lines);
        // No wrapping: one line whatever the box; explicit breaks always count.
        Assert.Equal(1, m.Measure(texto, estilo with { WordWrap = false }, 10).Lines);
        Assert.Equal(2, m.Measure("a\nb", estilo with { WordWrap = false }).Lines);
        // A word longer than the box is cut where it overflows.
        Assert.Equal(2, m.Measure("palabrota", estilo, Ancho(m, "palab", 20)).Lines);
        // Empty text still takes a line.
        Assert.Equal(1, m.Measure("", estilo).Lines);
    }

    [Fact]
    public void SinLasFuentesCadaLetraEsDeSeisDecimos()
    {
        using var vacia = new Carpeta();
        var m = TextMetrics.Load(vacia.Ruta);
        Assert.Equal(12, m.Advance('W', 20, true));
        Assert.Equal(30f, m.Measure("abcde", new TextStyle { FontSize = 10 }).Width);
    }
}
