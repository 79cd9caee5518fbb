/*
 * Feeds mouse and gamepad state to an engine by hand, steps it four frames and compares what a
 * component read in its Update. Lector adds one tuple per Update, so the index in vistos is the
 * frame's index, counted from zero.
 */
namespace Vialuz.Tests.Motor;

public class EntradaTests
{
    sealed class Lector : Component
    {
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
        // Pressing what is already held must not give a second down edge: the second frame expects
        // held true and down false.
        entrada.SetMouseButton(MouseButton.Left, true);
        entrada.SetGamepadButton(GamepadButton.South, true);
        motor.Frame(0.016f);
        entrada.SetMouseButton(MouseButton.Left, false);
        motor.Frame(0.016f);
        // The trigger is never set back to zero, so the 0 expected in the last frame can only come
        // from the disconnection.
        entrada.GamepadConnected = false;
        motor.Frame(0.016f);

        Assert.Equal((true, true, false, true, 0.4f), l!.vistos[0]);
        Assert.Equal((true, false, false, false, 0.4f), l.vistos[1]);
        Assert.Equal((false, false, true, false, 0.4f), l.vistos[2]);
        // A pad that goes away reads as released, whatever it last reported.
        Assert.Equal((false, false, false, false, 0f), l.vistos[3]);
    }
}
