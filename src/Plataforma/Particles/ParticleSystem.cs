namespace Plataforma;

/// <summary>
/// Camera-facing particles born from a shape on the object, simulated in the frame update. All
/// storage is one fixed-capacity array sized by <see cref="MaxParticles"/>; running, emitting and
/// writing billboards never allocate.
/// </summary>
public sealed partial class ParticleSystem : Component
{
    enum State { Stopped, Playing, Paused }

    State state = State.Stopped;
    bool controlled;
    float duration = 5f;
    int maxParticles = 1000;
    int seed = 1;
    SeededRandom random = new(1);
    ParticleBurst[] bursts = [];

    /// <summary>Each system of an engine draws its own numbers, the same ones in every run of that scene.</summary>
    protected internal override void Awake() => Seed = Engine.NextSeed();

    // ---- main settings ---------------------------------------------------------------------

    /// <summary>Seconds of one cycle; emission repeats it while looping, else stops after it.</summary>
    public float Duration
    {
        get => duration;
        set => duration = MathF.Max(value, 0.05f);
    }

    public bool Looping { get; set; } = true;
    public MinMax StartLifetime { get; set; } = 5f;
    public MinMax StartSpeed { get; set; } = 5f;
    /// <summary>Full width of the quad in metres.</summary>
    public MinMax StartSize { get; set; } = 1f;
    /// <summary>Degrees about the view axis.</summary>
    public MinMax StartRotation { get; set; } = 0f;
    public MinMaxColor StartColor { get; set; } = Rgba.White;
    /// <summary>Share of the physics world's gravity the particles feel; negative floats them up.</summary>
    public float GravityModifier { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    /// <summary>Starts playing at the first frame unless played, paused or stopped before.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>
    /// Most particles alive at once; births past it are dropped. Changing it reallocates (keeping
    /// the live particles that fit), so set it while configuring, not per frame.
    /// </summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "A particle system cannot hold a negative number of particles.");
            if (value == maxParticles) return;
            maxParticles = value;
            if (particles != null) Allocate();
        }
    }

    /// <summary>Seed of the system's own random draws; the same seed gives the same particles.</summary>
    public int Seed
    {
        get => seed;
        set { seed = value; random = new SeededRandom(value); }
    }

    // ---- modules ---------------------------------------------------------------------------

    public bool EmissionEnabled { get; set; } = true;
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    public ReadOnlySpan<ParticleBurst> Bursts => bursts;
    public void SetBursts(params ReadOnlySpan<ParticleBurst> list) => bursts = list.ToArray();

    /// <summary>Where particles are born and which way they head; null: at the origin, along +z.</summary>
    public ParticleShape? Shape { get; set; } = ParticleShape.Cone(25f, 1f);
    /// <summary>Multiplies the start colour over the life; null leaves it alone.</summary>
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>Multiplies the start size over the life; null leaves it alone.</summary>
    public Curve? SizeOverLifetime { get; set; }

    /// <summary>What the renderer draws the billboards with.</summary>
    public Material? Material { get; set; }

    // ---- playback --------------------------------------------------------------------------

    public bool IsPlaying => state == State.Playing;
    public bool IsPaused => state == State.Paused;
    public bool IsStopped => state == State.Stopped;
    /// <summary>Playing and still inside its emitting time.</summary>
    public bool IsEmitting => state == State.Playing && (Looping || cycleTime < duration);
    /// <summary>True while particles live or more will be born.</summary>
    public bool IsAlive => count > 0 || IsEmitting;
    public int ParticleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => cycleTime;

    /// <summary>Starts emitting from the top of a cycle, or resumes a paused system where it was.</summary>
    public void Play()
    {
        controlled = true;
        if (state == State.Playing) return;
        if (state == State.Stopped) Restart();
        state = State.Playing;
        MarkPose();
    }

    /// <summary>Ends emission; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        controlled = true;
        state = State.Stopped;
        if (clear) Clear();
    }

    /// <summary>Freezes emission and every live particle until played again.</summary>
    public void Pause()
    {
        controlled = true;
        state = State.Paused;
    }

    /// <summary>Removes every live particle; playback goes on.</summary>
    public void Clear() => count = 0;

    /// <summary>Births <paramref name="n"/> particles now from the shape, whatever the playback state.</summary>
    public void Emit(int n)
    {
        EnsureStorage();
        Pose(out Vec3 here, out Quat rot);
        var none = new EmitParams();
        for (int i = 0; i < n && count < particles!.Length; i++) Spawn(here, rot, 0f, none);
    }

    /// <summary>Births <paramref name="n"/> particles now with the given overrides.</summary>
    public void Emit(in EmitParams overrides, int n)
    {
        EnsureStorage();
        Pose(out Vec3 here, out Quat rot);
        for (int i = 0; i < n && count < particles!.Length; i++) Spawn(here, rot, 0f, overrides);
    }

    protected internal override void Start()
    {
        EnsureStorage();
        MarkPose();
        if (PlayOnAwake && !controlled) Play();
    }

    protected internal override void Update() => Simulate(Time.Delta);
}
