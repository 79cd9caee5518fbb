namespace Plataforma;

/// <summary>
/// Adds a synthesised signal to one output buffer, in place: <paramref name="data"/> holds
/// interleaved samples of <paramref name="channels"/> channels. Runs on the audio thread.
/// </summary>
public delegate void AudioFilter(Span<float> data, int channels);

/// <summary>
/// A sound that comes from its object: while playing, the device asks its
/// <see cref="Filter"/> for every output buffer (stereo, 32-bit float, at
/// <see cref="AudioOutput.SampleRate"/>), handing it silence to add to. Once a frame the source
/// places itself against the scene's <see cref="AudioListener"/> (<see cref="AudioSpatial"/>):
/// roll-off and pan become two channel gains, the relative speed a Doppler pitch. Gains move
/// smoothly across each buffer, so changes never click.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Called on the audio thread: no allocation, no locks. Set it before <see cref="Play"/>.</summary>
    public AudioFilter? Filter { get; set; }
    /// <summary>Gain of this source, 0..1.</summary>
    public float Volume { get; set; } = 1f;
    public bool Mute { get; set; }
    /// <summary>0: plain, centred, at full gain wherever it is; 1: fully placed in the world.</summary>
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    /// <summary>How much of the Doppler shift is heard: 0 none, 1 all.</summary>
    public float DopplerLevel { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    /// <summary>Gains the audio thread moves to, written once a frame.</summary>
    volatile float targetLeft, targetRight;
    /// <summary>Gains the last buffer ended on (audio thread only).</summary>
    float left, right;

    /// <summary>Pitch from the Doppler shift, smoothed; what the device plays at.</summary>
    public float Pitch { get; private set; } = 1f;
    internal float sentPitch = 1f;

    /// <summary>The last frame's channel gains, before the master volume and mutes.</summary>
    public float LeftGain { get; private set; } = 1f;
    public float RightGain { get; private set; } = 1f;

    /// <summary>The filter threw on the audio thread; the source has been silent since.</summary>
    volatile Exception? failure;
    bool failureLogged;

    AudioListener? listener;
    int listenerSearch;
    Vec3 lastSource, lastListener, sourceVelocity, listenerVelocity;
    bool placed;

    /// <summary>Nothing moves this fast in a game; a faster step is a jump (a reset, a camera cut).</summary>
    const float JumpSpeed = 150f;
    /// <summary>Rate of the pitch's exponential approach to the Doppler factor, per second.</summary>
    const float PitchRate = 8f;
    /// <summary>The window library lowers a centred stream by this much; the device makes up for it.</summary>
    internal const float LibraryCentreGain = 0.6875f;

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        Place();
        Engine.Audio.Start(this);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Engine.Audio.Stop(this);
    }

    protected internal override void OnDestroy() => Stop();

    protected internal override void LateUpdate()
    {
        if (!IsPlaying) return;
        if (failure is { } e && !failureLogged)
        {
            failureLogged = true;
            Engine.Log.Error($"sound filter of \"{GameObject.Name}\" (silent from now on)", e);
        }
        Place();
    }

    /// <summary>This frame's gains and pitch from where the source and the listener are and how they move.</summary>
    void Place()
    {
        var audio = Engine.Audio;
        float gl = 1f, gr = 1f, target = 1f;
        var l = Listener();
        if (l != null)
        {
            Vec3 ps = Transform.Position, pl = l.Transform.Position;
            float dt = Time.Delta;
            if (placed && dt > 0f)
            {
                sourceVelocity = Velocity(ps - lastSource, dt);
                listenerVelocity = Velocity(pl - lastListener, dt);
            }
            else if (!placed) sourceVelocity = listenerVelocity = Vec3.Zero;
            lastSource = ps;
            lastListener = pl;
            placed = true;

            float b = SpatialBlend;
            if (b > 0f)
            {
                Vec3 rightOfListener = Vec3.Transform(Vec3.UnitX, l.Transform.Rotation);
                float att = AudioSpatial.Attenuation(Vec3.Distance(ps, pl), MinDistance, MaxDistance);
                (gl, gr) = AudioSpatial.Gains(b, att, AudioSpatial.Pan(pl, rightOfListener, ps));
                target = AudioSpatial.Doppler(pl, listenerVelocity, ps, sourceVelocity, DopplerLevel);
            }
        }
        LeftGain = gl;
        RightGain = gr;
        float k = Mathx.Approach(PitchRate, Time.UnscaledDelta);
        Pitch += (target - Pitch) * k;
        float g = audio.Muted || Mute ? 0f : audio.Volume * Math.Clamp(float.IsNaN(Volume) ? 0f : Volume, 0f, 1f);
        targetLeft = gl * g;
        targetRight = gr * g;
        audio.device?.Follow(this);
    }

    static Vec3 Velocity(Vec3 moved, float dt)
    {
        Vec3 v = moved / dt;
        float s = v.Length();
        return s < JumpSpeed ? v : Vec3.Zero;
    }

    AudioListener? Listener()
    {
        if (listener is { IsActiveAndEnabled: true }) return listener;
        listener = null;
        // A scene without a listener is searched again now and then, not every frame.
        if (listenerSearch-- > 0) return null;
        listenerSearch = 30;
        listener = Scene.FindObjectOfType<AudioListener>();
        placed = false;
        return listener;
    }

    /// <summary>
    /// One output buffer (audio thread): silence, the filter's signal added to it, then each
    /// channel taken from the last buffer's gain to this frame's across the buffer. Nothing here
    /// allocates or locks, and nothing thrown gets out: a filter that throws is silenced for good.
    /// </summary>
    public void Render(Span<float> data, int channels)
    {
        data.Clear();
        if (channels <= 0 || failure != null) return;
        var filter = Filter;
        if (filter == null) return;
        try { filter(data, channels); }
        catch (Exception e)
        {
            failure = e;
            data.Clear();
            return;
        }
        int frames = data.Length / channels;
        if (frames == 0) return;
        float l1 = targetLeft, r1 = targetRight, l0 = left, r0 = right;
        float dl = (l1 - l0) / frames, dr = (r1 - r0) / frames;
        if (channels == 2)
        {
            for (int f = 0, i = 0; f < frames; f++, i += 2)
            {
                float gl = l0 + dl * (f + 1), gr = r0 + dr * (f + 1);
                data[i] = Finite(data[i]) * gl;
                data[i + 1] = Finite(data[i + 1]) * gr;
            }
        }
        else
        {
            // Other layouts get the mean of the two gains on every channel.
            for (int f = 0, i = 0; f < frames; f++)
            {
                float g = 0.5f * (l0 + dl * (f + 1) + r0 + dr * (f + 1));
                for (int c = 0; c < channels; c++, i++) data[i] = Finite(data[i]) * g;
            }
        }
        left = l1;
        right = r1;
    }

    /// <summary>A broken sample is silence, never a burst of noise on the device.</summary>
    static float Finite(float x) => x - x == 0f ? x : 0f;
}
