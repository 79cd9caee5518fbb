namespace Plataforma;

public enum ParticleShapeKind { Sphere, Cone }

/// <summary>
/// Where particles are born and which way they start, in the emitter's frame. Sphere: anywhere
/// inside the radius, heading away from the centre. Cone: on a disc of the radius across the
/// emitter's +z, heading along +z tilted outwards up to the angle (in degrees) at the disc's rim.
/// </summary>
public readonly record struct ParticleShape(ParticleShapeKind Kind, float Radius, float Angle)
{
    public static ParticleShape Sphere(float radius) =>
        radius >= 0f ? new(ParticleShapeKind.Sphere, radius, 0f) : throw new ArgumentOutOfRangeException(nameof(radius));

    public static ParticleShape Cone(float angle, float radius) =>
        angle is < 0f or >= 90f ? throw new ArgumentOutOfRangeException(nameof(angle), "A cone opens between 0 and 90 degrees.")
        : radius >= 0f ? new(ParticleShapeKind.Cone, radius, angle) : throw new ArgumentOutOfRangeException(nameof(radius));

    /// <summary>A birth point and a unit start direction, both in the emitter's frame.</summary>
    public void Sample(SeededRandom random, out Vec3 position, out Vec3 direction)
    {
        float radius = MathF.Max(Radius, 0f);
        if (Kind == ParticleShapeKind.Sphere)
        {
            // Uniform direction, then the cube root so the points fill the ball evenly.
            float z = random.Range(-1f, 1f);
            float phi = random.Range(0f, 2f * MathF.PI);
            float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            direction = new Vec3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
            position = direction * (radius * MathF.Cbrt((float)random.NextDouble()));
        }
        else
        {
            // The square root spreads points evenly over the disc; the tilt grows with the
            // distance from the axis, so even a point-sized cone still fans out.
            float f = MathF.Sqrt((float)random.NextDouble());
            float phi = random.Range(0f, 2f * MathF.PI);
            float cos = MathF.Cos(phi), sin = MathF.Sin(phi);
            float tilt = Math.Clamp(Angle, 0f, 90f) * Mathx.Deg2Rad * f;
            position = new Vec3(cos, sin, 0f) * (radius * f);
            direction = new Vec3(MathF.Sin(tilt) * cos, MathF.Sin(tilt) * sin, MathF.Cos(tilt));
        }
    }
}
