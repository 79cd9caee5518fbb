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
    }
}
