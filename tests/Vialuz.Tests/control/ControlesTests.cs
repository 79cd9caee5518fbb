/*
 * Drives the controls through Mesa, a small table with a car, a camera and fake input, and checks
 * what reaches the car. A test sets keys, touches, mouse, tilt or pad, runs frames with Cuadros,
 * then reads the wheel position dir, the pressed buttons or the car's pedals. Because the wheel
 * moves gradually, the number of frames is part of what many tests expect. The stored steering
 * choice goes through Preferences, where Preferences.Shared is static state that a test replacing
 * it has to put back. A few tests call the static helpers of Controles directly.
 */
namespace Vialuz.Tests.Control;

[Collection("Mundo")]
public class ControlesTests
{
    [Fact]
    public void ConLaEleccionAbiertaElCarroQuedaSuelto()
    {
        using var m = new Mesa();
        m.Entrada.SetKey(Key.Up, true);
        m.Entrada.SetKey(Key.Space, true);
        m.Entrada.SetKey(Key.LeftShift, true);
        m.Entrada.MousePosition = m.Centro(Boton.Freno);
        m.Entrada.SetMouseButton(MouseButton.Left, true);
        m.Cuadros(1);
        // The inputs work before the choice opens, so the zeros further down come from the choice
        // and not from dead input.
        Assert.Equal(1f, m.Carro.acelerador);
        Assert.True(m.Controles.presionado[(int)Boton.Freno]);
        // No steering is pressed, so the wheel is turned by hand; otherwise its zero below would
        // prove nothing.
        m.Carro.direccion = 0.7f;

        m.Controles.eligiendo = true;
        m.Cuadros(1);
        Assert.Equal((0f, 0f, 0f, false, false), (m.Carro.acelerador, m.Carro.freno, m.Carro.direccion, m.Carro.frenoDeMano, m.Carro.nitro));
        // The button states stay as they were while input is held.
        Assert.True(m.Controles.presionado[(int)Boton.Freno]);
    }

    [Fact]
    public void ElBotonDeCamaraCambiaUnaVezPorPulsacion()
    {
        using var m = new Mesa();
        m.Entrada.MousePosition = m.Centro(Boton.Camara);
        m.Entrada.SetMouseButton(MouseButton.Left, true);
        // Five frames with the button held count as one press: the view goes from 0 to 1 and stays
        // there.
        m.Cuadros(5);
        Assert.Equal(1, m.Camara.modo);

        m.Entrada.SetMouseButton(MouseButton.Left, false);
        // A frame with the button up is needed, or the next press would look like the same one
        // still held.
        m.Cuadros(1);
        m.Entrada.SetMouseButton(MouseButton.Left, true);
        m.Cuadros(1);
        Assert.Equal(2, m.Camara.modo);
        m.Entrada.SetMouseButton(MouseButton.Left, false);
        m.Cuadros(1);
        // The C key works on its own edge: three views and back to the first.
        m.Entrada.SetKey(Key.C, true);
        m.Cuadros(3);
        Assert.Equal(0, m.Camara.modo);
    }

    [Fact]
    public void ElBotonGiroReabreLaEleccion()
    {
        using var m = new Mesa();
        m.Entrada.MousePosition = m.Centro(Boton.Giro);
        m.Entrada.SetMouseButton(MouseButton.Left, true);
        m.Cuadros(1);
        Assert.True(m.Controles.eligiendo);
    }

    [Theory]
    [InlineData(-0.05f, true, false)]   // inside the 10 % margin: a finger presses, the mouse does not
    [InlineData(-0.099f, true, false)]
    [InlineData(0.02f, true, true)]     // inside the button: both
    [InlineData(-0.12f, false, false)]  // beyond the margin: neither
    public void UnToqueTieneMargenYElRatonNo(float fuera, bool toque, bool raton)
    {
        using var m = new Mesa();
        var r = m.Controles.rects[(int)Boton.Gas];
        // Left of the accelerator, level with its middle, by a fraction of its width.
        var punto = new Vec2(r.X + fuera * r.Width, r.Y + r.Height / 2f);

        m.Entrada.Touches.Add(new Touch(0, punto, TouchPhase.Stationary));
        m.Cuadros(1);
        Assert.Equal(toque, m.Controles.presionado[(int)Boton.Gas]);
        Assert.Equal(toque ? 1f : 0f, m.Carro.acelerador);

        // The touch has to go first, since the mouse is ignored while a touch is reported.
        m.Entrada.Touches.Clear();
        m.Entrada.MousePosition = punto;
        m.Entrada.SetMouseButton(MouseButton.Left, true);
        m.Cuadros(1);
        Assert.Equal(raton, m.Controles.presionado[(int)Boton.Gas]);
        Assert.Equal(raton ? 1f : 0f, m.Carro.acelerador);
    }

