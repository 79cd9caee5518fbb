using System.Numerics;
using RL = Raylib_cs;

namespace Plataforma;

/// <summary>
/// What the renderer keeps of one mesh renderer between frames: its matrices as the GPU takes
/// them and the world boxes of its pieces, worked out again only when the renderer moves or its
/// mesh is uploaded anew. Most of the world never moves, so most frames compute none of it.
/// </summary>
internal sealed class RendererCache
{
    public Matrix4x4 World, Gpu, Normal;
    /// <summary>Draws placed by the same matrix share this serial (every merged cell stands in world space); −1 for its own.</summary>
    public int SharedSerial = -1;
    /// <summary>The model-view-projection of the pass numbered <see cref="MvpPass"/> (see <see cref="DrawState.Mvp"/>).</summary>
    public Matrix4x4 Mvp;
    public int MvpPass = -1;
    bool placed;
    Mesh? uploadedMesh;
    int uploadedVersion;
    GpuPiece[]?[] uploaded = [];
    int moves;
    GpuPiece[]?[] pieces = [];
    Bounds[]?[] boxes = [];
    int[] boxesAt = [];

    /// <summary>Takes this frame's world matrix; answers whether the renderer moved since the last frame.</summary>
    public bool Place(in Matrix4x4 world)
    {
        if (placed && world == World) return false;
        placed = true;
        moves++;
        World = world;
        Gpu = SceneRenderer.ToGpu(world);
        // As the window library works the normal matrix out.
        Normal = RL.Raymath.MatrixTranspose(RL.Raymath.MatrixInvert(Gpu));
        return true;
    }

    /// <summary>
    /// A sub-mesh's pieces on the GPU: asked of the uploads only when the mesh is another or has
    /// changed, so a frame does not look every renderer's mesh up again.
    /// </summary>
    public GpuPiece[] Pieces(GpuMeshes meshes, Mesh mesh, int subMesh)
    {
        if (mesh != uploadedMesh || mesh.Version != uploadedVersion)
        {
            uploadedMesh = mesh;
            uploadedVersion = mesh.Version;
            if (uploaded.Length != mesh.SubMeshCount) uploaded = new GpuPiece[]?[mesh.SubMeshCount];
            else Array.Clear(uploaded);
            // A dynamic mesh rewritten in place keeps its pieces but not their boxes.
            Array.Clear(boxesAt);
        }
        return uploaded[subMesh] ??= meshes.Pieces(mesh, subMesh);
    }

    /// <summary>The world boxes of a sub-mesh's pieces, as of the renderer's current place.</summary>
    public Bounds[] Boxes(int subMesh, GpuPiece[] of)
    {
        if (pieces.Length <= subMesh)
        {
            Array.Resize(ref pieces, subMesh + 1);
            Array.Resize(ref boxes, subMesh + 1);
            Array.Resize(ref boxesAt, subMesh + 1);
        }
        var b = boxes[subMesh];
        if (pieces[subMesh] != of || b == null || b.Length != of.Length)
        {
            pieces[subMesh] = of;
            if (b == null || b.Length != of.Length) boxes[subMesh] = b = new Bounds[of.Length];
            boxesAt[subMesh] = 0;
        }
        if (boxesAt[subMesh] != moves)
        {
            boxesAt[subMesh] = moves;
            for (int k = 0; k < of.Length; k++) b[k] = of[k].LocalBounds.Transformed(World);
        }
        return b;
    }
}
