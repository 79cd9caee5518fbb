namespace Plataforma;

/// <summary>What one button of a <see cref="FocusGroup"/> did in this pass.</summary>
public readonly record struct GuiButton(bool Pressed, bool Focused, bool Held);

/// <summary>
/// Keyboard, gamepad, mouse and touch over one screen's buttons, immediate-mode style. Each GUI
/// pass the screen calls <see cref="Begin"/>, then <see cref="Button"/> for every button in
/// drawing order, and acts on what comes back; <see cref="Back"/> says the player asked to leave.
///
/// ← → ↑ ↓ and the pad's d-pad move the focus to the nearest button that way (in order when
/// none lies that way), Tab and Shift+Tab go through them in order, Enter, Space and the pad's
/// South button press the focused one, Esc and the pad's East button are <see cref="Back"/>. A
/// mouse click (button down and up over the same button) or a finger let go presses a button;
/// moving the mouse over one focuses it.
///
/// A screen that was not drawn in the pass before opens with its first button focused and takes
/// no presses in that first pass: the key or click that opened it does not also act on it.
/// Nothing here allocates after construction.
/// </summary>
public sealed class FocusGroup
{
    Rect[] current, previous;
    int count, previousCount;
    int focus;
    int keyPress = -1, armed = -1;
    int lastPass = int.MinValue;
    Vec2 lastMouse;
    bool opening;
    Input? input;

    public FocusGroup(int capacity = 16)
    {
        current = new Rect[capacity];
        previous = new Rect[capacity];
    }

    /// <summary>Index of the focused button, in drawing order.</summary>
    public int Focused => focus;

    /// <summary>Esc or the pad's East button this pass; a screen with a way back takes it.</summary>
    public bool Back { get; private set; }

    /// <summary>This pass is the screen's first since it was away.</summary>
    public bool Opened => opening;

    /// <summary>Starts a pass: reads this frame's navigation against the buttons of the pass before.</summary>
    public void Begin(Gui gui)
    {
        var e = input = gui.Input;
        (previous, current) = (current, previous);
        previousCount = Math.Min(count, previous.Length);
        count = 0;
        keyPress = -1;
        Back = false;
        opening = gui.Pass != lastPass + 1;
        lastPass = gui.Pass;
        Vec2 mouse = e.MousePosition;
        bool moved = mouse != lastMouse;
        lastMouse = mouse;
        if (opening)
        {
            focus = 0;
            armed = -1;
            return;
        }

        int n = previousCount;
        if (n == 0) return;
        focus = Math.Clamp(focus, 0, n - 1);
        if (e.GetKeyDown(Key.Tab))
            focus = e.GetKey(Key.LeftShift) || e.GetKey(Key.RightShift) ? (focus + n - 1) % n : (focus + 1) % n;
        if (e.GetKeyDown(Key.Left) || e.GetGamepadButtonDown(GamepadButton.DpadLeft)) Move(-1f, 0f);
        if (e.GetKeyDown(Key.Right) || e.GetGamepadButtonDown(GamepadButton.DpadRight)) Move(1f, 0f);
        if (e.GetKeyDown(Key.Up) || e.GetGamepadButtonDown(GamepadButton.DpadUp)) Move(0f, -1f);
        if (e.GetKeyDown(Key.Down) || e.GetGamepadButtonDown(GamepadButton.DpadDown)) Move(0f, 1f);
        if (moved && e.Touches.Count == 0)
            for (int i = 0; i < n; i++)
                if (previous[i].Contains(mouse)) { focus = i; break; }
        if (e.GetKeyDown(Key.Enter) || e.GetKeyDown(Key.KeypadEnter) || e.GetKeyDown(Key.Space)
            || e.GetGamepadButtonDown(GamepadButton.South))
            keyPress = focus;
        Back = e.GetKeyDown(Key.Escape) || e.GetGamepadButtonDown(GamepadButton.East);
        if (e.GetMouseButtonDown(MouseButton.Left)) armed = -1;
    }

    /// <summary>Registers the next button, where it is drawn this pass, and says what it did.</summary>
    public GuiButton Button(Rect r)
    {
        var e = input ?? throw new InvalidOperationException("FocusGroup.Button before Begin");
        int i = count++;
        if (i < current.Length) current[i] = r;
        bool pressed = i == keyPress, held = false;
        if (!opening)
        {
            var touches = e.Touches;
            for (int t = 0; t < touches.Count; t++)
            {
                if (!r.Contains(touches[t].Position)) continue;
                if (touches[t].Phase == TouchPhase.Ended) pressed = true;
                else if (touches[t].Phase != TouchPhase.Canceled) held = true;
            }
            if (touches.Count == 0)
            {
                bool over = r.Contains(e.MousePosition);
                if (over && e.GetMouseButtonDown(MouseButton.Left)) armed = i;
                if (armed == i && over && e.GetMouseButton(MouseButton.Left)) held = true;
                if (e.GetMouseButtonUp(MouseButton.Left) && armed == i)
                {
                    if (over) pressed = true;
                    armed = -1;
                }
            }
            if (i == focus && (e.GetKey(Key.Enter) || e.GetKey(Key.KeypadEnter) || e.GetKey(Key.Space) || e.GetGamepadButton(GamepadButton.South)))
                held = true;
        }
        if (pressed) focus = i;
        return new GuiButton(pressed, i == focus, held);
    }

    /// <summary>
    /// Focus to the nearest button whose centre lies in the direction (dx, dy), distance across
    /// the direction counting double; to the next or previous one in order when none does.
    /// </summary>
    void Move(float dx, float dy)
    {
        int n = previousCount;
        Vec2 from = Centre(previous[focus]);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            if (i == focus) continue;
            Vec2 v = Centre(previous[i]) - from;
            float along = v.X * dx + v.Y * dy, across = MathF.Abs(v.X * dy - v.Y * dx);
            if (along <= 0.5f) continue;
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        focus = best >= 0 ? best : (focus + (dx + dy > 0f ? 1 : n - 1)) % n;
    }

    static Vec2 Centre(Rect r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);
}