    [Fact]
    public void UnToqueTerminadoNoAprietaYUnToqueCualquieraApagaElRaton()
    {
        using var m = new Mesa();
        // An ended touch presses nothing, yet it is still in the list and so still silences the
        // mouse.
        m.Entrada.Touches.Add(new Touch(0, m.Centro(Boton.Gas), TouchPhase.Ended));
        // The mouse on the brake is ignored while any touch is reported.
        m.Entrada.MousePosition = m.Centro(Boton.Freno);
        m.Entrada.SetMouseButton(MouseButton.Left, true);
        m.Cuadros(1);
        Assert.DoesNotContain(true, m.Controles.presionado);
    }

    [Fact]
    public void ElVolanteGiraA3PorSegundoYVuelveA5Y5()
    {
        using var m = new Mesa();
        m.Entrada.SetKey(Key.D, true);
        // At 60 frames a second each frame adds 3 / 60 = 0.05, so 19 frames give 0.95. Two more
        // would give 1.05, which stops at 1.
        m.Cuadros(19);
        Assert.InRange(m.Controles.dir, 0.9f, 0.99f);
        m.Cuadros(2);
        Assert.Equal(1f, m.Controles.dir);
        Assert.Equal(1f, m.Carro.direccion);

        // Let go: back to the centre in 1 / 5.5 s, about 11 frames.
        m.Entrada.SetKey(Key.D, false);
        // Ten frames take off 10 × 5.5 / 60 = 0.917 and leave 0.083. The eleventh would pass the
        // centre, so it stops at exactly 0.
        m.Cuadros(10);
        Assert.InRange(m.Controles.dir, 0.05f, 0.1f);
        m.Cuadros(1);
        Assert.Equal(0f, m.Controles.dir);
    }

    [Theory]
    [InlineData(1f, 0f, 5.5f)]    // returning
    [InlineData(0f, 1f, 3f)]      // turning in
    [InlineData(0f, -1f, 5.5f)]   // 0 counts as right, so turning left from centre is a reversal
    [InlineData(-0.5f, -1f, 3f)]  // further the same way
    [InlineData(0.5f, -1f, 5.5f)] // reversing
    [InlineData(-0.5f, 1f, 5.5f)]
    public void LaRapidezDelVolanteDependeDelSentido(float dir, float objetivo, float rapidez)
    {
        float dt = 0.01f;
        // One step is at most 5.5 × 0.01 = 0.055, too short to reach the target in these rows, so
        // the difference shows the rate and not the stop at the target.
        float paso = Controles.Girar(dir, objetivo, dt) - dir;
        Assert.Equal(rapidez * dt, MathF.Abs(paso), 5);
    }

    [Fact]
    public void LasFlechasEnPantallaYLasTeclasSeAnulan()
    {
        using var m = new Mesa();
        m.Entrada.SetKey(Key.Left, true);
        m.Entrada.SetKey(Key.Right, true);
        m.Cuadros(10);
        Assert.Equal(0f, m.Controles.dir);
    }

    /// <summary>
    /// The lean counts from the calibrated centre: 0.13 − 0.1 = 0.03 falls in the dead zone, and
    /// −0.8 + 0.3 = −0.5 is past full lock. A lean of 0.2 gives 0.462, less than 0.2 / 0.392 =
    /// 0.51, so the dead zone is not simply cut out of a straight line through the centre.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0.034f, 0f)]     // inside the dead zone
    [InlineData(0.1f, 0.13f, 0f)]      // dead zone about the calibrated centre
    [InlineData(0.0f, 0.2f, 0.462f)]
    [InlineData(0.0f, -0.2f, -0.462f)]
    [InlineData(0.0f, 0.3921f, 1f)]    // full lock
    [InlineData(0.0f, 0.8f, 1f)]
    [InlineData(-0.3f, -0.8f, -1f)]
    public void InclinarTieneZonaMuertaYTopeCompleto(float centro, float lectura, float esperado)
    {
        using var m = new Mesa(giro: "inclinar", centro: centro);
        Assert.Equal(Giro.Inclinar, m.Controles.giro);
        m.Entrada.AccelerometerAvailable = true;
        // Held upright: the sideways lean is the x reading.
        m.Entrada.Acceleration = new Vec3(lectura, -1f, 0f);
        // Two seconds at rate 12 leave e^−24 of the distance, so the wheel has settled on its
        // target.
        m.Cuadros(120);
        Assert.Equal(esperado, m.Controles.dir, 2);
    }

