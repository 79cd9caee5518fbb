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

    public const string Separador = " · ";

    public string texto = "";
    public TextStyle estilo = new();
    public TextSize medida;

    string? fuente;
    string[]? partes;
    float anchoMax = -1f, altoMax = -1f;
    int maxRenglones;
    TextStyle? base_;

    /// <summary>Free text, wrapped at spaces, in a box <paramref name="ancho"/> × <paramref name="alto"/>.</summary>
    public void Ajustar(Gui gui, string t, float ancho, float alto, TextStyle estiloBase)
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
    }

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

    static float Ancho(TextMetrics m, string t, int s, bool negrita)
    {
        float w = 0f;
        foreach (char c in t) w += m.Advance(c, s, negrita);
        return w;
    }

    public void Dibujar(Gui gui, Rect r) => gui.Label(r, texto, estilo);
}
