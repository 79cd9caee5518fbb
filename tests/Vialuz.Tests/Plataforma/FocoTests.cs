/*
 * Drives FocusGroup through a running engine, covering keyboard, gamepad, mouse and touch
 * navigation and pressing. Pantalla registers its buttons with the group on each GUI pass while
 * open and records what came back; tests write to Input, run frames and read those records. Abrir
 * brings a screen to a settled state, and Tecla and Boton perform a whole press and release.
 * Because edges last one frame, input must be written before the Frame meant to see it. The last
 * test uses a leaner component to measure allocations.
 */
namespace Vialuz.Tests.Plataforma;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with one another.
/// </summary>
[Collection("Solos")]
public class FocoTests
{
    /// <summary>A screen of buttons registered every pass while it is open; it notes what each pass said.</summary>
    sealed class Pantalla : Component
    {
        public readonly FocusGroup foco = new(8);
        public Rect[] botones = Array.Empty<Rect>();
        public bool abierta = true;
        public readonly List<int> pulsados = new();
        public int enfocado = -1, atras;
        public bool[] sostenidos = Array.Empty<bool>();

        protected override void OnGui(Gui gui)
        {
            // While closed, Begin is not called either, so the group sees a gap in its passes, and
            // the recorded values keep those of the last open pass.
            if (!abierta) return;
            foco.Begin(gui);
            // Cleared before the loop because the assertion below relies on it: a second focused
            // button in one pass would find a value other than -1 and fail.
            enfocado = -1;
            sostenidos = new bool[botones.Length];
            for (int i = 0; i < botones.Length; i++)
            {
                var b = foco.Button(botones[i]);
                if (b.Pressed) pulsados.Add(i);
                if (b.Focused) { Assert.Equal(-1, enfocado); enfocado = i; }
                sostenidos[i] = b.Held;
            }
            if (foco.Back) atras++;
        }
    }

    /// <summary>
    /// The component exists by the end of the first frame, which runs with no buttons. The two
    /// frames after the buttons are assigned leave the focus on button 0, where the tests start.
    /// </summary>
    static (Engine, Pantalla) Abrir(params Rect[] botones)
    {
        Pantalla? p = null;
        var motor = new Engine(s => p = s.CreateObject("p").AddComponent<Pantalla>());
        motor.Frame(0.016f);
        p!.botones = botones;
        motor.Frame(0.016f);
        motor.Frame(0.016f);
        return (motor, p);
    }

    /// <summary>
    /// Two frames per tap: one sees the key go down, the other sees it up. Without the second,
    /// repeating the same key, as in Tab, Tab, Tab, would give no new down edge. The modifiers are
    /// down in the same frame as the key.
    /// </summary>
    static void Tecla(Engine m, Key k, params Key[] sostenidas)
    {
        foreach (var s in sostenidas) m.Input.SetKey(s, true);
        m.Input.SetKey(k, true);
        m.Frame(0.016f);
        m.Input.SetKey(k, false);
        foreach (var s in sostenidas) m.Input.SetKey(s, false);
        m.Frame(0.016f);
    }

    static void Boton(Engine m, GamepadButton b)
    {
        m.Input.SetGamepadButton(b, true);
        m.Frame(0.016f);
        m.Input.SetGamepadButton(b, false);
        m.Frame(0.016f);
    }

    // A 2 × 2 grid, in drawing order: top left, top right, bottom left, bottom right.
    static readonly Rect[] Rejilla = { new(100, 100, 100, 50), new(300, 100, 100, 50), new(100, 300, 100, 50), new(300, 300, 100, 50) };