    [Fact]
    public void InclinarSeSigueConUnFactorExponencial()
    {
        using var m = new Mesa(giro: "inclinar");
        m.Entrada.AccelerometerAvailable = true;
        m.Entrada.Acceleration = new Vec3(1f, -1f, 0f);
        m.Cuadros(1);
        // The lean of 1 is past full lock, so the target is 1. One frame covers 1 − e^−0.2, about
        // 0.18 of the way.
        Assert.Equal(1f - MathF.Exp(-12f * Mesa.Dt), m.Controles.dir, 4);
    }

    [Fact]
    public void EnInclinarUnaFlechaMandaYSinAcelerometroMandaElRaton()
    {
        using var m = new Mesa(giro: "inclinar");
        m.Entrada.AccelerometerAvailable = true;
        m.Entrada.Acceleration = new Vec3(0.8f, -1f, 0f);
        // Placed at the right edge on purpose: if the mouse were read while the sensor is there,
        // the wheel would go to 1.
        m.Entrada.MousePosition = new Vec2(1280f, 360f);
        m.Entrada.Touches.Add(new Touch(0, m.Centro(Boton.Izq), TouchPhase.Stationary));
        m.Cuadros(30);
        // Exact, because an arrow moves the wheel in fixed steps that stop at the target. The
        // sensor and the mouse approach theirs exponentially and are compared to three decimals.
        Assert.Equal(-1f, m.Controles.dir);
        // The sensor reads, not the mouse at the right edge.
        m.Entrada.Touches.Clear();
        m.Entrada.Acceleration = new Vec3(0f, -1f, 0f);
        m.Cuadros(60);
        Assert.Equal(0f, m.Controles.dir, 3);

        // No accelerometer: the mouse across the window is the wheel; a held button still wins.
        m.Entrada.AccelerometerAvailable = false;
        m.Entrada.MousePosition = new Vec2(640f, 360f);
        m.Cuadros(30);
        Assert.Equal(0f, m.Controles.dir, 3);
        // A moving finger holds the button just as a still one does.
        m.Entrada.Touches.Add(new Touch(0, m.Centro(Boton.Izq), TouchPhase.Moved));
        m.Cuadros(30);
        Assert.Equal(-1f, m.Controles.dir);
    }

    /// <summary>
    /// The reading is the distance from the middle over half the width: (768 − 640) / 640 = 0.2 and
    /// (891 − 640) / 640 = 0.392. From there it gives the same values as the tilt readings above.
    /// </summary>
    [Theory]
    [InlineData(640f, 0f)]          // the middle is straight
    [InlineData(662f, 0f)]          // reading 0.034: inside the dead zone
    [InlineData(768f, 0.462f)]      // reading 0.2
    [InlineData(512f, -0.462f)]
    [InlineData(891f, 1f)]          // reading 0.392: full lock
    [InlineData(1280f, 1f)]
    [InlineData(-300f, -1f)]        // left of the window: the reading stops at −1
    [InlineData(1900f, 1f)]
    public void ElRatonEsUnTimonAnchoComoLaVentana(float x, float esperado)
    {
        using var m = new Mesa(giro: "inclinar");
        m.Entrada.MousePosition = new Vec2(x, 100f);
        m.Cuadros(120);
        Assert.Equal(esperado, m.Controles.dir, 2);
        Assert.Equal(esperado, m.Carro.direccion, 2);
    }

