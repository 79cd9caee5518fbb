/*
 * Checks the driving display and the steering question through the GUI commands one frame records.
 * Most tests build a Mesa, 1280×720 unless resized, set the car's or the input's state, call
 * Pasada, and pick drawings out of the list by texture, colour or size, since commands carry no
 * names. Marks, segments and dots are then compared by index, so the order of drawing is part of
 * what is tested. The minimap test instead calls Minimapa directly and changes the static
 * Mundo.Tam, which it puts back when it ends.
 */
namespace Vialuz.Tests.Control;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because Mundo.Tam is static and one test changes it.
/// </summary>
[Collection("Mundo")]
public class HudTests
{
    /// <summary>
    /// One layout unit, 720 / 100. Expected sizes and places are written as multiples of it, so
    /// they hold only while the shorter side is 720.
    /// </summary>
    const float U = 7.2f;   // 1280 × 720

    /// <summary>
    /// 123.5 and 124.5 both giving 124 tells rounding to even from rounding up, which would make
    /// the second 125. Three digits is a minimum: 1234 keeps its four.
    /// </summary>
    [Theory]
    [InlineData(0f, "000")]
    [InlineData(7f, "007")]
    [InlineData(123.5f, "124")]
    [InlineData(124.5f, "124")]   // halves go to the even neighbour
    [InlineData(2.5f, "002")]
    [InlineData(99.49f, "099")]
    [InlineData(1234f, "1234")]
    public void LaVelocidadSeEscribeConTresCifras(float kmh, string texto) =>
        Assert.Equal(texto, Controles.TextoVelocidad(kmh));

    /// <summary>
    /// The result is a copy, so a test can keep it while it runs more frames.
    /// </summary>
    static List<GuiCommand> Pasada(Mesa m)
    {
        m.Cuadros(1);
        return m.Motor.Gui.Commands.ToList();
    }

    /// <summary>
    /// Compares a command's size, given in units, to within a thousandth of a pixel. It tells apart
    /// drawings that share the plain white texture.
    /// </summary>
    static bool Mide(GuiCommand c, float ancho, float alto) =>
        MathF.Abs(c.Rect.Width - ancho * U) < 1e-3f && MathF.Abs(c.Rect.Height - alto * U) < 1e-3f;

