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

public enum GuiCommandKind { Box, Label, Texture }

/// <summary>
/// One recorded drawing of the GUI pass, in drawing order. A point x of <see cref="Rect"/> lands
/// on screen at R(<see cref="Rotation"/>)·x + <see cref="Shift"/>, the rotation in degrees clockwise
/// on screen; <see cref="TexCoords"/> is the part of the texture shown, in 0..1 with v up (row 0 of
/// a texture is its bottom).
/// </summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, Rgba Color, string? Text, TextStyle? Style, int Depth)
{
    public Texture2D? Texture { get; init; }
    public Rect TexCoords { get; init; }
    public float Rotation { get; init; }
    public Vec2 Shift { get; init; }
}

/// <summary>
/// Immediate-mode GUI: components call it in their GUI pass, it records what to draw in order,
/// and the window draws the record over the 3-D frame. Headless runs keep the record for tests.
/// </summary>
public sealed class Gui
{
    readonly Engine engine;
    readonly List<GuiCommand> commands = new(256);

    internal Gui(Engine engine) => this.engine = engine;

    /// <summary>This frame's input, for widgets that answer it (<see cref="FocusGroup"/>).</summary>
    public Input Input => engine.Input;

    /// <summary>Counts GUI passes; a screen drawn in consecutive passes has stayed open.</summary>
    public int Pass { get; private set; }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    /// <summary>Depth of the component now drawing.</summary>
    public int Depth { get; internal set; }
    public IReadOnlyList<GuiCommand> Commands => commands;

    /// <summary>Tint multiplied into every texture and label drawn after it is set.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    // The GUI's transform: a screen point x is drawn at R(rotation)·x + shift.
    float rotation;
    Vec2 shift;

    /// <summary>Turns everything drawn after it by <paramref name="degrees"/> (clockwise on screen) about a screen point.</summary>
    public void RotateAroundPivot(float degrees, Vec2 point)
    {
        rotation += degrees;
        shift = Rotate(shift, point, degrees);
    }

    /// <summary>Back to no rotation.</summary>
    public void ResetMatrix()
    {
        rotation = 0f;
        shift = default;
    }

    /// <summary>Point <paramref name="p"/> turned by <paramref name="degrees"/> about <paramref name="about"/>.</summary>
    public static Vec2 Rotate(Vec2 p, Vec2 about, float degrees)
    {
        float a = degrees * Mathx.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        Vec2 d = p - about;
        // Screen y points down, so clockwise on screen is the usual positive turn.
        return about + new Vec2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }

    /// <summary>Where a point of the GUI's plane lands on screen under the current rotation.</summary>
    public Vec2 ToScreen(Vec2 p) => Rotate(p, Vec2.Zero, rotation) + shift;

    internal void Begin(int width, int height)
    {
        commands.Clear();
        Pass++;
        Color = Rgba.White;
        ResetMatrix();
        ScreenWidth = width;
        ScreenHeight = height;
    }

    internal void End() { }

    /// <summary>A filled rectangle.</summary>
    public void Box(Rect r, Rgba color) =>
        commands.Add(new GuiCommand(GuiCommandKind.Box, r, color, null, null, Depth) { Rotation = rotation, Shift = shift });

    /// <summary>How a label of <paramref name="style"/> lays <paramref name="text"/> out in a box <paramref name="wrapWidth"/> wide.</summary>
    public TextSize MeasureText(string text, TextStyle style, float wrapWidth = float.PositiveInfinity) =>
        TextMetrics.Shared.Measure(text, style, wrapWidth);

    public void Label(Rect r, string text, TextStyle style) =>
        commands.Add(new GuiCommand(GuiCommandKind.Label, r, style.Color * Color, text, style, Depth));

    /// <summary>The whole texture stretched over <paramref name="r"/>, tinted by <see cref="Color"/>.</summary>
    public void DrawTexture(Rect r, Texture2D texture) => DrawTexture(r, texture, new Rect(0, 0, 1, 1));

    /// <summary>The part <paramref name="texCoords"/> (0..1, v up) of a texture over <paramref name="r"/>.</summary>
    public void DrawTexture(Rect r, Texture2D texture, Rect texCoords) =>
        commands.Add(new GuiCommand(GuiCommandKind.Texture, r, Color, null, null, Depth)
        {
            Texture = texture, TexCoords = texCoords, Rotation = rotation, Shift = shift,
        });
}