    [Fact]
    public void ElTimonDelRatonSeSuavizaYLasTeclasLoAnulanMientrasSeSostienen()
    {
        using var m = new Mesa(giro: "inclinar");
        m.Entrada.MousePosition = new Vec2(1280f, 100f);
        m.Cuadros(1);
        // The same rate 12 as tilt.
        Assert.Equal(1f - MathF.Exp(-12f * Mesa.Dt), m.Controles.dir, 4);
        m.Cuadros(60);
        Assert.Equal(1f, m.Controles.dir, 3);

        m.Entrada.SetKey(Key.Left, true);
        m.Cuadros(60);
        Assert.Equal(-1f, m.Controles.dir);
        m.Entrada.SetKey(Key.Left, false);
        m.Entrada.GamepadConnected = true;
        // Past a dead zone of 0.15 the stick gives (0.575 − 0.15) / 0.85 = 0.5, to the left.
        m.Entrada.SetGamepadAxis(GamepadAxis.LeftX, -0.575f);
        m.Cuadros(60);
        Assert.Equal(-0.5f, m.Controles.dir, 3);
        // Let go of everything: the mouse has the wheel again.
        m.Entrada.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        m.Cuadros(60);
        Assert.Equal(1f, m.Controles.dir, 3);
    }

    [Theory]
    [InlineData(Key.LeftShift)]
    [InlineData(Key.RightShift)]
    public void CualquierShiftEsNitro(Key k)
    {
        using var m = new Mesa();
        m.Entrada.SetKey(k, true);
        m.Cuadros(1);
        Assert.True(m.Carro.nitro);
    }

    /// <summary>
    /// In these rows the axis with the larger reading, whatever its sign, is the one gravity pulls
    /// along, and the other is returned as the sideways lean.
    /// </summary>
    [Theory]
    [InlineData(0.3f, -1f, 0.3f)]   // upright: x
    [InlineData(-0.2f, 0.9f, -0.2f)]
    [InlineData(-1f, 0.25f, 0.25f)] // landscape: y
    public void LateralLeeElEjeDeLaPosturaDelAparato(float x, float y, float esperado)
    {
        var entrada = new Input { Acceleration = new Vec3(x, y, 0f) };
        Assert.Equal(esperado, Controles.Lateral(entrada));
    }

    [Fact]
    public void LaEleccionGuardadaSeLeeAlArrancar()
    {
        string carpeta;
        using (var m = new Mesa(giro: null))
        {
            Assert.True(m.Controles.eligiendo);
            carpeta = m.CarpetaPrefs;
            m.Entrada.AccelerometerAvailable = true;
            // The lean at the moment of choosing becomes the centre, but it stops at 0.3, so 0.45
            // is stored as 0.3.
            m.Entrada.Acceleration = new Vec3(0.45f, -1f, 0f);
            m.Controles.ElegirInclinar(m.Entrada);
            Assert.False(m.Controles.eligiendo);
            Assert.Equal(0.3f, m.Controles.centro);

            // A new Preferences on the same folder shows that the choice was written out and is
            // not just held in memory.
            var leida = new Preferences(carpeta);
            Assert.Equal("inclinar", leida.GetString("giro"));
            Assert.Equal(0.3f, leida.GetFloat("centro"));

            // Controls added later (a scene reload) read the choice back.
            var c = m.Motor.Scene.CreateObject("otra").AddComponent<Controles>();
            // No frame runs between adding the component and these checks, so the choice is read
            // as the component is added.
            Assert.Equal(Giro.Inclinar, c.giro);
            Assert.Equal(0.3f, c.centro);
            Assert.False(c.eligiendo);

            m.Controles.ElegirBotones();
            Assert.Equal("botones", new Preferences(carpeta).GetString("giro"));

            // The mouse is stored as tilt too; its straight ahead is the window's middle, not
            // where the pointer happened to be.
            m.Entrada.AccelerometerAvailable = false;
            m.Entrada.MousePosition = new Vec2(1200f, 360f);
            m.Controles.ElegirInclinar(m.Entrada);
            Assert.Equal("inclinar", new Preferences(carpeta).GetString("giro"));
            // The fallback is 1, so a 0 here means that the centre was really stored, replacing
            // the earlier 0.3.
            Assert.Equal(0f, new Preferences(carpeta).GetFloat("centro", 1f));
        }
    }

    /// <summary>
    /// An unknown word falls back to buttons without asking again; with nothing stored, the choice
    /// opens.
    /// </summary>
    [Theory]
    [InlineData("botones", Giro.Botones, false)]
    [InlineData("inclinar", Giro.Inclinar, false)]
    [InlineData("timón", Giro.Botones, false)]
    [InlineData(null, Giro.Botones, true)]
    public void LaPreferenciaDeGiroSeInterpreta(string? guardado, Giro giro, bool eligiendo)
    {
        using var m = new Mesa(giro: guardado);
        Assert.Equal(giro, m.Controles.giro);
        Assert.Equal(eligiendo, m.Controles.eligiendo);
    }