    /// <summary>
    /// m is the top of the scale in thousands of rpm: 7600 gives a scale to 8, and 6000 one to 6.
    /// </summary>
    [Theory]
    [InlineData(7600f, 8, new[] { 14, 15, 16 })]   // red from 6840 rpm: 7, 7.5 and 8
    [InlineData(6000f, 6, new[] { 11, 12 })]       // 5400 rpm: 5.5 and 6
    public void LasMarcasRojasEmpiezanEnNuevePorCientoDelMaximo(float rpmMax, int m, int[] rojas)
    {
        using var mesa = new Mesa();
        mesa.Carro.rpmMax = rpmMax;
        var cmds = Pasada(mesa);
        var blanco = mesa.Controles.blanco;
        var marcas = cmds.Where(c => c.Texture == blanco && (Mide(c, 0.7f, 2.2f) || Mide(c, 0.4f, 1.3f))).ToList();
        // There is a mark every 500 rpm with both ends included, so 17 for a scale to 8 and 13 for
        // a scale to 6.
        Assert.Equal(2 * m + 1, marcas.Count);
        var rojo = new Rgba(1f, 0.25f, 0.2f, 1f);
        // Mark k stands at 500·k rpm. Nine tenths of 7600 is 6840, or 13.68 marks, so red starts
        // at k = 14; for 6000 it is 5400, or 10.8 marks, so it starts at 11.
        Assert.Equal(rojas, marcas.Select((c, k) => (c, k)).Where(x => x.c.Color == rojo).Select(x => x.k));
        for (int k = 0; k <= 2 * m; k++)
        {
            // The scale sweeps 270° centred on straight up: k = 0 is at -135°, the middle mark at
            // 0° and the last at 135°. Even marks are the long whole thousands, odd ones the short
            // halves.
            Assert.Equal(k / 2f / m * 270f - 135f, marcas[k].Rotation, 3);
            Assert.True(k % 2 == 0 ? Mide(marcas[k], 0.7f, 2.2f) : Mide(marcas[k], 0.4f, 1.3f));
        }
        // The whole-thousand numbers, red where their mark is.
        var numeros = cmds.Where(c => c.Kind == GuiCommandKind.Label && c.Style!.FontSize == Mathx.RoundToInt(2.8f * U)).ToList();
        Assert.Equal(Enumerable.Range(0, m + 1).Select(i => i.ToString()), numeros.Select(c => c.Text));
        Assert.Equal(new Rgba(1f, 0.35f, 0.3f, 1f), numeros[m].Style!.Color);
        Assert.Equal(Rgba.White, numeros[0].Style!.Color);
        // The "0" sits on the scale's start, down and left of the dial's centre; with no touch
        // pedals the dial has the bottom-right corner.
        float cx = 1280f - 3f * U - 15f * U, cy = 720f - 15f * U - 2.5f * U, r = 15f * U;
        // Angles run clockwise from straight up, so x takes the sine and y subtracts the cosine,
        // because y grows downwards. At -135° both offsets are 0.66 × 0.707 × 108, about 50 px
        // left and 50 px down.
        float t = -135f * Mathx.Deg2Rad;
        Assert.Equal(cx + 0.66f * r * MathF.Sin(t) - 3f * U, numeros[0].Rect.X, 3);
        Assert.Equal(cy - 0.66f * r * MathF.Cos(t) - 2f * U, numeros[0].Rect.Y, 3);
    }

    /// <summary>
    /// The expected counts fit segment i lighting from a charge of i / 17: 0.06 reaches i = 1,
    /// which makes two lit, and 0.5 reaches i = 8, which makes nine.
    /// </summary>
    [Theory]
    [InlineData(1f, 18)]
    [InlineData(0.5f, 9)]
    [InlineData(0f, 1)]     // the leftmost segment lights at g = 0
    [InlineData(0.06f, 2)]
    public void ElNitroEnciendeSusSegmentos(float carga, int encendidos)
    {
        using var m = new Mesa();
        m.Carro.nitroCarga = carga;
        var cmds = Pasada(m);
        var segmentos = cmds.Where(c => c.Texture == m.Controles.blanco && Mide(c, 1.1f, 1.4f)).ToList();
        Assert.Equal(18, segmentos.Count);
        var verde = new Rgba(0.3f, 1f, 0.35f, 0.95f);
        // Comparing indices rather than a count also requires the lit segments to be an unbroken
        // run from the first one drawn.
        Assert.Equal(Enumerable.Range(0, encendidos), segmentos.Select((c, i) => (c, i)).Where(x => x.c.Color == verde).Select(x => x.i));
        // Only the two ends of the arc are fixed here: 65° shared by 17 steps is about 3.8°
        // between neighbours.
        Assert.Equal(150f, segmentos[0].Rotation, 3);
        Assert.Equal(215f, segmentos[17].Rotation, 3);
    }

