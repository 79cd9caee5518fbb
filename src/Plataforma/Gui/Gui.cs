namespace Plataforma;

/// <summary>Screen rectangle in pixels, origin top left.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vec2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>How a label's text is set: size in pixels, weight, alignment in its box, wrapping and colour.</summary>
public sealed record TextStyle
{
    public int FontSize { get; init; } = 14;
    public bool Bold { get; init; }
    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; init; }
    public Rgba Color { get; init; } = Rgba.White;
}

public enum GuiCommandKind { Box, Label }

/// <summary>One recorded drawing of the GUI pass, in drawing order.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, Rgba Color, string? Text, TextStyle? Style, int Depth);

/// <summary>
/// Immediate-mode GUI: components call it in their GUI pass, it records what to draw in order,
/// and the window draws the record over the 3-D frame. Headless runs keep the record for tests.
/// </summary>
public sealed class Gui
{
    readonly Engine engine;
    readonly List<GuiCommand> commands = new(256);

    internal Gui(Engine engine) => this.engine = engine;

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    /// <summary>Depth of the component now drawing.</summary>
    public int Depth { get; internal set; }
    public IReadOnlyList<GuiCommand> Commands => commands;

    internal void Begin(int width, int height)
    {
        commands.Clear();
        ScreenWidth = width;
        ScreenHeight = height;
    }

    internal void End() { }

    /// <summary>A filled rectangle.</summary>
    public void Box(Rect r, Rgba color) => commands.Add(new GuiCommand(GuiCommandKind.Box, r, color, null, null, Depth));

    public void Label(Rect r, string text, TextStyle style) =>
        commands.Add(new GuiCommand(GuiCommandKind.Label, r, style.Color, text, style, Depth));
}
