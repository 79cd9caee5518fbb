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
    /// <summary>Seconds of one fixed step; a step of zero or less would never catch up with the frame.</summary>
    public float FixedDelta { get => fixedDelta; set => fixedDelta = Checked(value, value > 0f, "The fixed step must be a finite number of seconds greater than zero."); }
    float fixedDelta = 0.02f;
    /// <summary>Game time of the fixed step being run (or last run).</summary>
    public float FixedNow => (float)fixedNow;
    /// <summary>Game seconds per real second: 0 holds the game still; time never runs backwards.</summary>
    public float Scale { get => scale; set => scale = Checked(value, value >= 0f, "The time scale must be a finite number, zero or more."); }
    float scale = 1f;
    /// <summary>Longest frame the clock accepts; a longer stall is cut so fixed steps never spiral.</summary>
    public float MaximumDelta { get => maximumDelta; set => maximumDelta = Checked(value, value > 0f, "The longest frame must be a finite number of seconds greater than zero."); }
    float maximumDelta = 0.25f;
    public int FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>
    /// Milliseconds the last frame spent in the game: fixed steps, updates, routines and the GUI,
    /// without drawing it. A front end's draw time depends on the GPU; this is the game's own cost.
    /// </summary>
    public double FrameGameMs { get; internal set; }

    internal double now, unscaledNow, fixedNow;

    static float Checked(float value, bool inRange, string message) =>
        inRange && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, message);
}
