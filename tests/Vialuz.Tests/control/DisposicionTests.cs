/*
 * Runs each named screen at each window size and checks its drawing by what the GUI records, not
 * by pixels. The theory builds a Mesa whose saved choice, sensors and pad follow from words in the
 * case's name, draws frames and reads the command list. It then rebuilds the screen's pieces as
 * rectangles, partly from the controls' own fields and partly from sizes in units, and hands them
 * to Disposicion. EnPantalla turns each command into the box it covers, so that rotated drawings
 * can be tested too. A last test fixes the wording and width of the key legend at 800×600.
 */
namespace Vialuz.Tests.Control;

/// <summary>
/// Every screen at four window sizes, checked over what the GUI pass records: each drawing lies
/// on screen and inside one of the screen's pieces, no two pieces overlap, and every label's
/// text fits its box.
/// </summary>
[Collection("Mundo")]
public class DisposicionTests
{
    /// <summary>
    /// Each name is also the case's settings: the test looks for words in it, so renaming one
    /// changes what is set up. Nine names at six sizes give 54 cases.
    /// </summary>
    public static readonly TheoryData<int, int, string> Casos = Disposicion.Casos(
        "pedales", "pedales inclinando", "leyenda", "leyenda mando", "leyenda raton con aviso", "eleccion", "eleccion celular", "pausa", "pausa mando");

    [Theory]
    [MemberData(nameof(Casos))]
    public void NadaSeSaleNiSeMontaNiSeDesborda(int w, int h, string pantalla)
    {
        // A null choice makes the steering question open; the other screens need a stored one, or
        // the question would cover them.
        using var m = new Mesa(giro: pantalla.StartsWith("eleccion") ? null : pantalla.Contains("inclinando") || pantalla.Contains("raton") ? "inclinar" : "botones",
            ancho: w, alto: h);
        var e = m.Entrada;
        m.Controles.mapa = new Texture2D(8, 8);
        if (pantalla.Contains("pedales")) m.Controles.tactilVisto = true;
        if (pantalla.Contains("celular") || pantalla.Contains("inclinando")) e.AccelerometerAvailable = true;
        if (pantalla.Contains("mando"))
        {
            e.GamepadConnected = true;
            e.SetGamepadButton(GamepadButton.North, true);
        }
        // One frame runs before the notice or the menu is raised; the frame drawn after them is
        // the one whose commands are checked.
        m.Cuadros(1);
        if (pantalla.Contains("aviso")) m.Motor.Screen.ReportScreenshot("/home/ana/Imágenes/vialuz-20250101-120000-000.png");
        if (pantalla.StartsWith("pausa"))
        {
            // The game's pause menu has six entries: the races and the credits page add one each.
            m.Pausa.entradas.Insert(1, new Pausa.Entrada("CARRERAS", () => { }));
            // Count - 1 puts the entry just before the last one, so the last entry stays last.
            m.Pausa.entradas.Insert(m.Pausa.entradas.Count - 1, new Pausa.Entrada("CRÉDITOS", () => { }));
            m.Tecla(Key.Escape);
        }
        m.Cuadros(1);
        Assert.True(m.Motor.Screen.Width == w && m.Motor.Gui.ScreenWidth == w);

        // The layout unit is a hundredth of the shorter side: 2.4 px at 320×240 and 7.2 px at
        // 1280×720.
        float u = MathF.Min(w, h) / 100f;
        var piezas = new List<(string nombre, Rect r)>();
        var cmds = m.Motor.Gui.Commands.ToList();
        if (pantalla.StartsWith("eleccion") || pantalla.StartsWith("pausa"))
        {
            // The screen's veil over the whole window, then its own pieces.
            int velo = cmds.FindIndex(c => c.Kind == GuiCommandKind.Box && c.Rect == new Rect(0, 0, w, h));
            Assert.True(velo >= 0, "a veil over the whole window");
            // Whatever was drawn before the veil lies beneath it and belongs to no piece of this
            // screen, so keeping it would fail the containment check below.
            cmds = cmds.Skip(velo + 1).ToList();
            if (pantalla.StartsWith("eleccion"))
            {
                var textos = cmds.Where(c => c.Kind == GuiCommandKind.Label).ToList();
                Assert.Equal(5, textos.Count);
                // Labels are taken by drawing order: title, explanation, the two buttons' texts,
                // help. Indices 2 and 3 are passed over because the buttons count with their whole
                // outline, not their text.
                piezas.Add(("título", textos[0].Rect));
                piezas.Add(("explicación", textos[1].Rect));
                piezas.Add(("primer botón", Menu.Contorno(m.Controles.eleccionUno, u)));
                piezas.Add(("segundo botón", Menu.Contorno(m.Controles.eleccionOtro, u)));
                piezas.Add(("ayuda", textos[4].Rect));
            }
            else
            {
                var p = m.Pausa;
                piezas.Add(("título", p.titulo));
                for (int i = 0; i < p.botones.Count; i++) piezas.Add(($"entrada {i}", Menu.Contorno(p.botones[i], u)));
                // Only a low window leaves the key legend out.
                Assert.True(p.leyenda.Height > 0f || h < 400, "no key legend");
                if (p.leyenda.Height > 0f) piezas.Add(("leyenda", p.leyenda));
                if (p.mas.Height > 0f) piezas.Add(("más teclas", p.mas));
            }
        }
        else
        {
            var c = m.Controles;
            bool pedales = c.BotonesVisibles(e);
            // The state the controls reached must match the case's name; otherwise the wrong set
            // of pieces would be checked.
            Assert.Equal(pantalla.Contains("pedales"), pedales);
            Assert.Equal(pantalla.Contains("leyenda"), cmds.Any(x => x.Text?.Contains("acelerar") == true));
            // The map itself is 30 units square at (3, 13); the piece adds 0.8 units on each side,
            // hence 2.2, 12.2 and 31.6.
            piezas.Add(("minimapa", new Rect(2.2f * u, 12.2f * u, 31.6f * u, 31.6f * u)));
            foreach (var b in new[] { Boton.Camara, Boton.Rescate, Boton.Giro }) piezas.Add((b.ToString(), c.rects[(int)b]));
            // The nitro arc reaches a unit past the dial's face.
            piezas.Add(("velocímetro", new Rect(c.dial.X - u, c.dial.Y - u, c.dial.Width + 2f * u, c.dial.Height + 2f * u)));
            // The loop relies on the order of Boton, whose values also index rects. When steering
            // by tilt it starts at Gas, leaving out the buttons before it.
            if (pedales)
                for (int b = c.giro == Giro.Inclinar ? (int)Boton.Gas : 0; b <= (int)Boton.Nitro; b++)
                    piezas.Add((((Boton)b).ToString(), c.rects[b]));
            else piezas.Add(("leyenda", c.cajaLeyenda));
            if (c.giro == Giro.Inclinar) piezas.Add(("barra", c.barra));
            if (pantalla.Contains("aviso")) piezas.Add(("aviso", Aviso.Zona(w, h)));
        }

        // The pieces are checked against each other first; the loop below then only has to find
        // one piece that holds each drawing.
        Disposicion.EnPantallaYSeparadas(piezas, w, h);

        var gui = m.Motor.Gui;
        foreach (var cmd in cmds)
        {
            // Containment uses the box after rotation, with half a pixel of slack, while TextoCabe
            // measures a label against its own unrotated rectangle.
            var caja = EnPantalla(cmd);
            string que = cmd.Text ?? cmd.Kind.ToString();
            Assert.True(piezas.Any(p => Disposicion.Dentro(caja, p.r)), $"\"{que}\" at {caja} is in no piece of the screen");
            if (cmd.Kind == GuiCommandKind.Label) Disposicion.TextoCabe(gui, cmd, que);
        }
    }