    [Fact]
    public void LaAgujaLaVelocidadYLaMarcha()
    {
        using var m = new Mesa();
        m.Carro.rpm = 4000f;
        m.Carro.marcha = -1;
        var cmds = Pasada(m);
        // The needle is known by its width alone, so Single fails if another white drawing is ever
        // given 0.9 units.
        var aguja = cmds.Single(c => c.Texture == m.Controles.blanco && MathF.Abs(c.Rect.Width - 0.9f * U) < 1e-3f);
        // 4000 rpm is half of a scale to 8, so the needle points straight up at 0°.
        Assert.Equal(4f / 8f * 270f - 135f, aguja.Rotation, 3);
        Assert.Equal(new Rgba(1f, 0.55f, 0.15f, 1f), aguja.Color);
        var textos = cmds.Where(c => c.Kind == GuiCommandKind.Label).Select(c => c.Text).ToList();
        Assert.Contains("000", textos);
        Assert.Contains("R", textos);
        Assert.Contains("km/h", textos);

        m.Carro.marcha = 4;
        m.Carro.rpm = 20000f;   // the needle stops at the end of the scale
        cmds = Pasada(m);
        // The scale's numbers also include a "4", so the gear is looked for by its own dark
        // colour.
        Assert.Contains("4", cmds.Where(c => c.Kind == GuiCommandKind.Label && c.Style!.Color == new Rgba(0.12f, 0.08f, 0.02f, 1f)).Select(c => c.Text));
        Assert.Equal(135f, cmds.Single(c => c.Texture == m.Controles.blanco && MathF.Abs(c.Rect.Width - 0.9f * U) < 1e-3f).Rotation, 3);
    }

    [Fact]
    public void LosBotonesSeAclaranMientrasSeSostienen()
    {
        using var m = new Mesa();
        var gas = m.Controles.rects[(int)Boton.Gas];
        // This touch brings up the on-screen buttons but does not land on the gas, whose opacity
        // must stay at its resting 0.38. The buttons must still be drawn after the touch is
        // cleared, since the mouse presses one next.
        m.Entrada.Touches.Add(new Touch(0, new Vec2(640, 300), TouchPhase.Stationary));
        var cmds = Pasada(m);
        m.Entrada.Touches.Clear();
        Assert.Equal(0.38f, cmds.Single(c => c.Texture == m.Controles.redondo && c.Rect == gas).Color.A, 4);
        Assert.Contains(cmds, c => c.Kind == GuiCommandKind.Label && c.Text == "◀");

        m.Entrada.MousePosition = new Vec2(gas.X + 5, gas.Y + 5);
        m.Entrada.SetMouseButton(MouseButton.Left, true);
        cmds = Pasada(m);
        Assert.Equal(0.68f, cmds.Single(c => c.Texture == m.Controles.redondo && c.Rect == gas).Color.A, 4);
        // Nitro's box shows how much is left.
        m.Carro.nitroCarga = 0.5f;
        cmds = Pasada(m);
        var nitro = m.Controles.rects[(int)Boton.Nitro];
        // A half charge gives an opacity of 0.4 for the nitro's box, while the mouse is still held
        // on the gas.
        Assert.Equal(0.4f, cmds.Single(c => c.Texture == m.Controles.redondo && c.Rect == nitro).Color.A, 4);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(-1f, true)]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    [InlineData(-1f, false)]
    public void InclinandoLaBarraMuestraElVolante(float dir, bool sensor)
    {
        using var m = new Mesa(giro: "inclinar");
        m.Entrada.AccelerometerAvailable = sensor;
        m.Controles.dir = dir;
        // The frame lasts no time, and the last assertion expects the bar to show dir just as it
        // was set.
        m.Motor.Frame(0f);
        var cmds = m.Motor.Gui.Commands;
        Assert.DoesNotContain(cmds, c => c.Kind == GuiCommandKind.Label && c.Text == "◀");
        Assert.Contains(cmds, c => c.Kind == GuiCommandKind.Label && c.Text == (sensor ? "INCLINA EL CELULAR PARA GIRAR" : "MUEVE EL MOUSE PARA GIRAR"));
        var indicador = cmds.Single(c => c.Color == new Rgba(1f, 0.8f, 0.2f, 0.95f));
        float barX = 3f * U, centro = indicador.Rect.X + indicador.Rect.Width / 2f;
        // The bar starts at 3 units and is 40 long. The marker's centre is therefore at 23 units
        // (165.6 px) for 0, and on the bar's ends, 3 and 43 units, for -1 and 1.
        Assert.Equal(barX + 20f * U + 20f * U * dir, centro, 3);
    }

