using System.Numerics;

namespace Plataforma;

/// <summary>
/// The draws of one frame as the renderer issued them: each pass's target and matrices, each
/// call's mesh and model matrix, and the meshes' data, so a bench can issue the same calls with
/// the window library alone. Set <see cref="Armed"/> and the next frame drawn is recorded.
/// </summary>
public sealed class DrawTrace
{
    /// <summary>Records the next frame, then turns itself off.</summary>
    public bool Armed { get; set; }
    /// <summary>Frames recorded so far.</summary>
    public int Recorded { get; private set; }
    public List<TracedPass> Passes { get; } = new();
    /// <summary>Mesh data by the key the passes' draws name.</summary>
    public Dictionary<uint, TracedMesh> Meshes { get; } = new();

    internal bool Recording;

    internal void BeginFrame()
    {
        Recording = Armed;
        if (!Recording) return;
        Armed = false;
        Passes.Clear();
    }

    internal void EndFrame()
    {
        if (Recording) Recorded++;
        Recording = false;
    }

    internal void BeginPass(TracedTarget target, int size, in Matrix4x4 projection, in Matrix4x4 view)
    {
        if (Recording) Passes.Add(new TracedPass(target, size, projection, view));
    }

    internal unsafe void Draw(in Raylib_cs.Mesh mesh, in Matrix4x4 gpuModel, bool cullOff)
    {
        if (!Recording || Passes.Count == 0) return;
        Keep(mesh);
        Passes[^1].Draws.Add(new TracedDraw(mesh.VaoId, gpuModel, cullOff));
    }

    /// <summary>One instanced call: the piece once, with every copy's model matrix.</summary>
    internal void DrawInstanced(in Raylib_cs.Mesh mesh, Instances copies, int first, int count, bool cullOff)
    {
        if (!Recording || Passes.Count == 0) return;
        Keep(mesh);
        var models = new Matrix4x4[count];
        for (int i = 0; i < count; i++) models[i] = copies.ModelOf(first + i);
        Passes[^1].Draws.Add(new TracedDraw(mesh.VaoId, models[0], cullOff, models));
    }

    unsafe void Keep(in Raylib_cs.Mesh mesh)
    {
        if (!Meshes.ContainsKey(mesh.VaoId))
        {
            int n = mesh.VertexCount;
            Meshes[mesh.VaoId] = new TracedMesh(
                new ReadOnlySpan<Vector3>(mesh.Vertices, n).ToArray(),
                mesh.Normals != null ? new ReadOnlySpan<Vector3>(mesh.Normals, n).ToArray() : new Vector3[n],
                mesh.TexCoords != null ? new ReadOnlySpan<Vector2>(mesh.TexCoords, n).ToArray() : new Vector2[n],
                new ReadOnlySpan<ushort>(mesh.Indices, mesh.TriangleCount * 3).ToArray());
        }
    }
}

public enum TracedTarget { Window, ShadowMap, ProbeFace }

/// <summary>One pass: where it draws (a shadow map or probe face of <see cref="Size"/> texels), with the GPU's matrices.</summary>
public sealed class TracedPass(TracedTarget target, int size, Matrix4x4 projection, Matrix4x4 view)
{
    public TracedTarget Target { get; } = target;
    public int Size { get; } = size;
    public Matrix4x4 Projection { get; } = projection;
    public Matrix4x4 View { get; } = view;
    public List<TracedDraw> Draws { get; } = new();
}

/// <summary>One call: a mesh under a model matrix, or, with <see cref="Copies"/>, one instanced call of every copy's matrix.</summary>
public readonly record struct TracedDraw(uint Mesh, Matrix4x4 GpuModel, bool CullOff, Matrix4x4[]? Copies = null);

public sealed record TracedMesh(Vector3[] Positions, Vector3[] Normals, Vector2[] Uv, ushort[] Indices);
