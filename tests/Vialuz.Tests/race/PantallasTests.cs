/*
 * Drives the race list, the pause menu and the on-screen buttons with simulated keys, gamepad and
 * mouse, then checks the race phase, the chosen event and the GUI commands drawn. The tests share
 * one running game through the fixture, so state carries over from one to the next. That is why
 * they start with Libre, which brings the game back to free driving. Input only takes effect when
 * frames run: the press helpers hold a key or button for one frame and let it go in the next.
 */
namespace Vialuz.Tests.Race;

/// <summary>The race screens with the keys: M, the list's focus, Esc as "✕", the pause entry.</summary>
[Collection("Mundo")]
public class PantallasTests(Montana f) : IClassFixture<Montana>
{
    Pista P => f.p;
    Carrera C => P.Carrera;
    Pausa Pausa => P.Juego.GetComponent<Pausa>()!;
    List<string> Textos() => P.Motor.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Label).Select(c => c.Text!).ToList();

    /// <summary>
    /// Ends a race or an open list and closes the pause only if it is open. The two frames redraw
    /// the GUI, so Textos can be read straight afterwards.
    /// </summary>
    void Libre()
    {
        C.Terminar();
        if (Pausa.abierta) Pausa.Cerrar();
        P.Cuadros(2);
    }

    [Fact]
    public void MAbreLaListaYEscLaCierraSinPausar()
    {
        Libre();
        Assert.Contains("CARRERAS", Textos());
        P.Tecla(Key.M);
        Assert.Equal(Fase.Menu, C.fase);
        var textos = Textos();
        // Keeps only the labels that equal an event name, so this checks the order on screen as
        // well as the names.
        Assert.Equal(["Sprint de la Montaña", "Autopista del Oriente", "Gran Vuelta"], textos.Where(t => P.Mundo.eventos.Any(e => e.nombre == t)));
        Assert.Contains("2,8 km · 5 rivales · premio ₵ 4.500", textos);
        Assert.Contains("Mapa: Montaña y autopista", textos);
        Assert.Equal(3, textos.Count(t => t == "CORRER"));
        Assert.Contains("IR A BOGOTÁ", textos);
        Assert.Contains("✕", textos);
        // The three CORRER buttons, IR A BOGOTÁ and ✕ make five.
        Assert.Equal(5, C.botones.Count);
        // The car gets no key while the list is up.
        P.Motor.Input.SetKey(Key.Up, true);
        P.Cuadros(3);
        Assert.Equal(0f, P.Jugador.acelerador);
        P.Motor.Input.SetKey(Key.Up, false);
        P.Tecla(Key.Escape);
        Assert.Equal(Fase.Libre, C.fase);
        Assert.False(Pausa.abierta);
        // M also closes the list: the second press leads back to free driving.
        P.Tecla(Key.M);
        P.Tecla(Key.M);
        Assert.Equal(Fase.Libre, C.fase);
    }

    /// <summary>
    /// The focus starts on the first event, so Enter alone runs event 0. Tab moves it on as Down
    /// does, and Down then Up returns it to 0.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], 0)]
    [InlineData(new[] { Key.Down }, 1)]
    [InlineData(new[] { Key.Down, Key.Down }, 2)]
    [InlineData(new[] { Key.Tab, Key.Tab }, 2)]
    [InlineData(new[] { Key.Down, Key.Up }, 0)]
    public void LasFlechasLlevanElFocoYEnterCorre(Key[] mover, int evento)
    {
        Libre();
        P.Tecla(Key.M);
        foreach (var k in mover) P.Tecla(k);
        P.Tecla(Key.Enter);
        Assert.Equal(Fase.Cuenta, C.fase);
        Assert.Same(P.Mundo.eventos[evento], C.evento);
        Libre();
    }

    [Fact]
    public void ElMandoTambienSirve()
    {
        Libre();
        P.Tecla(Key.M);
        P.Motor.Input.GamepadConnected = true;
        Boton(GamepadButton.DpadDown);
        Boton(GamepadButton.East);
        Assert.Equal(Fase.Libre, C.fase);
        P.Tecla(Key.M);
        // The list opens with the focus on the first event again: the earlier DpadDown is
        // forgotten, so this one leads to event 1, not 2.
        Boton(GamepadButton.DpadDown);
        Boton(GamepadButton.South);
        Assert.Equal(Fase.Cuenta, C.fase);
        Assert.Same(P.Mundo.eventos[1], C.evento);
        P.Motor.Input.GamepadConnected = false;
        Libre();
    }

    void Boton(GamepadButton b)
    {
        P.Motor.Input.SetGamepadButton(b, true);
        P.Cuadros(1);
        P.Motor.Input.SetGamepadButton(b, false);
        P.Cuadros(1);
    }

    [Fact]
    public void LaPausaOfreceCarrerasYEnCarreraAbandonar()
    {
        Libre();
        P.Tecla(Key.Escape);
        Assert.True(Pausa.abierta);
        Assert.Equal(["CONTINUAR", "CARRERAS"], Pausa.entradas.Take(2).Select(e => e.texto));
        Assert.Equal("SALIR DEL JUEGO", Pausa.entradas[^1].texto);
        // CARRERAS is the second entry, so one Down reaches it. Choosing it closes the pause and
        // opens the list.
        P.Tecla(Key.Down);
        P.Tecla(Key.Enter);
        Assert.False(Pausa.abierta);
        Assert.Equal(Fase.Menu, C.fase);
        P.Tecla(Key.Enter);
        Assert.Equal(Fase.Cuenta, C.fase);
        P.Cuadros(1);
        // The entries follow the race phase even while the pause is closed: entry 1 reads
        // ABANDONAR during a race and CARRERAS again after it.
        Assert.Equal("ABANDONAR", Pausa.entradas[1].texto);
        Assert.Contains("ABANDONAR", Textos());
        P.Tecla(Key.Escape);
        Assert.True(Pausa.abierta);
        P.Tecla(Key.Down);
        P.Tecla(Key.Enter);
        Assert.Equal(Fase.Libre, C.fase);
        Assert.False(Pausa.abierta);
        // Abandoning from the pause must also set time running at normal speed again.
        Assert.Equal(1f, P.Motor.Time.Scale);
        P.Cuadros(1);
        Assert.Equal("CARRERAS", Pausa.entradas[1].texto);
    }

    [Fact]
    public void ElBotonCarrerasYAbandonarConElRaton()
    {
        Libre();
        var e = P.Motor.Input;
        // One hundredth of the 720 px screen height; the point clicked is (345.6, 50.4).
        float u = 7.2f;
        Vec2 boton = new(48f * u, 7f * u);
        e.MousePosition = boton;
        e.SetMouseButton(MouseButton.Left, true);
        P.Cuadros(1);
        e.SetMouseButton(MouseButton.Left, false);
        P.Cuadros(1);
        Assert.Equal(Fase.Menu, C.fase);
        P.Cuadros(1);
        var correr = C.botones[0];
        // Five pixels in from the corner of the first CORRER button. The pointer rests there for a
        // frame before the press.
        e.MousePosition = new Vec2(correr.X + 5, correr.Y + 5);
        P.Cuadros(1);
        e.SetMouseButton(MouseButton.Left, true);
        P.Cuadros(1);
        e.SetMouseButton(MouseButton.Left, false);
        P.Cuadros(1);
        Assert.Equal(Fase.Cuenta, C.fase);
        // The same spot that opened the list abandons the race once one is under way.
        e.MousePosition = boton;
        e.SetMouseButton(MouseButton.Left, true);
        P.Cuadros(1);
        e.SetMouseButton(MouseButton.Left, false);
        P.Cuadros(1);
        Assert.Equal(Fase.Libre, C.fase);
    }

    [Fact]
    public void EnPantallaCompletaLasLetrasMidenLoSuyo()
    {
        Libre();
        var s = P.Motor.Screen;
        (s.Width, s.Height) = (1920, 1080);
        // The other tests use this same game, and the mouse test's points assume a height of 720,
        // so the size is put back even if an assertion fails.
        try
        {
            P.Cuadros(1);
            // Accepts any amount, since credits may have changed in the shared game, but exactly
            // one label may start with "₵ ".
            Assert.Equal(41, P.Motor.Gui.Commands.Single(c => c.Text == "₵ 0" || (c.Text?.StartsWith("₵ ") ?? false)).Style!.FontSize);
            P.Tecla(Key.M);
            Assert.Equal(54, C.titulo!.FontSize);
            Assert.Equal(41, C.texto!.FontSize);
            Assert.Equal(41, C.boton!.FontSize);
            Assert.Equal(238, C.enorme!.FontSize);
            var panel = P.Motor.Gui.Commands.First(c => c.Kind == GuiCommandKind.Box && c.Color.A == 0.8f);
            // With 10.8 px per hundredth of the height, the panel is 972 × 702 and centred, so its
            // corner is at (474, 189).
            Assert.Equal(new Rect((1920 - 972) / 2f, (1080 - 65 * 10.8f) / 2f, 972f, 65 * 10.8f), panel.Rect);
        }
        finally
        {
            (s.Width, s.Height) = (1280, 720);
            Libre();
        }
    }
}
