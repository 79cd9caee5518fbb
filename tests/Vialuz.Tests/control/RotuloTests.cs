namespace Vialuz.Tests.Control;

/// <summary>A text fitted to its box: shrunk down to the smallest size, and past that cut at a word when asked.</summary>
public class RotuloTests
{
    const string Notas = "Nuevas calles en Chapinero, semáforos en la Carrera Séptima y mejor tráfico en la Calle 72 a toda hora.";

    [Theory]
    // Fits at a smaller size: shrunk, whole.
    [InlineData(400f, 60f, 20, true, false)]
    // Not even at the smallest size: kept whole and left to overflow, or cut when asked.
    [InlineData(150f, 16f, 20, false, false)]
    [InlineData(150f, 16f, 20, true, true)]
    [InlineData(90f, 30f, 10, true, true)]
    public void SeAchicaHastaElMinimoYLuegoSeCortaEnUnaPalabra(float ancho, float alto, int tamano, bool cortar, bool cortado)
    {
        var gui = new Engine(_ => { }, 320, 240).Gui;
        var r = new Rotulo();
        r.Ajustar(gui, Notas, ancho, alto, new TextStyle { FontSize = tamano }, cortar);
        Assert.True(r.estilo.FontSize >= Rotulo.Minimo);
        if (!cortado)
        {
            Assert.Equal(Notas, r.texto);
            return;
        }
        Assert.Equal(Rotulo.Minimo, r.estilo.FontSize);
        Assert.EndsWith("…", r.texto);
        string resto = r.texto[..^1];
        Assert.True(resto.Length > 0 && (Notas.StartsWith(resto + " ", StringComparison.Ordinal) || Notas.StartsWith(resto + ", ", StringComparison.Ordinal)),
            $"\"{r.texto}\" is not the notes cut after a word");
        Assert.True(r.medida.Width <= ancho + 0.5f && r.medida.Height <= alto + 0.5f, $"{r.medida} in {ancho}×{alto}");
        // One word more would not have fitted.
        int fin = Notas.IndexOf(' ', resto.Length + 2);
        string uno = (fin < 0 ? Notas : Notas[..fin]).TrimEnd(',') + "…";
        Assert.True(gui.MeasureText(uno, r.estilo, ancho).Height > alto, $"\"{uno}\" fits too");
    }
}
