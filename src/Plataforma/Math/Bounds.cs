/*
 * Keeps a box as centre and half sizes, working out its corners on each read and merging boxes
 * through them, and converts colours between byte and float channels.
 */
namespace Plataforma;

/// <summary>Axis-aligned box by centre and half sizes.</summary>
public readonly record struct Bounds(Vec3 Center, Vec3 Extents)
{
    public Vec3 Min => Center - Extents;
    public Vec3 Max => Center + Extents;
    public Vec3 Size => Extents * 2;

    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public Bounds Encapsulate(Bounds b) => FromMinMax(Vec3.Min(Min, b.Min), Vec3.Max(Max, b.Max));

    public bool Contains(Vec3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The box around this box after a transform (row-vector matrix).</summary>
    public Bounds Transformed(in System.Numerics.Matrix4x4 m)
    {
        Vec3 c = Vec3.Transform(Center, m);
        Vec3 e = Extents;
        // Absolute values keep the three axes' contributions from cancelling: a unit-extent box
        // turned 45° about z gets 0.707 + 0.707 ≈ 1.414 in x. Translation moves only the centre,
        // so it is absent here.
        Vec3 x = new(MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                     MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                     MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, x);
    }
}

/// <summary>A colour with four 8-bit channels, as textures store it.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba32 From(Rgba c)
    {
        // ToBytes clamps to 0..1 first, and rounding loses precision: 0.5 becomes 128, which
        // ToRgba returns as about 0.502.
        var (r, g, b, a) = c.ToBytes();
        return new Rgba32(r, g, b, a);
    }

    public Rgba ToRgba() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}
