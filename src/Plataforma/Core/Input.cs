namespace Plataforma;

/// <summary>Keyboard keys, numbered as the window library numbers them.</summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259,
    Right = 262, Left = 263, Down = 264, Up = 265,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Gamepad buttons by position, numbered as the window library numbers them.</summary>
public enum GamepadButton
{
    DpadUp = 1, DpadRight, DpadDown, DpadLeft,
    /// <summary>Y on an Xbox pad, triangle on a PlayStation pad.</summary>
    North, East, South, West,
    LeftBumper, LeftTriggerButton, RightBumper, RightTriggerButton,
    Back, Guide, Start, LeftStick, RightStick,
}

/// <summary>Sticks run −1..1 (right and down positive); triggers 0 (released) to 1.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vec2 Position, TouchPhase Phase);

/// <summary>Input state of the current frame, written by the front end before the frame runs.</summary>
public sealed class Input
{
    const int KeyCount = 512;
    readonly bool[] down = new bool[KeyCount];
    readonly bool[] pressed = new bool[KeyCount];
    readonly bool[] released = new bool[KeyCount];

    public bool GetKey(Key k) => down[(int)k];
    public bool GetKeyDown(Key k) => pressed[(int)k];
    public bool GetKeyUp(Key k) => released[(int)k];

    public Vec2 MousePosition { get; set; }

    const int MouseButtons = 3;
    readonly bool[] mouseDown = new bool[MouseButtons];
    readonly bool[] mousePressed = new bool[MouseButtons];
    readonly bool[] mouseReleased = new bool[MouseButtons];

    public bool GetMouseButton(MouseButton b) => mouseDown[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => mousePressed[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => mouseReleased[(int)b];

    public void SetMouseButton(MouseButton b, bool isDown)
    {
        int i = (int)b;
        if (isDown && !mouseDown[i]) mousePressed[i] = true;
        if (!isDown && mouseDown[i]) mouseReleased[i] = true;
        mouseDown[i] = isDown;
    }

    /// <summary>The screen's touch points this frame, GUI pixels from the top left; none on an ordinary desktop.</summary>
    public readonly List<Touch> Touches = new(10);

    /// <summary>False where the device has no accelerometer (every desktop); <see cref="Acceleration"/> then stays zero.</summary>
    public bool AccelerometerAvailable { get; set; }
    /// <summary>Device acceleration in g, x to the right of the screen, y up it, z out of it.</summary>
    public Vec3 Acceleration { get; set; }

    const int ButtonCount = 18;
    readonly bool[] padDown = new bool[ButtonCount];
    readonly bool[] padPressed = new bool[ButtonCount];
    readonly float[] axes = new float[6];

    /// <summary>A gamepad is connected (the first one is read).</summary>
    public bool GamepadConnected { get; set; }

    public bool GetGamepadButton(GamepadButton b) => GamepadConnected && padDown[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => GamepadConnected && padPressed[(int)b];
    public float GetGamepadAxis(GamepadAxis a) => GamepadConnected ? axes[(int)a] : 0f;

    public void SetGamepadButton(GamepadButton b, bool isDown)
    {
        int i = (int)b;
        if (isDown && !padDown[i]) padPressed[i] = true;
        padDown[i] = isDown;
    }

    public void SetGamepadAxis(GamepadAxis a, float value) => axes[(int)a] = value;

    /// <summary>Sets a key's state for this frame; edges are derived from the previous state.</summary>
    public void SetKey(Key k, bool isDown)
    {
        int i = (int)k;
        if (isDown && !down[i]) pressed[i] = true;
        if (!isDown && down[i]) released[i] = true;
        down[i] = isDown;
    }

    internal void EndFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(mousePressed);
        Array.Clear(mouseReleased);
        Array.Clear(padPressed);
    }
}
