namespace Vialuz.Tests.Control;

/// <summary>On-screen pedals where touch is used, the key legend everywhere else.</summary>
[Collection("Mundo")]
public class LeyendaTests
{
    const string Teclas = "↑ acelerar · ↓ freno/reversa · ← → girar · Espacio mano · Shift nitro · C cámara · R rescate · F11 pantalla completa";

    static List<string> Textos(Mesa m) => m.Motor.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Label).Select(c => c.Text!).ToList();

    /// <summary>The legend as the player reads it, line breaks back to separators.</summary>
    static string? Leyenda(Mesa m) =>
        Textos(m).FirstOrDefault(t => t.StartsWith("↑ acelerar") || t.StartsWith("RT acelerar"))?.Replace("\n", " · ");

    static bool Pedales(Mesa m) => Textos(m).Contains("ACELERAR");

    static float SegundosA(int cuadros) => cuadros * Mesa.Dt;

    [Fact]
    public void LaLeyendaDuraLosPrimeros12SegundosDeConduccion()
    {
        using var m = new Mesa(giro: null);
        // The choice screen's time does not count.
        m.Cuadros(900);
        m.Tecla(Key.Enter);
        Assert.Equal(Teclas, Leyenda(m));
        Assert.False(Pedales(m));
        m.Cuadros(700);
        Assert.Equal(Teclas, Leyenda(m));
        m.Cuadros(30);
        Assert.Null(Leyenda(m));
        // The HUD still has its top buttons and the dial in the bottom-right corner.
        Assert.Contains("GIRO", Textos(m));
        Assert.True(m.Controles.dial.XMax > 1200f);
    }

    [Theory]
    [InlineData(Key.H)]
    [InlineData(Key.F1)]
    public void HOF1LaMuestranOtros12SegundosOLaEsconden(Key k)
    {
        using var m = new Mesa();
        m.Cuadros(750);
        Assert.Null(Leyenda(m));
        m.Tecla(k);
        Assert.Equal(Teclas, Leyenda(m));
        m.Cuadros(60);
        // Pressed again while up: gone at once.
        m.Tecla(k);
        Assert.Null(Leyenda(m));
        m.Tecla(k);
        m.Cuadros(700);
        Assert.NotNull(Leyenda(m));
        m.Cuadros(30);
        Assert.Null(Leyenda(m));
    }

    [Fact]
    public void ElRatonSobreUnPedalEscondidoLoApretaYLosMuestra10Segundos()
    {
        using var m = new Mesa();
        m.Cuadros(1);
        Assert.False(Pedales(m));
        var dialSolo = m.Controles.dial;
        // Where the accelerator would be: it presses there, hidden, and the pedals come up.
        m.Entrada.MousePosition = m.Centro(Boton.Gas);
        m.Entrada.SetMouseButton(MouseButton.Left, true);
        m.Cuadros(1);
        Assert.Equal(1f, m.Carro.acelerador);
        Assert.True(Pedales(m));
        Assert.Null(Leyenda(m));
        // The dial goes back to the bottom centre, the same size.
        Assert.Equal(640f, m.Controles.dial.X + m.Controles.dial.Width / 2f, 2);
        Assert.Equal(dialSolo.Width, m.Controles.dial.Width);

        // Held, the 10 s start again from the release.
        m.Cuadros(300);
        m.Entrada.SetMouseButton(MouseButton.Left, false);
        m.Cuadros(590);
        Assert.True(Pedales(m));
        m.Cuadros(15);
        Assert.False(Pedales(m));
        Assert.Equal(dialSolo, m.Controles.dial);
    }

    [Fact]
    public void LosBotonesDeArribaNoTraenLosPedales()
    {
        using var m = new Mesa();
        m.Entrada.MousePosition = m.Centro(Boton.Camara);
        m.Entrada.SetMouseButton(MouseButton.Left, true);
        m.Cuadros(2);
        Assert.Equal(1, m.Camara.modo);
        Assert.False(Pedales(m));
        Assert.Equal(Teclas, Leyenda(m));
    }

    [Fact]
    public void UnToqueOUnSensorDejanLosPedalesParaSiempre()
    {
        using var m = new Mesa();
        m.Entrada.Touches.Add(new Touch(0, new Vec2(640, 300), TouchPhase.Began));
        m.Cuadros(1);
        m.Entrada.Touches.Clear();
        m.Cuadros(1500);
        Assert.True(Pedales(m));
        Assert.Null(Leyenda(m));
        // H does not put the legend over the pedals.
        m.Tecla(Key.H);
        Assert.Null(Leyenda(m));

        using var celular = new Mesa();
        celular.Entrada.AccelerometerAvailable = true;
        celular.Cuadros(1);
        Assert.True(Pedales(celular));
    }

    [Fact]
    public void TrasUsarElMandoLaLeyendaNombraSusBotones()
    {
        using var m = new Mesa();
        var e = m.Entrada;
        e.GamepadConnected = true;
        e.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        m.Cuadros(2);
        Assert.Equal("RT acelerar · LT freno/reversa · palanca o cruceta girar · A mano · B nitro · Y cámara · X o Back rescate · Start pausa", Leyenda(m));
        Assert.Equal(1f, m.Carro.acelerador);
        e.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        m.Tecla(Key.Up);
        Assert.Equal(Teclas, Leyenda(m));
    }

    [Fact]
    public void ConLaPausaElTiempoDeLaLeyendaNoCorre()
    {
        using var m = new Mesa();
        m.Cuadros(600);
        m.Tecla(Key.Escape);
        Assert.True(m.Pausa.abierta);
        m.Cuadros(600);
        m.Tecla(Key.Escape);
        Assert.False(m.Pausa.abierta);
        Assert.NotNull(Leyenda(m));
        Assert.InRange(m.Controles.leyenda, 12f - SegundosA(606), 12f - SegundosA(598));
    }
}
