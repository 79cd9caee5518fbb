
/*
 * Checks the game's screen layout in two ways. The headless test runs a few frames at each window
 * size and compares the rectangles of the recorded GUI commands, first with the race list closed
 * and then after pressing M. The other test starts the real game with scripted F11 presses and
 * reads the sizes of the frames it saved.
 */
namespace Vialuz.Tests.Game;

/// <summary>
/// The whole game, headless, in windows down to 320×240 and standing up: the buttons along the
/// top never lie on one another or off the screen, and the race list is drawn over the HUD.
/// </summary>
[Collection("Mundo")]
public class VentanaChicaTests
{
    /// <summary>
    /// Rectangles that only touch do not count: with x spans 0–100 and 100–200 the shared width is
    /// 0, not above 0.01. Both axes must overlap.
    /// </summary>
    static bool Cortan(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 0.01f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 0.01f;

    [Theory]
    [InlineData(320, 240)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1280, 1024)]
    [InlineData(720, 1280)]
    [InlineData(240, 320)]
    public void LosBotonesDeArribaNoSeMontanYLaListaVaEncimaDelHud(int w, int h)
    {
        using var p = new Partida("montana", ancho: w, alto: h);
        // Partida has already swapped Preferences.Shared, so this goes to the test's own store.
        Preferences.Shared.SetString("giro", "botones");
        p.Cuadros(5);
        Assert.False(p.Juego.cargando);
        var gui = p.Motor.Gui;
        // Takes the latest label with that text, and throws, failing the test, when none was
        // drawn.
        Rect Rotulado(string texto) => gui.Commands.Last(c => c.Kind == GuiCommandKind.Label && c.Text == texto).Rect;

        var c = p.Juego.GetComponent<Controles>()!;
        var piezas = new List<(string, Rect)>
        {
            ("CARRERAS", Rotulado(Carrera.TextoMenu)),
            ("CRÉDITOS", Pantallas.RectCreditos(w, h)),
            ("créditos del jugador", gui.Commands.First(x => x.Kind == GuiCommandKind.Box).Rect),
        };
        // The controls' rectangles are indexed by the numeric value of Boton.
        foreach (var b in new[] { Boton.Camara, Boton.Rescate, Boton.Giro }) piezas.Add((b.ToString(), c.rects[(int)b]));
        Assert.Contains(gui.Commands, x => x.Kind == GuiCommandKind.Label && x.Text == "CRÉDITOS" && x.Rect == Pantallas.RectCreditos(w, h));
        foreach (var (n, r) in piezas)
            Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= w && r.YMax <= h, $"{n} {r} leaves the {w}×{h} window");
        for (int i = 0; i < piezas.Count; i++)
            for (int j = i + 1; j < piezas.Count; j++)
                Assert.False(Cortan(piezas[i].Item2, piezas[j].Item2), $"{piezas[i].Item1} {piezas[i].Item2} overlaps {piezas[j].Item1} {piezas[j].Item2}");

        // The race list open: its panel comes after (over) every HUD drawing it covers.
        p.Motor.Input.SetKey(Key.M, true);
        p.Cuadros(1);
        // The key is down for one frame and up for the next, so the commands read below come from
        // a frame after its release.
        p.Motor.Input.SetKey(Key.M, false);
        p.Cuadros(1);
        var cmds = gui.Commands.ToList();
        int panel = cmds.FindIndex(x => x.Kind == GuiCommandKind.Label && x.Text == Carrera.TextoMenu);
        Assert.True(panel > 0, "the race list is open");
        // The panel's area is taken from the last box drawn before its title.
        var caja = cmds.Take(panel).Last(x => x.Kind == GuiCommandKind.Box).Rect;
        // Later commands paint over earlier ones. A texture after the title fails only if its
        // depth is not negative and it straddles the panel's edge: over a panel spanning x
        // 100–500, a picture at 480–560 fails, while one wholly inside passes as part of the list.
        for (int i = panel + 1; i < cmds.Count; i++)
            Assert.False(cmds[i].Kind == GuiCommandKind.Texture && cmds[i].Depth >= 0 && Cortan(cmds[i].Rect, caja) && !Dentro(cmds[i].Rect, caja),
                $"a HUD picture at {cmds[i].Rect} is drawn over the race list {caja}");
    }

    /// <summary>
    /// Half a pixel of slack on each side keeps rounding from making an inner picture count as
    /// sticking out.
    /// </summary>
    static bool Dentro(Rect a, Rect b) => a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.XMax <= b.XMax + 0.5f && a.YMax <= b.YMax + 0.5f;

    static (int, int) Medida(string png)
    {
        // A PNG's header holds the width at byte 16 and the height at byte 20, both big-endian:
        // bytes 0, 0, 3, 32 give 3 × 256 + 32 = 800.
        var d = File.ReadAllBytes(png);
        return ((d[16] << 24) | (d[17] << 16) | (d[18] << 8) | d[19], (d[20] << 24) | (d[21] << 16) | (d[22] << 8) | d[23]);
    }

    [SkippableFact]
    public void F11LlenaLaPantallaYVuelveAunqueSeApriete()
    {
        Ventana.Exigida();
        using var prefs = new Carpeta();
        using var capturas = new Carpeta();
        // The steering is chosen, so no choice screen veils the world.
        var tienda = new Preferences(Path.Combine(prefs.Ruta, "vialuz"));
        tienda.SetString("giro", "botones");
        // The game is another process, so the choice must be on disk before it starts.
        tienda.Save();
        // In and out, then three presses on three frames running (in, out, in), then out.
        (int codigo, string errores, string salida) Jugar() => Game.Proceso.Correr(Path.Combine(AppContext.BaseDirectory, "Vialuz"),
            ["--oculta", "--mapa", "montana", "--tamano", "800x600", "--paso", "0.05", "--salir-tras", "120", "--capturas", capturas.Ruta,
             "--cuadros", "25,45,75,95,115", "--guion", "30:toca F11;60:toca F11;80:toca F11;81:toca F11;82:toca F11;100:toca F11"],
            new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = prefs.Ruta }, TimeSpan.FromMinutes(2));
        var (codigo, errores, salida) = Jugar();
        for (int intento = 1; intento < 3 && codigo == WindowHost.NoWindow; intento++) (codigo, errores, salida) = Jugar();
        Assert.True(codigo == 0, $"exit code {codigo}: {errores}{salida}");

        var ventana = (800, 600);
        // The full-screen size depends on the display, so frame 45, between the presses at 30 and
        // 60, serves as the reference for frame 95.
        var completa = Medida(capturas["cuadro-0045.png"]);
        Assert.NotEqual(ventana, completa);
        Assert.True(completa.Item1 >= 800 && completa.Item2 >= 600, $"full screen is {completa}");
        Assert.Equal(ventana, Medida(capturas["cuadro-0025.png"]));
        Assert.Equal(ventana, Medida(capturas["cuadro-0075.png"]));
        // Three presses from a window end in full screen; had one of those at 80, 81 and 82 been
        // lost, this frame would be 800×600.
        Assert.Equal(completa, Medida(capturas["cuadro-0095.png"]));
        Assert.Equal(ventana, Medida(capturas["cuadro-0115.png"]));
        // The world is drawn at the new size, not a stretched or black frame.
        var mundo = new Game.Cuadro(capturas["cuadro-0095.png"]);
        Assert.True(mundo.ColoresDistintos() > 8);
        Assert.True(mundo.Fraccion(c => c.R < 10 && c.G < 10 && c.B < 10) < 0.05, "a black frame after the switch");
    }
}
