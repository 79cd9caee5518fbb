using System.Text;

namespace Vialuz;

/// <summary>
/// A text set to fit a box: the largest size, up to its style's own, at which it fits. It is laid
/// out again only when the text, the box or the style changes, so drawing it every frame costs
/// no memory.
/// </summary>
public sealed class Rotulo
{
    /// <summary>Smaller than this is not read at a glance; a text that still does not fit overflows.</summary>
    public const int Minimo = 10;

    /// <summary>A base size of <paramref name="px"/> pixels, never under <see cref="Minimo"/>: in a small window the units shrink, the text may not.</summary>
    public static int Tamano(float px) => Math.Max(Minimo, Mathx.RoundToInt(px));

    public const string Separador = " · ";

    public string texto = "";
    public TextStyle estilo = new();
    public TextSize medida;

    string? fuente;
    string[]? partes;
    float anchoMax = -1f, altoMax = -1f;
    int maxRenglones;
    TextStyle? base_;

    /// <summary>
    /// Free text, wrapped at spaces, in a box <paramref name="ancho"/> × <paramref name="alto"/>. With
    /// <paramref name="cortar"/>, a text still too tall at the smallest size ends, at a word, in "…".
    /// </summary>
    public void Ajustar(Gui gui, string t, float ancho, float alto, TextStyle estiloBase, bool cortar = false)
    {
        if (ReferenceEquals(t, fuente) && ancho == anchoMax && alto == altoMax && ReferenceEquals(estiloBase, base_)) return;
        (fuente, partes, anchoMax, altoMax, base_) = (t, null, ancho, alto, estiloBase);
        texto = t;
        for (int s = estiloBase.FontSize; ; s--)
        {
            estilo = estiloBase with { FontSize = s, WordWrap = true };
            medida = gui.MeasureText(t, estilo, ancho);
            if (s <= Minimo || (medida.Width <= ancho && medida.Height <= alto)) break;
        }
        if (!cortar || medida.Height <= alto) return;
        // The most words that fit with the ellipsis after them.
        string[] palabras = t.Split(' ');
        int lo = 0, hi = palabras.Length - 1;
        while (lo < hi)
        {
            int n = (lo + hi + 1) / 2;
            if (gui.MeasureText(Cortado(palabras, n), estilo, ancho).Height <= alto) lo = n;
            else hi = n - 1;
        }
        texto = Cortado(palabras, lo);
        medida = gui.MeasureText(texto, estilo, ancho);
    }

    static string Cortado(string[] palabras, int n) => string.Join(' ', palabras, 0, n).TrimEnd(' ', ',', '.', ';', ':') + "…";

    /// <summary>
    /// Items joined by " · " and broken between items into at most <paramref name="renglones"/>
    /// lines no wider than <paramref name="ancho"/>, at the largest size that allows it.
    /// </summary>
    public void Renglones(Gui gui, string[] items, float ancho, int renglones, TextStyle estiloBase)
    {
        if (ReferenceEquals(items, partes) && ancho == anchoMax && renglones == maxRenglones && ReferenceEquals(estiloBase, base_)) return;
        (fuente, partes, anchoMax, maxRenglones, base_) = (null, items, ancho, renglones, estiloBase);
        var m = TextMetrics.Shared;
        int s = estiloBase.FontSize;
        while (s > Minimo && Empacar(m, items, s, estiloBase.Bold, ancho, null) > renglones) s--;
        var sb = new StringBuilder();
        Empacar(m, items, s, estiloBase.Bold, ancho, sb);
        texto = sb.ToString();
        estilo = estiloBase with { FontSize = s, WordWrap = false };
        medida = gui.MeasureText(texto, estilo);
    }

    /// <summary>Lines the items take at size <paramref name="s"/>, filled greedily; written into <paramref name="sb"/> if given.</summary>
    static int Empacar(TextMetrics m, string[] items, int s, bool negrita, float ancho, StringBuilder? sb)
    {
        int lineas = 1;
        float w = 0f, sep = Ancho(m, Separador, s, negrita);
        for (int i = 0; i < items.Length; i++)
        {
            float a = Ancho(m, items[i], s, negrita);
            if (a > ancho) return int.MaxValue;
            if (i > 0 && w + sep + a <= ancho)
            {
                w += sep + a;
                sb?.Append(Separador);
            }
            else if (i > 0)
            {
                lineas++;
                w = a;
                sb?.Append('\n');
            }
            else w = a;
            sb?.Append(items[i]);
        }
        return lineas;
    }

    /// <summary>The widest of <paramref name="textos"/> on one line at <see cref="Minimo"/>: what a box must hold so none of them breaks.</summary>
    public static float AnchoMinimo(bool negrita, params ReadOnlySpan<string> textos)
    {
        var m = TextMetrics.Shared;
        float w = 0f;
        foreach (string t in textos) w = MathF.Max(w, Ancho(m, t, Minimo, negrita));
        return w;
    }

    static float Ancho(TextMetrics m, string t, int s, bool negrita)
    {
        float w = 0f;
        foreach (char c in t) w += m.Advance(c, s, negrita);
        return w;
    }

    public void Dibujar(Gui gui, Rect r) => gui.Label(r, texto, estilo);
}
