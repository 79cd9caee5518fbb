namespace Plataforma;

/// <summary>
/// The sound output of one engine: the rate sources render at, the master volume, and the mute
/// while the game is paused or its window has lost the focus. The window front end opens the
/// device at start; headless runs, and machines where none opens, have none and stay silent
/// (sources still take their settings, so a game runs the same either way).
/// </summary>
public sealed class AudioOutput
{
    /// <summary>The rate sources render at when there is no device to ask.</summary>
    public const int DefaultSampleRate = 48000;

    float volume = 1f;
    internal AudioDevice? device;
    internal readonly List<AudioSource> playing = new();

    /// <summary>A device is open: playing sources are heard.</summary>
    public bool HasDevice => device != null;

    /// <summary>Output sample rate in Hz: the device's, else <see cref="DefaultSampleRate"/>.</summary>
    public int SampleRate => device?.SampleRate ?? DefaultSampleRate;

    /// <summary>Master volume, 0..1; anything else is brought into range (not a number gives 1).</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The game is paused: every source is silent until this is cleared.</summary>
    public bool Paused { get; set; }

    /// <summary>The window has the focus (the front end keeps this up to date).</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Nothing is heard now.</summary>
    public bool Muted => Paused || !Focused;

    /// <summary>How the device opened, or why there is none; for the log and the tests.</summary>
    public string Status { get; internal set; } = "no audio device (headless)";

    internal void Start(AudioSource s)
    {
        if (!playing.Contains(s)) playing.Add(s);
        device?.Start(s);
    }

    internal void Stop(AudioSource s)
    {
        playing.Remove(s);
        device?.Stop(s);
    }

    /// <summary>For the front end: the device is open; sources already playing start on it.</summary>
    internal void Attach(AudioDevice d)
    {
        device = d;
        foreach (var s in playing) d.Start(s);
    }

    /// <summary>For the front end: every source leaves the device, which then closes.</summary>
    internal void Detach()
    {
        var d = device;
        if (d == null) return;
        device = null;
        d.Close();
    }
}
