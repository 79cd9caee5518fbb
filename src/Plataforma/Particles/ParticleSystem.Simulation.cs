namespace Plataforma;

public sealed partial class ParticleSystem
{
    Particle[]? particles;
    // Scratch for the billboard writer, sized with the particles.
    float[] sortKeys = [];
    int[] order = [];
    Vec3[] centres = [];
    int count;

    float cycleTime;
    // Fraction of a particle owed by the rate over time, carried between frames.
    float owed;
    Vec3 lastPosition;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    void EnsureStorage()
    {
        if (particles == null) Allocate();
    }

    void Allocate()
    {
        var fresh = new Particle[maxParticles];
        int keep = Math.Min(count, maxParticles);
        if (particles != null) particles.AsSpan(0, keep).CopyTo(fresh);
        particles = fresh;
        count = keep;
        sortKeys = new float[maxParticles];
        order = new int[maxParticles];
        centres = new Vec3[maxParticles];
    }

    void Restart()
    {
        cycleTime = 0f;
        owed = 0f;
    }

    // Scale is left out on purpose: sizes and shapes are in metres whatever the object's scale.
    void Pose(out Vec3 position, out Quat rotation)
    {
        position = Transform.Position;
        rotation = Transform.Rotation;
    }

    void MarkPose() => lastPosition = Transform.Position;

    /// <summary>Advances the live particles and the emission by <paramref name="dt"/> seconds.</summary>
    void Simulate(float dt)
    {
        EnsureStorage();
        Pose(out Vec3 here, out Quat rot);
        if (state == State.Paused || dt <= 0f)
        {
            lastPosition = here;
            return;
        }

        Vec3 g = Engine.Physics.Gravity * GravityModifier;
        if (SimulationSpace == ParticleSimulationSpace.Local) g = Vec3.Transform(g, Quat.Inverse(rot));
        var ps = particles!;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter; the writer sorts when asked.
                ps[i] = ps[--count];
                i--;
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
        }

        if (state == State.Playing)
        {
            if (EmissionEnabled) EmitOver(dt, here, rot);
            else AdvanceCycle(dt);
            // A finished one-shot system stops by itself once its last particle is gone.
            if (!Looping && cycleTime >= duration && count == 0) state = State.Stopped;
        }
        lastPosition = here;
    }

    void AdvanceCycle(float dt)
    {
        if (Looping) cycleTime = (cycleTime + dt) % duration;
        else cycleTime = MathF.Min(cycleTime + dt, duration);
    }

    /// <summary>
    /// Runs the cycle clock over the frame, wrapping at each loop, and births what the rate and the
    /// bursts owe at their exact moments: each is placed where the emitter was then and aged by
    /// the rest of the frame, so a long frame or a fast emitter gives an even trail, not a clump.
    /// </summary>
    void EmitOver(float dt, Vec3 here, Quat rot)
    {
        float rate = MathF.Max(RateOverTime, 0f);
        float spent = 0f;
        // A frame is at most a few cycles; the bound only guards against a degenerate clock.
        for (int guard = 0; spent < dt && guard < 10000; guard++)
        {
            if (!Looping && cycleTime >= duration) return;
            float t0 = cycleTime;
            // Reaching the end lands on it exactly, so rounding cannot leave a sliver of cycle.
            bool toEnd = dt - spent >= duration - t0;
            float seg = toEnd ? duration - t0 : dt - spent;
            float t1 = toEnd ? duration : t0 + seg;

            if (rate > 0f)
            {
                float before = owed;
                owed += rate * seg;
                int due = (int)owed;
                owed -= due;
                for (int m = 1; m <= due; m++)
                {
                    float at = spent + MathF.Min((m - before) / rate, seg);
                    Born(dt, at, here, rot);
                }
            }

            foreach (var b in bursts)
            {
                float interval = MathF.Max(b.Interval, 1e-4f);
                int k = t0 <= b.Time ? 0 : (int)MathF.Ceiling((t0 - b.Time) / interval);
                for (; b.Cycles <= 0 || k < b.Cycles; k++)
                {
                    float ft = b.Time + k * interval;
                    if (ft < t0) continue;
                    // A segment never runs past the cycle's end, so neither does a burst.
                    if (ft >= t1) break;
                    int n = Math.Max(Mathx.RoundToInt(b.Count.Sample(random)), 0);
                    for (int j = 0; j < n; j++) Born(dt, spent + (ft - t0), here, rot);
                }
            }

            spent += seg;
            cycleTime = toEnd && Looping ? 0f : t1;
        }
    }

    /// <summary>A birth <paramref name="at"/> seconds into a frame of <paramref name="dt"/>.</summary>
    void Born(float dt, float at, Vec3 here, Quat rot)
    {
        if (count >= particles!.Length) return;
        float f = dt > 0f ? Mathx.Clamp01(at / dt) : 1f;
        Spawn(Vec3.Lerp(lastPosition, here, f), rot, MathF.Max(dt - at, 0f), default);
    }

    /// <summary>
    /// One new particle from the settings (and overrides), already <paramref name="age"/> seconds
    /// old, from an emitter at <paramref name="origin"/> (which a local particle does not need).
    /// </summary>
    void Spawn(Vec3 origin, Quat rot, float age, in EmitParams o)
    {
        // The draws always happen in this order, overridden or not, so runs repeat.
        float life = StartLifetime.Sample(random);
        float speed = StartSpeed.Sample(random);
        float size = StartSize.Sample(random);
        float spin = StartRotation.Sample(random);
        Rgba colour = StartColor.Sample(random);
        Vec3 at = Vec3.Zero, dir = Vec3.UnitZ;
        if (Shape is { } shape) shape.Sample(random, out at, out dir);

        life = o.StartLifetime ?? life;
        if (life <= 0f || age >= life) return;

        bool world = SimulationSpace == ParticleSimulationSpace.World;
        Vec3 pos, vel;
        if (o.Position is { } given) pos = given;
        else pos = world ? origin + Vec3.Transform(at, rot) : at;
        if (o.Velocity is { } v) vel = v;
        else vel = (world ? Vec3.Transform(dir, rot) : dir) * speed;

        if (age > 0f)
        {
            Vec3 g = Engine.Physics.Gravity * GravityModifier;
            if (!world) g = Vec3.Transform(g, Quat.Inverse(rot));
            vel += g * age;
            pos += vel * age;
        }

        particles![count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Age = age,
            Lifetime = life,
            StartSize = o.StartSize ?? size,
            Rotation = o.Rotation ?? spin,
            StartColor = o.StartColor ?? colour,
        };
    }

    // ---- what a particle looks like now ----------------------------------------------------

    public Vec3 WorldPosition(in Particle p) =>
        SimulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.Position + Vec3.Transform(p.Position, Transform.Rotation);

    public float SizeOf(in Particle p) => SizeOverLifetime is { } c ? p.StartSize * c.Evaluate(p.NormalizedAge) : p.StartSize;

    public Rgba ColorOf(in Particle p)
    {
        if (ColorOverLifetime is not { } g) return p.StartColor;
        Rgba k = g.Evaluate(p.NormalizedAge);
        Rgba s = p.StartColor;
        return new Rgba(s.R * k.R, s.G * k.G, s.B * k.B, s.A * k.A);
    }
}
