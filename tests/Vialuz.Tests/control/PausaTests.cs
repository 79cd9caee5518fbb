/*
 * Drives the pause menu and the screenshot notice through a Mesa, with keys, pad and mouse set on
 * the engine's input. Each test advances whole frames, then checks the menu's state, the time
 * scale and the labels drawn in the last frame. Both classes share the "Mundo" collection, which
 * keeps xUnit from running them at the same time, as Mesa replaces process-wide values.
 */
namespace Vialuz.Tests.Control;

[Collection("Mundo")]
public class PausaTests
{
    // The volume entry shows the volume: "VOLUMEN 80 %".
    static List<string> Textos(Mesa m) => m.Motor.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Label)
        .Select(c => c.Text!.StartsWith("VOLUMEN ") ? "VOLUMEN" : c.Text!).ToList();

    [Fact]
    public void EscDetieneElTiempoYElCarroYOtraVezEscLoDevuelve()
    {
        using var m = new Mesa();
        // Set directly and not through Tecla, so both keys stay down for the whole test, before,
        // during and after the pause.
        m.Entrada.SetKey(Key.Up, true);
        m.Entrada.SetKey(Key.Right, true);
        m.Cuadros(10);
        Assert.Equal(1f, m.Carro.acelerador);

        m.Tecla(Key.Escape);
        Assert.True(m.Pausa.abierta);
        Assert.Equal(0f, m.Motor.Time.Scale);
        // The clock and the physics step count are taken once paused; after 30 more frames, half a
        // second of real time, both must be exactly the same.
        float t = m.Motor.Time.Now;
        long pasos = m.Motor.Time.FixedStepCount;
        m.Cuadros(30);
        Assert.Equal(t, m.Motor.Time.Now);
        Assert.Equal(pasos, m.Motor.Time.FixedStepCount);
        // The keys are still held; the car gets none of them.
        Assert.Equal((0f, 0f, 0f, false, false), (m.Carro.acelerador, m.Carro.freno, m.Carro.direccion, m.Carro.frenoDeMano, m.Carro.nitro));
        var textos = Textos(m);
        Assert.Contains("PAUSA", textos);
        // Labels come in drawing order, so the four after the title are the menu's entries from
        // top to bottom. Textos has already cut the percentage off the volume entry.
        Assert.Equal(new[] { "CONTINUAR", "PANTALLA COMPLETA", "VOLUMEN", "SALIR DEL JUEGO" }, textos.SkipWhile(x => x != "PAUSA").Skip(1).Take(4));
        // The legend once, in the menu: the HUD's own strip gives way to it.
        Assert.Single(textos, x => x.StartsWith("↑ acelerar"));

        m.Tecla(Key.Escape);
        Assert.False(m.Pausa.abierta);
        Assert.Equal(1f, m.Motor.Time.Scale);
        Assert.DoesNotContain("PAUSA", Textos(m));
        // Up was never let go, so a frame after closing the car must have its throttle again
        // without a new press.
        m.Cuadros(1);
        Assert.Equal(1f, m.Carro.acelerador);
        Assert.True(m.Motor.Time.Now > t);
    }

    /// <summary>
    /// The selection starts on the first entry, so the number of Down presses is the index of the
    /// entry reached. Enter is then held for a single frame, and the outcome is read straight after
    /// it.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], false, false)]                   // CONTINUAR
    [InlineData(new[] { Key.Down }, true, false)]            // PANTALLA COMPLETA: asks and stays open
    [InlineData(new[] { Key.Down, Key.Down, Key.Down }, false, true)]  // SALIR DEL JUEGO (past VOLUMEN)
    [InlineData(new[] { Key.Up }, false, true)]              // round the top to the last
    public void CadaEntradaHaceLoSuyo(Key[] mover, bool completa, bool salir)
    {
        using var m = new Mesa();
        m.Tecla(Key.Escape);
        foreach (var k in mover) m.Tecla(k);
        m.Entrada.SetKey(Key.Enter, true);
        m.Cuadros(1);
        m.Entrada.SetKey(Key.Enter, false);
        Assert.Equal(completa, m.Motor.Screen.TakeFullScreenToggle());
        Assert.Equal(salir, m.Motor.QuitRequested);
        // CONTINUAR is the case with both flags false, and the one that closes the menu; the other
        // two leave it open.
        Assert.Equal(completa || salir, m.Pausa.abierta);
    }

    [Fact]
    public void ElMandoAbreYCierraConStartYSaleConEste()
    {
        using var m = new Mesa();
        var e = m.Entrada;
        e.GamepadConnected = true;
        // The pad's counterpart of Mesa.Tecla: one frame down and one up, so the next press of the
        // same button counts as new.
        void Pulsar(GamepadButton b)
        {
            e.SetGamepadButton(b, true);
            m.Cuadros(1);
            e.SetGamepadButton(b, false);
            m.Cuadros(1);
        }
        Pulsar(GamepadButton.Start);
        Assert.True(m.Pausa.abierta);
        // The pad was used last: the legend names its buttons.
        Assert.Contains(Textos(m), x => x.StartsWith("RT acelerar"));
        Pulsar(GamepadButton.Start);
        Assert.False(m.Pausa.abierta);
        // Opened again so that East has a menu to close.
        Pulsar(GamepadButton.Start);
        Pulsar(GamepadButton.East);
        Assert.False(m.Pausa.abierta);
        Assert.Equal(1f, m.Motor.Time.Scale);
    }

    [Fact]
    public void ConLaEleccionAbiertaEscNoPausa()
    {
        // No steering preference is stored, so the choice screen is up and Escape must not open
        // the menu behind it.
        using var m = new Mesa(giro: null);
        m.Cuadros(1);
        m.Tecla(Key.Escape);
        Assert.False(m.Pausa.abierta);
        Assert.Equal(1f, m.Motor.Time.Scale);
    }

    [Fact]
    public void AlCerrarVuelveLaEscalaDeTiempoQueHabia()
    {
        using var m = new Mesa();
        // A value other than 1, so a menu that simply set the scale to 1 on closing would fail
        // here.
        m.Motor.Time.Scale = 0.5f;
        m.Tecla(Key.Escape);
        Assert.Equal(0f, m.Motor.Time.Scale);
        m.Tecla(Key.Escape);
        Assert.Equal(0.5f, m.Motor.Time.Scale);
    }

    [Fact]
    public void UnaEntradaNuevaSeDibujaEnSuLugarYSeElige()
    {
        using var m = new Mesa();
        int carreras = 0;
        // Put in at index 1 before the menu opens, so it is drawn second and one Down reaches it.
        // Its action only counts, which shows that choosing an entry does not close the menu by
        // itself.
        m.Pausa.entradas.Insert(1, new Pausa.Entrada("CARRERAS", () => carreras++));
        m.Tecla(Key.Escape);
        Assert.Equal(new[] { "CONTINUAR", "CARRERAS", "PANTALLA COMPLETA", "VOLUMEN", "SALIR DEL JUEGO" },
            Textos(m).SkipWhile(x => x != "PAUSA").Skip(1).Take(5));
        m.Tecla(Key.Down);
        m.Tecla(Key.Enter);
        Assert.Equal(1, carreras);
        Assert.True(m.Pausa.abierta);
    }

    [Fact]
    public void ElRatonPulsaSalir()
    {
        using var m = new Mesa();
        m.Tecla(Key.Escape);
        // The last rectangle belongs to the last entry, SALIR DEL JUEGO; the offset of 20 and 10
        // puts the pointer just inside its corner.
        var salir = m.Pausa.botones[^1];
        m.Entrada.MousePosition = new Vec2(salir.X + 20, salir.Y + 10);
        m.Entrada.SetMouseButton(MouseButton.Left, true);
        m.Cuadros(1);
        // Pressing alone does nothing: the entry acts when the button is let go over it.
        Assert.False(m.Motor.QuitRequested);
        m.Entrada.SetMouseButton(MouseButton.Left, false);
        m.Cuadros(1);
        Assert.True(m.Motor.QuitRequested);
    }
}