    /// <summary>The command's rectangle as it lands on screen, its rotation applied.</summary>
    static Rect EnPantalla(GuiCommand c)
    {
        var r = c.Rect;
        Span<Vec2> esquinas = stackalloc Vec2[] { new(r.X, r.Y), new(r.XMax, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax) };
        // The limits start inverted, so the first corner replaces all four.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in esquinas)
        {
            // A turn about any pivot equals a turn about the origin plus a fixed shift, so
            // rotating about zero and adding Shift is enough. A 10×2 rectangle turned 45° gets a
            // box about 8.5 on each side.
            Vec2 q = Gui.Rotate(p, Vec2.Zero, c.Rotation) + c.Shift;
            x0 = MathF.Min(x0, q.X); y0 = MathF.Min(y0, q.Y); x1 = MathF.Max(x1, q.X); y1 = MathF.Max(y1, q.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    [Fact]
    public void LaLeyendaCabeEn800x600EnDosRenglones()
    {
        using var m = new Mesa(ancho: 800, alto: 600);
        m.Cuadros(1);
        var leyenda = m.Motor.Gui.Commands.Single(c => c.Text?.StartsWith("↑ acelerar") == true);
        Assert.Equal(2, leyenda.Text!.Split('\n').Length);
        // Joining the lines again checks the wording and order without fixing where the line
        // breaks.
        Assert.Equal("↑ acelerar · ↓ freno/reversa · ← → girar · Espacio mano · Shift nitro · C cámara · R rescate · F11 pantalla completa",
            leyenda.Text.Replace("\n", " · "));
        Assert.True(m.Motor.Gui.MeasureText(leyenda.Text, leyenda.Style!).Width <= m.Controles.dial.X);
    }
}
