namespace Plataforma;

/// <summary>Six inward-facing planes in the world frame; a box is culled when it lies wholly outside one.</summary>
internal struct Frustum
{
    Vec3 n0, n1, n2, n3, n4, n5;
    float d0, d1, d2, d3, d4, d5;

    static void Plane(Vec3 n, Vec3 through, out Vec3 normal, out float d)
    {
        normal = Vec3.Normalize(n);
        d = -Vec3.Dot(normal, through);
    }

    /// <summary>A perspective view from <paramref name="eye"/> along its basis, vertical field of view in degrees.</summary>
    public static Frustum Perspective(Vec3 eye, Vec3 f, Vec3 r, Vec3 u, float fovDeg, float aspect, float near, float far)
    {
        float tv = MathF.Tan(fovDeg * 0.5f * Mathx.Deg2Rad), th = tv * aspect;
        var fr = new Frustum();
        Plane(f, eye + f * near, out fr.n0, out fr.d0);
        Plane(-f, eye + f * far, out fr.n1, out fr.d1);
        Plane(r + f * th, eye, out fr.n2, out fr.d2);
        Plane(-r + f * th, eye, out fr.n3, out fr.d3);
        Plane(u + f * tv, eye, out fr.n4, out fr.d4);
        Plane(-u + f * tv, eye, out fr.n5, out fr.d5);
        return fr;
    }

    /// <summary>An orthographic box around <paramref name="center"/>: half sizes across, and a depth range along f.</summary>
    public static Frustum Box(Vec3 center, Vec3 f, Vec3 r, Vec3 u, float half, float back, float front) =>
        Box(center, f, r, u, half, half, back, front);

    /// <summary>An orthographic box with its own half sizes along r and u.</summary>
    public static Frustum Box(Vec3 center, Vec3 f, Vec3 r, Vec3 u, float halfR, float halfU, float back, float front)
    {
        var fr = new Frustum();
        Plane(f, center - f * back, out fr.n0, out fr.d0);
        Plane(-f, center + f * front, out fr.n1, out fr.d1);
        Plane(r, center - r * halfR, out fr.n2, out fr.d2);
        Plane(-r, center + r * halfR, out fr.n3, out fr.d3);
        Plane(u, center - u * halfU, out fr.n4, out fr.d4);
        Plane(-u, center + u * halfU, out fr.n5, out fr.d5);
        return fr;
    }

    public readonly bool Visible(in Bounds b)
    {
        Vec3 c = b.Center, e = b.Extents;
        return Side(n0, d0, c, e) && Side(n1, d1, c, e) && Side(n2, d2, c, e)
            && Side(n3, d3, c, e) && Side(n4, d4, c, e) && Side(n5, d5, c, e);
    }

    static bool Side(Vec3 n, float d, Vec3 c, Vec3 e) =>
        Vec3.Dot(n, c) + d + MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z >= 0;
}