    /// <summary>
    /// Starting from 0, Right, Down, Left, Up visits 1, 3, 2 and 0. Right, Right goes to 1 and
    /// then, with nothing further right, to the next in order, 2. Left from 0 steps back past the
    /// start to 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, 1)]
    [InlineData(new[] { Key.Down }, 2)]
    [InlineData(new[] { Key.Down, Key.Right }, 3)]
    [InlineData(new[] { Key.Right, Key.Down, Key.Left, Key.Up }, 0)]
    // Nothing lies that way: the next or previous in order, round the ends.
    [InlineData(new[] { Key.Left }, 3)]
    [InlineData(new[] { Key.Right, Key.Right }, 2)]
    [InlineData(new[] { Key.Up }, 3)]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab }, 3)]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab, Key.Tab }, 0)]
    public void LasFlechasVanAlVecinoYTabEnOrden(Key[] teclas, int enfocado)
    {
        var (m, p) = Abrir(Rejilla);
        Assert.Equal(0, p.enfocado);
        foreach (var k in teclas) Tecla(m, k);
        Assert.Equal(enfocado, p.enfocado);
        // Moving the focus must not press anything on the way.
        Assert.Empty(p.pulsados);
    }

    [Fact]
    public void ShiftTabVuelveAtrasYLaCruzDelMandoNavega()
    {
        var (m, p) = Abrir(Rejilla);
        // Back from 0 wraps to 3, then the other Shift key goes from 3 to 2. The pad continues
        // from there: up 0, right 1, down 3, left 2.
        Tecla(m, Key.Tab, Key.LeftShift);
        Assert.Equal(3, p.enfocado);
        Tecla(m, Key.Tab, Key.RightShift);
        Assert.Equal(2, p.enfocado);

        m.Input.GamepadConnected = true;
        Boton(m, GamepadButton.DpadUp);
        Assert.Equal(0, p.enfocado);
        Boton(m, GamepadButton.DpadRight);
        Assert.Equal(1, p.enfocado);
        Boton(m, GamepadButton.DpadDown);
        Assert.Equal(3, p.enfocado);
        Boton(m, GamepadButton.DpadLeft);
        Assert.Equal(2, p.enfocado);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.KeypadEnter)]
    [InlineData(Key.Space)]
    public void EnterYEspacioPulsanElEnfocadoUnaVez(Key k)
    {
        var (m, p) = Abrir(Rejilla);
        Tecla(m, Key.Down);
        // The key is set by hand because Tecla would release it before the held state could be
        // checked. Keys press on the way down, unlike the mouse, which presses on release.
        m.Input.SetKey(k, true);
        m.Frame(0.016f);
        Assert.Equal(new[] { 2 }, p.pulsados);
        Assert.True(p.sostenidos[2]);
        // Held on, it does not press again.
        m.Frame(0.016f);
        m.Frame(0.016f);
        Assert.Equal(new[] { 2 }, p.pulsados);
    }

    [Fact]
    public void ElMandoPulsaConSurYSaleConEste()
    {
        var (m, p) = Abrir(Rejilla);
        m.Input.GamepadConnected = true;
        Boton(m, GamepadButton.South);
        Assert.Equal(new[] { 0 }, p.pulsados);
        // East and Escape each count as one Back, which makes the 2 below, and neither adds a
        // press.
        Boton(m, GamepadButton.East);
        Tecla(m, Key.Escape);
        Assert.Equal(2, p.atras);
        Assert.Equal(new[] { 0 }, p.pulsados);
    }

    [Fact]
    public void AlAbrirseEnfocaElPrimeroYNoTomaLaTeclaQueLaAbrio()
    {
        var (m, p) = Abrir(Rejilla);
        Tecla(m, Key.Down);
        Tecla(m, Key.Right);
        Assert.Equal(3, p.enfocado);

        // Away for a frame, then back on the very frame Enter and Esc go down.
        p.abierta = false;
        m.Frame(0.016f);
        p.abierta = true;
        m.Input.SetKey(Key.Enter, true);
        m.Input.SetKey(Key.Escape, true);
        // Tab is included to show that navigation is ignored on the opening frame too: had it been
        // taken, the focus would be on 1 instead of 0.
        m.Input.SetKey(Key.Tab, true);
        m.Frame(0.016f);
        Assert.Equal(0, p.enfocado);
        Assert.Empty(p.pulsados);
        Assert.Equal(0, p.atras);
        // All three keys must be seen up for a frame, so that the Enter that follows is a fresh
        // press.
        m.Input.SetKey(Key.Enter, false);
        m.Input.SetKey(Key.Escape, false);
        m.Input.SetKey(Key.Tab, false);
        m.Frame(0.016f);
        Tecla(m, Key.Enter);
        Assert.Equal(new[] { 0 }, p.pulsados);
    }

    [Fact]
    public void UnClicEsBajarYSoltarSobreElMismoBoton()
    {
        var (m, p) = Abrir(Rejilla);
        var e = m.Input;
        // Down on one, up on another: nothing.
        e.MousePosition = new Vec2(150, 125);
        e.SetMouseButton(MouseButton.Left, true);
        m.Frame(0.016f);
        Assert.True(p.sostenidos[0]);
        // The pointer goes from inside button 0 to inside button 3 with the mouse still down.
        // Button 3 does not become held, since the press began elsewhere.
        e.MousePosition = new Vec2(350, 325);
        m.Frame(0.016f);
        Assert.False(p.sostenidos[3]);
        e.SetMouseButton(MouseButton.Left, false);
        m.Frame(0.016f);
        Assert.Empty(p.pulsados);

        // Down and up on the same one: pressed, on the release.
        e.SetMouseButton(MouseButton.Left, true);
        m.Frame(0.016f);
        Assert.Empty(p.pulsados);
        e.SetMouseButton(MouseButton.Left, false);
        m.Frame(0.016f);
        Assert.Equal(new[] { 3 }, p.pulsados);
        Assert.Equal(3, p.enfocado);
    }

    [Fact]
    public void ElRatonEnfocaAlMoverseNoQuieto()
    {
        var (m, p) = Abrir(Rejilla);
        // This point lies in button 1, so Down then leads to 3 while the pointer still rests over
        // 1.
        m.Input.MousePosition = new Vec2(350, 125);
        m.Frame(0.016f);
        m.Frame(0.016f);
        Assert.Equal(1, p.enfocado);
        // The keys take the focus away from a mouse that stays put.
        Tecla(m, Key.Down);
        m.Frame(0.016f);
        Assert.Equal(3, p.enfocado);
        // Moving between buttons leaves the focus where it was.
        m.Input.MousePosition = new Vec2(250, 200);
        m.Frame(0.016f);
        Assert.Equal(3, p.enfocado);
    }

    [Fact]
    public void UnDedoQueSeLevantaSobreUnBotonLoPulsa()
    {
        var (m, p) = Abrir(Rejilla);
        // The finger is first seen as Stationary, with no Began before it, and still holds button
        // 2.
        m.Input.Touches.Add(new Touch(0, new Vec2(150, 325), TouchPhase.Stationary));
        m.Frame(0.016f);
        Assert.True(p.sostenidos[2]);
        Assert.Empty(p.pulsados);
        // The list keeps its touch across frames, so the test replaces the entry itself to end it
        // and clears it later.
        m.Input.Touches[0] = m.Input.Touches[0] with { Phase = TouchPhase.Ended };
        m.Frame(0.016f);
        Assert.Equal(new[] { 2 }, p.pulsados);
        m.Input.Touches.Clear();
        // A cancelled touch over button 1 adds no press, so the list still holds only the 2 from
        // before.
        m.Input.Touches.Add(new Touch(1, new Vec2(350, 125), TouchPhase.Canceled));
        m.Frame(0.016f);
        Assert.Equal(new[] { 2 }, p.pulsados);
    }

    [Fact]
    public void SiLaPantallaPierdeBotonesElFocoSeQuedaEnLosQueHay()
    {
        var (m, p) = Abrir(Rejilla);
        Tecla(m, Key.Down);
        Tecla(m, Key.Right);
        // Focus was on 3 and only 0 and 1 remain, so it lands on the last one left, and Enter must
        // act on that one.
        p.botones = Rejilla[..2];
        m.Frame(0.016f);
        m.Frame(0.016f);
        Assert.Equal(1, p.enfocado);
        Tecla(m, Key.Enter);
        Assert.Equal(new[] { 1 }, p.pulsados);
    }

    /// <summary>
    /// Unlike Pantalla, it keeps only a counter: the list and the per-pass array there would
    /// allocate and spoil the measurement.
    /// </summary>
    sealed class Quieta : Component
    {
        readonly FocusGroup foco = new(4);
        public int pulsados;
        protected override void OnGui(Gui gui)
        {
            foco.Begin(gui);
            for (int i = 0; i < Rejilla.Length; i++)
                if (foco.Button(Rejilla[i]).Pressed) pulsados++;
        }
    }

    [Fact]
    public void UnaPasadaNoReservaMemoria()
    {
        Quieta? q = null;
        var motor = new Engine(s => q = s.CreateObject("q").AddComponent<Quieta>());
        var e = motor.Input;
        // Varies the input from frame to frame: Enter goes down every third frame, the mouse
        // button every fifth, and the pointer slides right from x 100, staying within button 0 for
        // the frame counts used here.
        void Cuadros(int n)
        {
            for (int i = 0; i < n; i++)
            {
                e.SetKey(i % 4 == 0 ? Key.Tab : Key.Right, i % 2 == 0);
                e.SetKey(Key.Enter, i % 3 == 0);
                e.MousePosition = new Vec2(100 + i % 300, 120);
                e.SetMouseButton(MouseButton.Left, i % 5 == 0);
                motor.Frame(0.016f);
            }
        }
        // A warm-up run, so that one-time allocations happen before the counter is read. The
        // counter covers the current thread only.
        Cuadros(30);
        long antes = GC.GetAllocatedBytesForCurrentThread();
        Cuadros(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - antes);
        // Guards against an empty result: zero bytes would mean little if no button had been
        // pressed during the runs.
        Assert.True(q!.pulsados > 0);
    }
}