    [Fact]
    public void UnAlmacenIlegibleNoRompeLaLecturaNiLaEscritura()
    {
        using var m = new Mesa();
        // The shared store is static and outlives this test, so it is kept here and put back in
        // the finally block even when a check fails.
        var antes = Preferences.Shared;
        // A store whose folder is a file: reads give nothing, saving fails and is swallowed.
        string archivo = Path.Combine(m.CarpetaPrefs, "archivo");
        File.WriteAllText(archivo, "x");
        Preferences.Shared = new Preferences(Path.Combine(archivo, "dentro"));
        try
        {
            // The second argument is the fallback, returned because nothing can be read.
            Assert.Equal("d", Controles.Leer("giro", "d"));
            Assert.Equal(0.25f, Controles.LeerF("centro", 0.25f));
            // Passes by not throwing.
            m.Controles.Guardar();
        }
        finally { Preferences.Shared = antes; }
    }

    [Fact]
    public void AlPulsarConBotonesEnLaPantallaDeEleccionSeGuardaYSeCierra()
    {
        using var m = new Mesa(giro: null);
        Assert.True(m.Controles.eligiendo);
        // A hundredth of the 720-pixel height. It has to match the unit the screen is drawn with,
        // or the click would be aimed at the wrong place.
        float u = 7.2f;
        var r = Controles.RectBotones(1280, 720, u);
        m.Entrada.MousePosition = new Vec2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        m.Entrada.SetMouseButton(MouseButton.Left, true);
        m.Cuadros(1);
        // Pressing alone chooses nothing; the choice is made when the mouse is released over the
        // button.
        Assert.True(m.Controles.eligiendo);
        m.Entrada.SetMouseButton(MouseButton.Left, false);
        m.Cuadros(1);
        Assert.False(m.Controles.eligiendo);
        Assert.Equal(Giro.Botones, m.Controles.giro);
        Assert.Equal("botones", new Preferences(m.CarpetaPrefs).GetString("giro"));
    }