/// <summary>
/// Checks the notice that follows a reported screenshot by looking for its label among the frame's
/// GUI commands.
/// </summary>
[Collection("Mundo")]
public class AvisoTests
{
    /// <summary>
    /// With no such label the search gives a default command whose Text is null, which the tests
    /// read as no notice showing.
    /// </summary>
    static string? Aviso(Mesa m) => m.Motor.Gui.Commands.FirstOrDefault(c => c.Text?.StartsWith("Captura guardada en ") == true).Text;

    [Fact]
    public void UnaCapturaSeAnunciaTresSegundosAunEnPausa()
    {
        using var m = new Mesa();
        m.Cuadros(1);
        Assert.Null(Aviso(m));
        m.Motor.Screen.ReportScreenshot("/home/ana/Imágenes/vialuz-1.png");
        m.Cuadros(1);
        Assert.Equal("Captura guardada en /home/ana/Imágenes/vialuz-1.png", Aviso(m));
        // Over the pause menu too, and its time runs while the game's stands still.
        m.Tecla(Key.Escape);
        // One frame, two for Escape and these 170 make 173, or 2.88 s, just short of the three
        // seconds. The 10 further on make 183, or 3.05 s, just past them.
        m.Cuadros(170);
        Assert.NotNull(Aviso(m));
        // The last label drawn lies on top, so this shows that the notice is drawn after the menu.
        Assert.Same(m.Motor.Gui.Commands.Last(c => c.Kind == GuiCommandKind.Label).Text, Aviso(m));
        m.Cuadros(10);
        Assert.Null(Aviso(m));

        // The next one replaces it and starts again.
        m.Motor.Screen.ReportScreenshot("/tmp/vialuz-2.png");
        m.Cuadros(1);
        Assert.Equal("Captura guardada en /tmp/vialuz-2.png", Aviso(m));
    }
}
