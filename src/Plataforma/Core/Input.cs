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
    KeypadSubtract = 333, KeypadAdd = 334, KeypadEnter = 335,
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
    // Edges compare with the state the last frame ended on, so a front end and a script may
    // both write a key in one frame and only where it ends up counts.
    readonly bool[] down = new bool[KeyCount];
    readonly bool[] before = new bool[KeyCount];
    readonly bool[] pressed = new bool[KeyCount];
    readonly bool[] released = new bool[KeyCount];

    /// <summary>
    /// The pad, not the keyboard, was what the player touched last: a pad button went down or a
    /// stick or trigger was pushed well past rest after the last key press. Screens use it to
    /// name the pad's buttons instead of keys.
    /// </summary>
    public bool GamepadLastUsed { get; private set; }

    /// <summary>Some key went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    public bool GetKey(Key k) => down[(int)k];
    public bool GetKeyDown(Key k) => pressed[(int)k];
    public bool GetKeyUp(Key k) => released[(int)k];

    public Vec2 MousePosition { get; set; }

    // Characters follow the keyboard's layout, keys do not: "+" is a different key on each layout.
    readonly char[] typed = new char[32];
    int typedCount;

    /// <summary>The characters typed this frame, in order, as the keyboard's layout makes them.</summary>
    public ReadOnlySpan<char> Typed => typed.AsSpan(0, typedCount);

    /// <summary>Adds a character typed this frame (past 32 in one frame the rest are dropped).</summary>
    public void Type(char c)
    {
        if (typedCount < typed.Length) typed[typedCount++] = c;
    }

    const int MouseButtons = 3;
    readonly bool[] mouseDown = new bool[MouseButtons];
    readonly bool[] mouseBefore = new bool[MouseButtons];
    readonly bool[] mousePressed = new bool[MouseButtons];
    readonly bool[] mouseReleased = new bool[MouseButtons];

    public bool GetMouseButton(MouseButton b) => mouseDown[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => mousePressed[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => mouseReleased[(int)b];

    public void SetMouseButton(MouseButton b, bool isDown)
    {
        int i = (int)b;
        mousePressed[i] = isDown && !mouseBefore[i];
        mouseReleased[i] = !isDown && mouseBefore[i];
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
    readonly bool[] padBefore = new bool[ButtonCount];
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
        padPressed[i] = isDown && !padBefore[i];
        if (padPressed[i]) GamepadLastUsed = true;
        padDown[i] = isDown;
    }

    // Half travel: a resting stick or a sagging trigger is not the player reaching for the pad.
    const float DeliberateAxis = 0.5f;

    public void SetGamepadAxis(GamepadAxis a, float value)
    {
        axes[(int)a] = value;
        if (MathF.Abs(value) > DeliberateAxis) GamepadLastUsed = true;
    }

    /// <summary>Sets a key's state for this frame; edges are derived from the state the previous frame ended on.</summary>
    public void SetKey(Key k, bool isDown)
    {
        int i = (int)k;
        pressed[i] = isDown && !before[i];
        released[i] = !isDown && before[i];
        down[i] = isDown;
        if (pressed[i])
        {
            AnyKeyDown = true;
            GamepadLastUsed = false;
        }
    }

    internal void EndFrame()
    {
        Array.Copy(down, before, KeyCount);
        Array.Copy(mouseDown, mouseBefore, MouseButtons);
        Array.Copy(padDown, padBefore, ButtonCount);
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(mousePressed);
        Array.Clear(mouseReleased);
        Array.Clear(padPressed);
        AnyKeyDown = false;
        typedCount = 0;
    }
}