    [Fact]
    public void ElMandoDaValoresCompletos()
    {
        using var m = new Mesa();
        var e = m.Entrada;
        e.GamepadConnected = true;
        e.SetGamepadAxis(GamepadAxis.RightTrigger, 0.525f);
        e.SetGamepadAxis(GamepadAxis.LeftTrigger, 1f);
        e.SetGamepadButton(GamepadButton.South, true);
        e.SetGamepadButton(GamepadButton.East, true);
        e.SetGamepadAxis(GamepadAxis.LeftX, -1f);
        m.Cuadros(1);
        // A trigger at 0.525 giving 0.5 fits a dead zone of 0.05: 0.475 / 0.95.
        Assert.Equal(0.5f, m.Carro.acelerador, 4);
        Assert.Equal(1f, m.Carro.freno);
        Assert.True(m.Carro.frenoDeMano);
        Assert.True(m.Carro.nitro);
        // The stick goes through the same wheel as the arrows: leaving the centre to the left
        // counts as a reversal (5.5 per second), then 3 per second.
        Assert.Equal(-5.5f * Mesa.Dt, m.Controles.dir, 4);
        m.Cuadros(1);
        // The second step adds 3 to the 5.5 of the first, both times one frame's length.
        Assert.Equal(-8.5f * Mesa.Dt, m.Controles.dir, 4);
        m.Cuadros(20);
        Assert.Equal(-1f, m.Controles.dir);

        e.SetGamepadButton(GamepadButton.North, true);
        // The button is held for two frames and the view still moves one step.
        m.Cuadros(2);
        Assert.Equal(1, m.Camara.modo);

        // A key at full travel beats a half-pressed trigger.
        e.SetKey(Key.W, true);
        m.Cuadros(1);
        Assert.Equal(1f, m.Carro.acelerador);

        // Unplugged, the pad says nothing.
        e.SetKey(Key.W, false);
        // The axes and buttons keep their values; clearing the connected flag alone must silence
        // them.
        e.GamepadConnected = false;
        m.Cuadros(1);
        Assert.Equal((0f, 0f, false, false), (m.Carro.acelerador, m.Carro.freno, m.Carro.frenoDeMano, m.Carro.nitro));
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.15f, 0f)]
    [InlineData(0.575f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.575f, -0.5f)]
    public void LaPalancaTieneZonaMuerta(float x, float esperado)
    {
        var e = new Input { GamepadConnected = true };
        e.SetGamepadAxis(GamepadAxis.LeftX, x);
        Assert.Equal(esperado, Controles.Palanca(e), 4);
        e.SetGamepadButton(GamepadButton.DpadRight, true);
        // The D-pad replaces the stick instead of adding to it: even with the stick at −0.575 the
        // result is a full 1.
        Assert.Equal(1f, Controles.Palanca(e));
    }

    [Fact]
    public void LosBotonesSiguenElTamanoDeLaPantalla()
    {
        using var m = new Mesa();
        // 1280 × 720: u = 7.2, pedals 172.8, margin 21.6, top buttons 79.2.
        Assert.Equal(new Rect(21.6f, 720 - 172.8f - 21.6f, 172.8f, 172.8f), m.Controles.rects[(int)Boton.Izq], Casi);
        // The accelerator is 1.4 times as tall as it is wide and stands one margin above the
        // bottom edge.
        Assert.Equal(new Rect(1280 - 172.8f - 21.6f, 720 - 1.4f * 172.8f - 21.6f, 172.8f, 1.4f * 172.8f), m.Controles.rects[(int)Boton.Gas], Casi);
        Assert.Equal(new Rect(1280 - 3 * 79.2f - 3 * 21.6f, 21.6f, 79.2f, 0.75f * 79.2f), m.Controles.rects[(int)Boton.Giro], Casi);

        Assert.False(m.Controles.dialAlzado);

        // 4:3 is too narrow for four full pedals beside the dial: they shrink to keep the dial between them.
        m.Motor.Screen.Width = 800;
        m.Motor.Screen.Height = 600;
        // The layout follows a new screen size on the next frame, so one has to run before the
        // rectangles are read.
        m.Cuadros(1);
        // Here u = 6 and the margin is 18. Taking 180 for the dial and eight margins from 800
        // leaves 476, so each pedal is 119 wide instead of the full 24 × 6 = 144.
        float d = (800f - 30f * 6f - 8f * 18f) / 4f;
        Assert.Equal(new Rect(2 * 18f + d, 600 - d - 18f, d, d), m.Controles.rects[(int)Boton.Der], Casi);
        Assert.False(m.Controles.dialAlzado);

        // Portrait, at once on the next frame: the pedals share the width and the dial goes over them.
        m.Motor.Screen.Width = 600;
        m.Motor.Screen.Height = 1000;
        m.Cuadros(1);
        // Four pedals and five margins fill the width: (600 − 90) / 4 = 127.5.
        d = (600f - 5f * 18f) / 4f;
        Assert.True(m.Controles.dialAlzado);
        // The hand brake's lower edge is at 1000 − d − 36, one margin above a pedal of height d.
        Assert.Equal(new Rect(600 - 2 * d - 2 * 18f, 1000 - 1.65f * d - 2 * 18f, d, 0.65f * d), m.Controles.rects[(int)Boton.Mano], Casi);
        // Its lower edge is at 1000 − 1.4 d − 36, one margin above the taller accelerator in the
        // same column.
        Assert.Equal(new Rect(600 - d - 18f, 1000 - 2.05f * d - 2 * 18f, d, 0.65f * d), m.Controles.rects[(int)Boton.Nitro], Casi);
    }

    /// <summary>
    /// Compares rectangles side by side within a thousandth of a pixel, since the layout's float
    /// arithmetic need not match the expected expressions bit for bit.
    /// </summary>
    static readonly IEqualityComparer<Rect> Casi = new CasiIgual();

    sealed class CasiIgual : IEqualityComparer<Rect>
    {
        static bool C(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        public bool Equals(Rect a, Rect b) => C(a.X, b.X) && C(a.Y, b.Y) && C(a.Width, b.Width) && C(a.Height, b.Height);
        /// <summary>
        /// Rectangles that compare equal must share a hash, and nearly equal floats would hash
        /// differently, so every rectangle gets the same one.
        /// </summary>
        public int GetHashCode(Rect r) => 0;
    }

    [Fact]
    public void AgrandarCreceUnDiezPorCientoPorLado()
    {
        // A tenth of 10 and of 20 is added on each side: the corner moves by 1 and 2, and the size
        // grows by 2 and 4.
        Assert.Equal(new Rect(9, 18, 12, 24), Controles.Agrandar(new Rect(10, 20, 10, 20)), Casi);
    }
}
