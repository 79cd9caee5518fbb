namespace Plataforma;

/// <summary>
/// Overrides for particles emitted by hand; what is left null comes from the system's settings.
/// Position and velocity are in the simulation space. A given position replaces the shape's
/// birth point; without a velocity the start direction still comes from the shape.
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
