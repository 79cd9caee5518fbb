namespace Plataforma;

/// <summary>
/// One live particle. Position and velocity are in the system's simulation space: the emitter's
/// frame for local systems, the world for world systems.
/// </summary>
public struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;
    /// <summary>Seconds since birth.</summary>
    public float Age;
    public float Lifetime;
    public float StartSize;
    /// <summary>Degrees about the view axis; positive turns the quad clockwise on screen.</summary>
    public float Rotation;
    public Rgba StartColor;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Mathx.Clamp01(Age / Lifetime) : 1f;
}