    [Theory]
    // A desktop: keys and the mouse.
    [InlineData(false, false, "CON EL TECLADO\n(o el control)", "CON EL MOUSE\n(como un timón)",
        "Para girar con el mouse: muévelo a la izquierda o a la derecha; el centro de la pantalla es recto.", "tecla ↑")]
    // A touch screen without a tilt sensor: the pedals are explained, the second way is still the mouse.
    [InlineData(true, false, "CON EL TECLADO\n(o el control)", "CON EL MOUSE\n(como un timón)",
        "Para girar con el mouse: muévelo a la izquierda o a la derecha; el centro de la pantalla es recto.", "botón ACELERAR")]
    // A phone.
    [InlineData(true, true, "◀  ▶\nCON BOTONES\n(en la pantalla)", "INCLINANDO\nEL CELULAR\n(como un timón)",
        "Para inclinar: sostén el celular derecho, como lo vas a usar, y toca INCLINANDO.", "botón ACELERAR")]
    public void LaEleccionTapaTodoLoDemas(bool toques, bool sensor, string uno, string otro, string ayuda, string explica)
    {
        // With no stored choice the question opens by itself; the touch and sensor flags then
        // decide its texts.
        using var m = new Mesa(giro: null);
        m.Entrada.AccelerometerAvailable = sensor;
        m.Controles.tactilVisto = toques;
        var cmds = Pasada(m);
        // A plain box over the whole window, no rounded corners letting the world through.
        Assert.Equal(GuiCommandKind.Box, cmds[0].Kind);
        // The veil must be the very first command, so nothing of the driving display may be drawn
        // beneath it.
        Assert.Equal(new Rect(0, 0, 1280, 720), cmds[0].Rect);
        Assert.Equal(new Rgba(0f, 0f, 0f, 0.82f), cmds[0].Color);
        var textos = cmds.Where(c => c.Kind == GuiCommandKind.Label).Select(c => c.Text!).ToList();
        Assert.Equal("¿CÓMO QUIERES GIRAR?", textos[0]);
        Assert.Contains(explica, textos[1]);
        Assert.Equal(new[] { uno, otro, ayuda }, textos.Skip(2));
        // This compares whole labels, so the explanation's mention of "botón ACELERAR" does not
        // count; only a pedal's own label would.
        Assert.DoesNotContain("ACELERAR", textos);
        Assert.DoesNotContain("km/h", textos);
    }

