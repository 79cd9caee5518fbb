using System.Diagnostics;

namespace Plataforma;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>The static cells being merged, their meshes laid out and the terrains' chunks measured, on other threads.</summary>
    Task? merging;
    List<TerrainData>? chunkData;
    TerrainChunks?[] builtChunks = [];
    GpuMeshes.Laid[] laid = [];
    bool preparing;
    readonly List<Texture2D?> texturesToUpload = new();
    readonly List<(TerrainChunks chunks, int chunk, int level)> chunksToUpload = new();
    int uploadAt, textureAt, chunkAt;
    /// <summary>Terrain levels this coarse and coarser go up for every chunk while loading: the far view draws them.</summary>
    const int PreparedTerrainLevel = TerrainChunks.Levels - 2;

    /// <summary>Whether the scene's first frame finds its merged cells, meshes and textures on the GPU.</summary>
    public bool Prepared => !preparing;

    /// <summary>
    /// The world is built and not shown yet: its static cells are merged, every mesh the first
    /// frame draws still (merged cells and static meshes left whole) laid out in memory on all
    /// cores, and its terrains' chunks measured beside them, while the caller goes on (the
    /// physics takes the world in); <see cref="Prepare"/> then makes their buffers. Without this
    /// the first frame of the world did it all, well over a second in the city.
    /// </summary>
    public void BeginPreparing(Scene scene)
    {
        FinishMerging();
        ForgetOldScene(scene);
        registries = scene.Registries;
        if (batchesOf != registries)
        {
            for (int b = 0; b < batches.Count; b++) meshes.Forget(batches[b].Mesh);
            batchesOf = registries;
            batches = new StaticBatches();
        }
        var rs = registries.Renderers;
        var members = rs.Snapshot();
        int version = rs.Version;
        // Every world matrix worked out here: the other threads only read them.
        foreach (var mr in members) _ = mr.Transform.LocalToWorld;
        var data = new List<TerrainData>();
        for (int i = 0; i < registries.Terrains.Count; i++)
            if (registries.Terrains[i].Data is { } d && !data.Contains(d) && !(chunks.TryGetValue(d, out var c) && c.Version == d.Version)) data.Add(d);
        var built = new TerrainChunks?[data.Count];
        var into = batches;
        chunkData = data;
        builtChunks = built;
        DropLaid();
        merging = Task.Run(() =>
        {
            var measuring = Task.Run(() =>
            {
                for (int i = 0; i < data.Count; i++) built[i] = new TerrainChunks(data[i]);
            });
            into.Update(members, version);
            var still = new List<Mesh>();
            var seen = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
            for (int b = 0; b < into.Count; b++) still.Add(into[b].Mesh);
            foreach (var mr in members)
                if (!mr.Batched && mr.Mesh is { Dynamic: false } mesh && seen.Add(mesh)) still.Add(mesh);
            var result = new GpuMeshes.Laid[still.Count];
            Parallel.For(0, still.Count, i => result[i] = GpuMeshes.LayOut(still[i]));
            laid = result;
            measuring.Wait();
        });
        preparing = true;
        texturesToUpload.Clear();
        chunksToUpload.Clear();
        uploadAt = textureAt = chunkAt = 0;
    }

    /// <summary>
    /// One loading frame's share of the uploads, for about <paramref name="budgetMs"/>: nothing
    /// while the merge runs (with no limit, the merge is waited for), then the merged cells, the
    /// static meshes not merged, the terrains' coarse levels and every texture their materials
    /// and the terrains use. Answers whether all of it is done.
    /// </summary>
    public bool Prepare(double budgetMs)
    {
        if (!preparing) return true;
        if (merging is { IsCompleted: false } && !double.IsPositiveInfinity(budgetMs)) return false;
        if (merging != null) FinishMerging();
        long t0 = Stopwatch.GetTimestamp();
        bool Spent() => Stopwatch.GetElapsedTime(t0).TotalMilliseconds > budgetMs;
        // An upload must not land in a vertex array left bound.
        state.ReleaseVertexArray();
        while (uploadAt < laid.Length)
        {
            meshes.Upload(laid[uploadAt++]);
            if (Spent()) return false;
        }
        while (chunkAt < chunksToUpload.Count)
        {
            var (tc, c, level) = chunksToUpload[chunkAt++];
            tc.PieceFor(c, level);
            if (Spent()) return false;
        }
        while (textureAt < texturesToUpload.Count)
        {
            textures.Get(texturesToUpload[textureAt++]);
            if (Spent()) return false;
        }
        preparing = false;
        laid = [];
        texturesToUpload.Clear();
        chunksToUpload.Clear();
        return true;
    }

    /// <summary>Lets go of pieces laid out for a preparation that was never finished.</summary>
    void DropLaid()
    {
        for (; uploadAt < laid.Length; uploadAt++) meshes.Drop(laid[uploadAt]);
        laid = [];
    }

    /// <summary>Waits for the merge and the laying out, takes in the terrains' chunks and lists the textures to upload.</summary>
    void FinishMerging()
    {
        if (merging == null) return;
        var task = merging;
        merging = null;
        task.GetAwaiter().GetResult();
        for (int i = 0; i < builtChunks.Length; i++)
        {
            var d = chunkData![i];
            if (chunks.TryGetValue(d, out var old)) old.Release();
            chunks[d] = builtChunks[i]!;
        }
        builtChunks = [];
        chunkData = null;

        var seen = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        void Texture(Texture2D? t)
        {
            if (t != null && seen.Add(t)) texturesToUpload.Add(t);
        }
        for (int b = 0; b < batches.Count; b++) Texture(batches[b].Key.Material.MainTexture);
        var rs = registries.Renderers;
        for (int i = 0; i < rs.Count; i++)
            foreach (var m in rs[i].Materials) Texture(m?.MainTexture);
        for (int i = 0; i < registries.Terrains.Count; i++)
        {
            var tr = registries.Terrains[i];
            if (tr.Data is not { } d || !chunks.TryGetValue(d, out var tc)) continue;
            Texture(tc.Splat);
            Texture(tc.BaseMap);
            for (int l = 0; l < d.LayerCount; l++) Texture(d.Layers[l]?.Texture);
            for (int c = 0; c < tc.Bounds.Length; c++)
                for (int level = PreparedTerrainLevel; level < TerrainChunks.Levels; level++) chunksToUpload.Add((tc, c, level));
        }
    }
}
