namespace Plataforma;

/// <summary>How the window front end runs: its title and size, and what a harness asks of it.</summary>
public sealed class WindowOptions
{
    /// <summary>The window title; empty shows the application's name.</summary>
    public string Title { get; init; } = "";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Renders without showing the window (screenshot tests).</summary>
    public bool Hidden { get; init; }
    /// <summary>Frame numbers (1-based) to save as PNG into <see cref="CaptureFolder"/>.</summary>
    public IReadOnlySet<int> CaptureFrames { get; init; } = new HashSet<int>();
    public string? CaptureFolder { get; init; }
    /// <summary>Closes the window after this frame; 0 runs until the player closes it.</summary>
    public int QuitAfterFrame { get; init; }
    /// <summary>Closes the window once this answers true after a frame.</summary>
    public Func<Engine, bool>? QuitWhen { get; init; }
    /// <summary>Seconds every frame advances the game, whatever the real time; 0 uses the real time (smoke runs set it so their frames match).</summary>
    public float FrameSeconds { get; init; }
    /// <summary>Called before every frame, after the real input is read, to script input (smoke tests).</summary>
    public Action<Engine>? BeforeFrame { get; init; }
    /// <summary>Where a bench asks the renderer for one frame's draws, to replay them with the window library alone.</summary>
    public DrawTrace? DrawTrace { get; init; }
    /// <summary>Called after every frame with what it drew (benchmarks).</summary>
    public Action<Engine, FrameStats>? AfterFrame { get; init; }
    /// <summary>What the player reads when the window cannot start, in the game's language; null gives plain English.</summary>
    public Func<StartFailure, string>? FailureText { get; init; }
}
