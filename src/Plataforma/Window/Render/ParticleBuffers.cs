namespace Plataforma;

/// <summary>
/// The camera-facing quads of one particle system as a dynamic mesh of fixed size: the live
/// particles first, the unused quads collapsed to a point, so each frame only rewrites buffers.
/// </summary>
internal sealed class ParticleBuffers
{
    public readonly Mesh Mesh;
    readonly Vec3[] positions;
    readonly Vec2[] uvs;
    readonly Rgba[] colors;
    readonly Rgba32[] bytes;
    readonly Vec3[] normals;
    public int Capacity { get; }

    public ParticleBuffers(int capacity)
    {
        Capacity = capacity;
        int n = capacity * ParticleSystem.VerticesPerQuad;
        positions = new Vec3[n];
        uvs = new Vec2[n];
        colors = new Rgba[n];
        bytes = new Rgba32[n];
        normals = new Vec3[n];
        Mesh = new Mesh("particulas") { Dynamic = true, IndexFormat = IndexFormat.UInt32 };
        Mesh.Vertices = positions;
        Mesh.Uv = uvs;
        Mesh.Colors = bytes;
        Mesh.Normals = normals;
        var indices = new int[capacity * ParticleSystem.IndicesPerQuad];
        ParticleSystem.WriteQuadIndices(indices, capacity);
        Mesh.SetTriangles(indices, 0);
    }

    /// <summary>Writes the system's quads as seen from the camera, farthest first.</summary>
    public void Write(ParticleSystem ps, Vec3 eye, Vec3 right, Vec3 up, Vec3 towardsCamera)
    {
        int quads = ps.WriteBillboards(right, up, eye, positions, uvs, colors);
        int used = quads * ParticleSystem.VerticesPerQuad;
        for (int i = 0; i < used; i++)
        {
            var (r, g, b, a) = colors[i].ToBytes();
            bytes[i] = new Rgba32(r, g, b, a);
            normals[i] = towardsCamera;
        }
        Vec3 rest = used > 0 ? positions[0] : ps.Transform.Position;
        for (int i = used; i < positions.Length; i++)
        {
            positions[i] = rest;
            bytes[i] = default;
        }
        Mesh.Changed();
    }
}
