namespace Plataforma;

public sealed partial class ParticleSystem
{
    /// <summary>Vertices the writer makes per particle.</summary>
    public const int VerticesPerQuad = 4;
    /// <summary>Indices per particle, two triangles.</summary>
    public const int IndicesPerQuad = 6;

    /// <summary>
    /// Writes one camera-facing quad per live particle, in world space, in the particles' own
    /// order. Corners run bottom-left, bottom-right, top-right, top-left as the camera sees
    /// them, with texture coordinates (0,0), (1,0), (1,1), (0,1); draw them with
    /// <see cref="WriteQuadIndices(Span{int}, int)"/>. Returns how many quads were written, at
    /// most what the shortest span holds.
    /// </summary>
    public int WriteBillboards(Vec3 cameraRight, Vec3 cameraUp, Span<Vec3> positions, Span<Vec2> uvs, Span<Rgba> colors) =>
        Write(cameraRight, cameraUp, null, positions, uvs, colors);

    /// <summary>As the other overload, but farthest from <paramref name="cameraPosition"/> first, for blending.</summary>
    public int WriteBillboards(Vec3 cameraRight, Vec3 cameraUp, Vec3 cameraPosition, Span<Vec3> positions, Span<Vec2> uvs, Span<Rgba> colors) =>
        Write(cameraRight, cameraUp, cameraPosition, positions, uvs, colors);

    int Write(Vec3 right, Vec3 up, Vec3? eye, Span<Vec3> positions, Span<Vec2> uvs, Span<Rgba> colors)
    {
        int n = Math.Min(count, Math.Min(positions.Length, Math.Min(uvs.Length, colors.Length)) / VerticesPerQuad);
        if (n <= 0) return 0;
        var ps = particles!;
        Pose(out Vec3 here, out Quat rot);
        bool world = SimulationSpace == ParticleSimulationSpace.World;
        for (int i = 0; i < count; i++)
            centres[i] = world ? ps[i].Position : here + Vec3.Transform(ps[i].Position, rot);

        var pick = order.AsSpan(0, count);
        for (int i = 0; i < count; i++) pick[i] = i;
        if (eye is { } e)
        {
            var keys = sortKeys.AsSpan(0, count);
            for (int i = 0; i < count; i++) keys[i] = -Vec3.DistanceSquared(centres[i], e);
            keys.Sort(pick);
        }

        for (int q = 0; q < n; q++)
        {
            ref readonly var p = ref ps[pick[q]];
            Vec3 c = centres[pick[q]];
            float h = SizeOf(p) * 0.5f;
            Vec3 r = right, u = up;
            if (p.Rotation != 0f)
            {
                // Clockwise on screen: right swings down, up swings right.
                float a = p.Rotation * Mathx.Deg2Rad;
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                r = right * cos - up * sin;
                u = up * cos + right * sin;
            }
            r *= h;
            u *= h;
            int v = q * VerticesPerQuad;
            positions[v] = c - r - u;
            positions[v + 1] = c + r - u;
            positions[v + 2] = c + r + u;
            positions[v + 3] = c - r + u;
            uvs[v] = new Vec2(0f, 0f);
            uvs[v + 1] = new Vec2(1f, 0f);
            uvs[v + 2] = new Vec2(1f, 1f);
            uvs[v + 3] = new Vec2(0f, 1f);
            Rgba colour = ColorOf(p);
            colors[v] = colour;
            colors[v + 1] = colour;
            colors[v + 2] = colour;
            colors[v + 3] = colour;
        }
        return n;
    }

    /// <summary>The world-space box around every quad, whichever way the camera looks, for culling.</summary>
    public Bounds WorldBounds
    {
        get
        {
            Pose(out Vec3 here, out Quat rot);
            if (count == 0) return new Bounds(here, Vec3.Zero);
            var ps = particles!;
            bool world = SimulationSpace == ParticleSimulationSpace.World;
            Vec3 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int i = 0; i < count; i++)
            {
                Vec3 c = world ? ps[i].Position : here + Vec3.Transform(ps[i].Position, rot);
                // A turned square reaches out to half its diagonal.
                Vec3 r = new(SizeOf(ps[i]) * 0.70710678f);
                lo = Vec3.Min(lo, c - r);
                hi = Vec3.Max(hi, c + r);
            }
            return Bounds.FromMinMax(lo, hi);
        }
    }

    /// <summary>
    /// The triangles of <paramref name="quads"/> billboards, front faces towards the camera
    /// (corners clockwise as seen): (0, 3, 2) and (0, 2, 1) of each quad. Fill once at capacity.
    /// </summary>
    public static void WriteQuadIndices(Span<int> indices, int quads)
    {
        for (int q = 0; q < quads; q++)
        {
            int v = q * VerticesPerQuad, i = q * IndicesPerQuad;
            indices[i] = v;
            indices[i + 1] = v + 3;
            indices[i + 2] = v + 2;
            indices[i + 3] = v;
            indices[i + 4] = v + 2;
            indices[i + 5] = v + 1;
        }
    }

    /// <summary>As the 32-bit form, for up to 16384 quads in 16-bit indices.</summary>
    public static void WriteQuadIndices(Span<ushort> indices, int quads)
    {
        if (quads * VerticesPerQuad > ushort.MaxValue + 1)
            throw new ArgumentOutOfRangeException(nameof(quads), "Too many quads for 16-bit indices.");
        for (int q = 0; q < quads; q++)
        {
            int v = q * VerticesPerQuad, i = q * IndicesPerQuad;
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 3);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 1);
        }
    }
}
