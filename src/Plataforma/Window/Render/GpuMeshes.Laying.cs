using static Raylib_cs.Raylib;

namespace Plataforma;

// A mesh is uploaded in two halves: laying its pieces out in memory (splitting, remapping,
// copying: most of the time for a city's cells) needs no GL and runs on worker threads while
// the world is handed to the physics; making their buffers is left to the GL thread.
internal sealed unsafe partial class GpuMeshes
{
    /// <summary>A mesh's pieces laid out in memory for the version it had then; no buffers yet.</summary>
    internal sealed class Laid
    {
        public required Mesh Mesh;
        public int Version;
        public bool InPlace, HasColors;
        public int VertexCount;
        public int[] IndexCounts = [];
        public GpuPiece[][] SubMeshes = [];
    }

    [ThreadStatic] static int[]? workerRemap;

    /// <summary>Lays <paramref name="mesh"/> out on the calling thread, which need not be the GL one; the mesh must not change meanwhile.</summary>
    public static Laid LayOut(Mesh mesh)
    {
        var scratch = workerRemap ?? [];
        var laid = LayOut(mesh, ref scratch);
        workerRemap = scratch;
        return laid;
    }

    /// <summary>
    /// Makes the buffers of a mesh laid out elsewhere (on the GL thread). A mesh already up at
    /// that version keeps its buffers, and one changed since is laid out again on first use:
    /// either way the laid copy is let go.
    /// </summary>
    public void Upload(Laid laid)
    {
        var mesh = laid.Mesh;
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            entries[mesh] = e;
        }
        if (e.Version == laid.Version || mesh.Version != laid.Version)
        {
            Drop(laid);
            return;
        }
        mesh.TakeChangedVertices(e.Version, out _, out _);
        Release(e);
        Take(e, laid);
        e.Version = laid.Version;
    }

    /// <summary>Frees a laid copy that will not be uploaded.</summary>
    public void Drop(Laid laid)
    {
        foreach (var pieces in laid.SubMeshes)
            foreach (var p in pieces) UnloadMesh(p.Mesh);
        laid.SubMeshes = [];
    }

    /// <summary>Makes the buffers of every laid piece and keeps them as the entry's.</summary>
    void Take(Entry e, Laid l)
    {
        for (int s = 0; s < l.SubMeshes.Length; s++)
            for (int k = 0; k < l.SubMeshes[s].Length; k++)
            {
                UploadMesh(ref l.SubMeshes[s][k].Mesh, l.Mesh.Dynamic);
                UploadedPieces++;
            }
        e.SubMeshes = l.SubMeshes;
        e.InPlace = l.InPlace;
        e.VertexCount = l.VertexCount;
        e.HasColors = l.HasColors;
        e.IndexCounts = l.IndexCounts;
    }
}
