namespace Plataforma;

/// <summary>
/// Overrides for particles emitted by hand; what is left null comes from the system's settings.
/// Position and velocity are in the simulation space; a given position skips the shape.
/// </summary>
public struct EmitParams
{
    public Vec3? Position;
    public Vec3? Velocity;
    public float? StartLifetime;
    public float? StartSize;
    public float? Rotation;
    public Rgba? StartColor;
}
