/*
 * Checks how the engine's Input turns raw state writes into held, down and up readings, and which
 * kind of device it reports as last used. The first class reads input from a component's Update
 * and compares what successive frames saw; the second reads Input directly after the writes,
 * without waiting for a frame. In both, Frame is what ends an edge, so the order of writes and
 * Frame calls matters as much as the values.
 */
namespace Vialuz.Tests.Plataforma;

public class EntradaTests
{
    sealed class Lector : Component
    {
        /// <summary>
        /// One entry is added per Update, so the index is the frame number, and the tuple order
        /// must match the one in Leer.
        /// </summary>
        public readonly List<(bool abajo, bool bajo, bool subio, bool sur, float gatillo)> vistos = new();
        protected override void Update() => Leer(Engine.Input);

        void Leer(Input Input) => vistos.Add((
            Input.GetMouseButton(MouseButton.Left), Input.GetMouseButtonDown(MouseButton.Left), Input.GetMouseButtonUp(MouseButton.Left),
            Input.GetGamepadButtonDown(GamepadButton.South), Input.GetGamepadAxis(GamepadAxis.RightTrigger)));
    }

    [Fact]
    public void LosBordesDelRatonYDelMandoDuranUnSoloCuadro()
    {
        Lector? l = null;
        var motor = new Engine(s => l = s.CreateObject("l").AddComponent<Lector>());
        var entrada = motor.Input;
        entrada.GamepadConnected = true;

        entrada.SetMouseButton(MouseButton.Left, true);
        entrada.SetGamepadButton(GamepadButton.South, true);
        entrada.SetGamepadAxis(GamepadAxis.RightTrigger, 0.4f);
        motor.Frame(0.016f);
        // Writing true to a button already down makes no new edge: held stays true, while the down
        // readings of both devices fall back to false.
        entrada.SetMouseButton(MouseButton.Left, true);
        entrada.SetGamepadButton(GamepadButton.South, true);
        motor.Frame(0.016f);
        entrada.SetMouseButton(MouseButton.Left, false);
        motor.Frame(0.016f);
        // South was last written as down and the trigger as 0.4, so the zeros in the fourth entry
        // come from the disconnection alone.
        entrada.GamepadConnected = false;
        motor.Frame(0.016f);

        Assert.Equal((true, true, false, true, 0.4f), l!.vistos[0]);
        Assert.Equal((true, false, false, false, 0.4f), l.vistos[1]);
        Assert.Equal((false, false, true, false, 0.4f), l.vistos[2]);
        // A pad that goes away reads as released, whatever it last reported.
        Assert.Equal((false, false, false, false, 0f), l.vistos[3]);
    }
}

public class EntradaBordesTests
{
    [Fact]
    public void DosEscriturasEnUnCuadroValenLoQueQueda()
    {
        var motor = new Engine(_ => { });
        var e = motor.Input;
        e.SetKey(Key.Left, true);
        motor.Frame(0.016f);
        // The window reads the key up, then a script holds it again: no new press, no release.
        e.SetKey(Key.Left, false);
        e.SetKey(Key.Left, true);
        Assert.Equal((true, false, false, false), (e.GetKey(Key.Left), e.GetKeyDown(Key.Left), e.GetKeyUp(Key.Left), e.AnyKeyDown));
        motor.Frame(0.016f);
        e.SetKey(Key.Left, false);
        Assert.True(e.GetKeyUp(Key.Left));
        // Pressed and released with no Frame between, the button ends as it began, so no down edge
        // is left to read.
        e.SetMouseButton(MouseButton.Left, true);
        e.SetMouseButton(MouseButton.Left, false);
        Assert.False(e.GetMouseButtonDown(MouseButton.Left));
    }

    [Fact]
    public void ElUltimoEnTocarseEsElMandoOElTeclado()
    {
        var motor = new Engine(_ => { });
        var e = motor.Input;
        e.GamepadConnected = true;
        Assert.False(e.GamepadLastUsed);
        // A stick at rest and a trigger half down are not the player reaching for the pad.
        e.SetGamepadAxis(GamepadAxis.LeftX, 0.1f);
        e.SetGamepadAxis(GamepadAxis.RightTrigger, 0.5f);
        Assert.False(e.GamepadLastUsed);
        e.SetGamepadAxis(GamepadAxis.RightTrigger, 0.9f);
        Assert.True(e.GamepadLastUsed);
        motor.Frame(0.016f);
        e.SetKey(Key.Up, true);
        Assert.True(e.AnyKeyDown);
        Assert.False(e.GamepadLastUsed);
        // Up is still held after this frame; AnyKeyDown reports new presses, not held keys.
        motor.Frame(0.016f);
        Assert.False(e.AnyKeyDown);
        e.SetGamepadButton(GamepadButton.South, true);
        Assert.True(e.GamepadLastUsed);
    }
}
