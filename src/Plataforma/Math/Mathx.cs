namespace Plataforma;

/// <summary>
/// The frame conventions everything relies on. The world is left-handed: x right, y up, z forward.
/// Rotations use the plain component formulas of System.Numerics, which in this frame means a
/// positive turn about y takes +z towards +x and a positive turn about x takes +z down.
/// </summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rounds halves to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static int RoundToInt(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    public static int RoundToInt(double x) => (int)Math.Round(x, MidpointRounding.ToEven);

    public static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Smoothstep t²(3 − 2t) of t clamped to [0, 1]: flat at both ends.</summary>
    public static float SmoothStep(float t)
    {
        t = Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Smoothstep from 0 at <paramref name="a"/> to 1 at <paramref name="b"/>; 0 when they coincide.</summary>
    public static float SmoothStep(float a, float b, float x) => a == b ? 0f : SmoothStep((x - a) / (b - a));

    /// <summary>Rotation from Euler angles in degrees: about z first, then x, then y.</summary>
    public static Quat Euler(float x, float y, float z) =>
        Quat.CreateFromAxisAngle(Vec3.UnitY, y * Deg2Rad)
        * Quat.CreateFromAxisAngle(Vec3.UnitX, x * Deg2Rad)
        * Quat.CreateFromAxisAngle(Vec3.UnitZ, z * Deg2Rad);

    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// The rotation whose +z is <paramref name="forward"/> and whose +y is as close to
    /// <paramref name="up"/> as possible; identity for a zero forward.
    /// </summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        float len = forward.Length();
        if (len < 1e-6f) return Quat.Identity;
        Vec3 z = forward / len;
        Vec3 x = Vec3.Cross(up, z);
        float xl = x.Length();
        if (xl < 1e-6f)
        {
            // Up is parallel to forward: turn the frame's own forward onto the wanted one.
            return FromToRotation(Vec3.UnitZ, z);
        }
        x /= xl;
        Vec3 y = Vec3.Cross(z, x);
        // Rows are the images of the basis vectors (System.Numerics transforms row vectors).
        var m = new System.Numerics.Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.UnitY);

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        Vec3 a = Vec3.Normalize(from), b = Vec3.Normalize(to);
        float d = Vec3.Dot(a, b);
        if (d > 0.999999f) return Quat.Identity;
        if (d < -0.999999f)
        {
            Vec3 axis = Vec3.Cross(Vec3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vec3.Cross(Vec3.UnitY, a);
            return Quat.CreateFromAxisAngle(Vec3.Normalize(axis), MathF.PI);
        }
        Vec3 c = Vec3.Cross(a, b);
        return Quat.Normalize(new Quat(c.X, c.Y, c.Z, 1f + d));
    }

    public static Vec3 Rotate(Quat q, Vec3 v) => Vec3.Transform(v, q);

    public static Vec3 Forward(Quat q) => Vec3.Transform(Vec3.UnitZ, q);

    /// <summary>Heading in degrees: atan2(forward.x, forward.z).</summary>
    public static float Yaw(Quat q)
    {
        Vec3 f = Forward(q);
        return MathF.Atan2(f.X, f.Z) * Rad2Deg;
    }

    /// <summary>Exponential approach factor clamp01(1 − e^(−rate·dt)).</summary>
    public static float Approach(float rate, float dt) => Clamp01(1f - MathF.Exp(-rate * dt));

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