    [Fact]
    public void ElMinimapaCentraAlCarroYEscondeALosLejanos()
    {
        // The map shows 420 m across, so a car is visible up to 210 m from the player along either
        // axis. The positions below sit just inside and just outside that limit, with one on the
        // diagonal.
        using var m = new Mesa();
        float tam = Mundo.Tam;
        // A round world size keeps the fractions simple. The value is shared by the whole process,
        // so the old one is restored in the finally block even when an assertion fails.
        Mundo.Tam = 2400f;
        try
        {
            m.Carro.Transform.SetPositionAndRotation(new Vec3(300f, 0f, -600f), Mathx.Euler(0f, 90f, 0f));
            var posiciones = new[] { new Vec3(509f, 0, -600f), new Vec3(511f, 0, -600f), new Vec3(300f, 0, -390.5f), new Vec3(300f, 0, -811f), new Vec3(150f, 0, -450f) };
            foreach (var p in posiciones)
            {
                var otro = m.Motor.Scene.CreateObject("Carro Sedan").AddComponent<Carro>();
                // The other cars are disabled but must still be found: the test expects all five
                // in otros.
                otro.Enabled = false;
                otro.Transform.Position = p;
            }
            var mapa = new Texture2D(8, 8);
            m.Motor.Frame(Mesa.Dt);
            var gui = m.Motor.Gui;
            // Commands are added to the frame's list, so skipping this many leaves only those of
            // the direct call below.
            int antes = gui.Commands.Count;
            m.Controles.buscarOtros = 0f;
            m.Controles.Minimapa(gui, U, mapa);
            var cmds = gui.Commands.Skip(antes).ToList();

            // The part of the map texture shown, 420 / 2400 = 0.175 of its side. Half of it goes
            // on each side of the car's own point, which keeps the car in the centre.
            float span = 420f / 2400f;
            var parte = cmds.Single(c => c.Texture == mapa);
            Vec2 en = Mundo.EnMapa(new Vec3(300f, 0f, -600f));
            Assert.Equal(en.X - span / 2f, parte.TexCoords.X, 5);
            Assert.Equal(en.Y - span / 2f, parte.TexCoords.Y, 5);
            Assert.Equal(span, parte.TexCoords.Width, 5);
            Assert.Equal(new Rect(3f * U, 13f * U, 30f * U, 30f * U), parte.Rect);

            Assert.Equal(5, m.Controles.otros.Count);
            var puntos = cmds.Where(c => c.Texture == m.Controles.redondo && c.Color == new Rgba(1f, 0.25f, 0.2f, 1f)).ToList();
            // 209 m east and 209.5 m north are shown; 211 m east and 211 m south are not.
            Assert.Equal(3, puntos.Count);
            float mx = 18f * U, my = 28f * U, s = 30f * U;
            // 209 m of 420 m across 216 px is about 107.5 px right of the centre, just inside the
            // 108 px half side. Subtracting 1.1 units goes from the dot's centre to its edge.
            Assert.Equal(mx + s * (209f / 2400f) / span - 1.1f * U, puntos[0].Rect.X, 2);
            Assert.Equal(my - 1.1f * U, puntos[0].Rect.Y, 2);
            // North is up the screen.
            Assert.True(puntos[1].Rect.Y < my - 100f);
            // The third dot is the car 150 m west and 150 m north, so it must be left of and above
            // the centre.
            Assert.True(puntos[2].Rect.X < mx && puntos[2].Rect.Y < my);

            var flecha = cmds.Single(c => c.Texture == m.Controles.flecha);
            Assert.Equal(90f, flecha.Rotation, 2);
            // The GUI's colour is shared state: Minimapa has to leave it white, or its last tint
            // would carry into whatever is drawn next.
            Assert.Equal(Rgba.White, gui.Color);
            Assert.Equal("N", cmds[^1].Text);
        }
        finally { Mundo.Tam = tam; }
    }

    [Fact]
    public void LasLetrasSiguenElTamanoDeLaPantalla()
    {
        using var m = new Mesa();
        Pasada(m);
        // Sizes are whole pixels rounded from the unit: the scale's numbers are 2.8 × 7.2 = 20.16,
        // so 20.
        Assert.Equal((27, 47, 19, 20, 29), (m.Controles.estilo.FontSize, m.Controles.grande.FontSize, m.Controles.chico.FontSize, m.Controles.numeros.FontSize, m.Controles.boton.FontSize));
        m.Motor.Screen.Width = 2560;
        m.Motor.Screen.Height = 1440;
        var cmds = Pasada(m);
        // 55 is not twice 27: the size is rounded again from the new 14.4 px unit, so a fraction
        // lost at the smaller size counts here.
        Assert.Equal(55, m.Controles.estilo.FontSize);
        // The dial follows at once, in the bottom-right corner the hidden pedals leave.
        Assert.Contains(cmds, c => c.Texture == m.Controles.disco && c.Rect == new Rect(2560f - 43.2f - 432f, 1440f - 216f - 36f - 216f, 432f, 432f));
        // With the pedals it is the bottom centre, the same size.
        m.Controles.tactilVisto = true;
        cmds = Pasada(m);
        // In 14.4 px units the radius is 15 (216 px) and the bottom margin 2.5 (36 px). Only x
        // differs from the corner placing: 1064 to 1496, centred on 1280.
        Assert.Contains(cmds, c => c.Texture == m.Controles.disco && c.Rect == new Rect(1280f - 216f, 1440f - 216f - 36f - 216f, 432f, 432f));
    }
}
