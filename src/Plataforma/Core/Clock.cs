namespace Plataforma;

/// <summary>Frame, unscaled and game time of one engine.</summary>
public sealed class Clock
{
    /// <summary>Game time in seconds; advances by the capped, scaled frame time.</summary>
    public float Now => (float)now;
    public float UnscaledNow => (float)unscaledNow;
    /// <summary>Seconds of the current frame; inside a fixed step, the fixed step.</summary>
    public float Delta { get; internal set; }
    public float UnscaledDelta { get; internal set; }
    public float FixedDelta { get; set; } = 0.02f;
    /// <summary>Game time of the fixed step being run (or last run).</summary>
    public float FixedNow => (float)fixedNow;
    public float Scale { get; set; } = 1f;
    /// <summary>Longest frame the clock accepts; a longer stall is cut so fixed steps never spiral.</summary>
    public float MaximumDelta { get; set; } = 0.25f;
    public int FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>
    /// Milliseconds the last frame spent in the game: fixed steps, updates, routines and the GUI,
    /// without drawing it. A front end's draw time depends on the GPU; this is the game's own cost.
    /// </summary>
    public double FrameGameMs { get; internal set; }

    internal double now, unscaledNow, fixedNow;
}
