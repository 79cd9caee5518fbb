using System.Numerics;
using RL = Raylib_cs;

namespace Plataforma;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>A live renderer with a mesh, or a merged static cell, placed once a frame: its matrices and box serve every pass.</summary>
    struct Placed
    {
        public Mesh Mesh;
        public Material[] Materials;
        public int Layer;
        public bool Cast, Receive;
        public RendererCache Cache;
        public Bounds Bounds;
    }

    /// <summary>
    /// One piece of what stands still (a merged cell, a static renderer), with its world box,
    /// laid out once when the scene changes: a frame reads this table front to back instead of
    /// following every renderer to its mesh, materials and boxes. A transparent sub-mesh stands
    /// as one entry without a piece.
    /// </summary>
    struct Standing
    {
        public Bounds Box;
        public Material Material;
        /// <summary>What the shadow pass draws it with: none past the renderer's materials.</summary>
        public Material? Shadow;
        public GpuPiece[] Pieces;
        public int Piece, Placed, SubMesh, Layer;
        public bool Receive, Cast;
    }

    Standing[] standing = new Standing[1024];
    int standingCount, standingPlaced, standingAt = -1, releasesSeen;

    StaticBatches batches = new();
    SceneRegistries? batchesOf;

    /// <summary>
    /// One draw waiting in a pass's list: sorted by its key, which groups program state and
    /// material, then, among what moves, the piece, so copies of one piece come together.
    /// </summary>
    struct Item
    {
        public ulong Key;
        public Material Material;
        public GpuPiece[] Pieces;
        public int Piece, Placed;
        public bool Receive, Moving;
    }

    // A key: the group (program state and material) in the top 24 bits, a moving piece's vertex
    // array in the next 17 (0 for what stands, which keeps the order it came in), the item's index last.
    const int KeyGroupShift = 40, KeyPieceShift = 23;
    const ulong KeyIndexMask = (1UL << KeyPieceShift) - 1;

    Placed[] placed = new Placed[1024];
    int placedCount;
    Item[] items = new Item[1024];
    /// <summary>The items' keys, sorted as plain numbers; each key ends in its item's index.</summary>
    ulong[] order = new ulong[1024];
    /// <summary>By sorted position: how many items from there draw as one instanced call (1: a plain draw), and their first copy.</summary>
    int[] runLength = new int[1024], runFirst = new int[1024];
    int itemCount;
    readonly Instances instances = new();
    /// <summary>Fewer copies of a piece than this draw one by one: an instanced call sets more state than a plain one.</summary>
    const int MinCopies = 2;
    readonly List<(float distance, int placed, int subMesh)> transparent = new(256);
    readonly Comparison<(float distance, int placed, int subMesh)> farthestFirst = (a, b) => b.distance.CompareTo(a.distance);
    readonly List<(float distance, ParticleSystem system)> particles = new(64);
    readonly Comparison<(float distance, ParticleSystem system)> farthestSystemFirst = (a, b) => b.distance.CompareTo(a.distance);
    readonly Dictionary<ParticleSystem, ParticleBuffers> particleBuffers = new(ReferenceEqualityComparer.Instance);
    int texturesSeen;

    int frame, ranks, rankedAt = -1;

    /// <summary>
    /// Every live renderer with a mesh, its world matrix and box worked out once for all the
    /// frame's passes; and each material ranked by the first renderer that uses it. Draws are
    /// grouped by that rank, not by the material's age: where two materials' pieces lie in one
    /// plane (a street on a block's ground) the one whose renderer comes later still draws later
    /// and shows, as it did when every piece drew in the scene's order.
    /// </summary>
    void PlaceRenderers()
    {
        frame++;
        var rs = registries.Renderers;
        if (batchesOf != registries)
        {
            for (int b = 0; b < batches.Count; b++) meshes.Forget(batches[b].Mesh);
            batchesOf = registries;
            batches = new StaticBatches();
        }
        batches.Update(rs);
        foreach (var m in batches.Retired) meshes.Forget(m);
        batches.Retired.Clear();
        if (placed.Length < rs.Count + batches.Count) placed = new Placed[Math.Max(rs.Count + batches.Count, placed.Length * 2)];
        // Pieces freed on the GPU (a mesh uploaded anew) may be in the table: lay it out again.
        if (meshes.Releases != releasesSeen)
        {
            releasesSeen = meshes.Releases;
            standingAt = -1;
        }
        if (rs.Version == standingAt)
        {
            // Nothing joined, left or changed: what stands is placed, only what moves is placed again.
            placedCount = standingPlaced;
            PlaceMoving(rs);
            return;
        }
        standingAt = rs.Version;
        placedCount = 0;
        // The merged cells first, in the order their first members came: ranks follow the scene's order as before.
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            ref var p = ref placed[placedCount++];
            p.Mesh = batch.Mesh;
            p.Materials = batch.Materials;
            p.Layer = batch.Key.Layer;
            p.Cast = batch.Key.Cast;
            p.Receive = batch.Key.Receive;
            p.Cache = batch.Cache;
            p.Bounds = batch.Mesh.Bounds;
        }
        // Materials are ranked again only when the renderers changed.
        bool changed = rs.Version != rankedAt;
        if (changed)
        {
            rankedAt = rs.Version;
            ranks = 0;
            for (int i = 0; i < rs.Count; i++)
                foreach (var mat in rs[i].Materials)
                    if (mat != null && mat.RankFrame != frame) { mat.RankFrame = frame; mat.Rank = ++ranks; }
        }
        // Static renderers not merged (too big to copy) stand too.
        for (int i = 0; i < rs.Count; i++)
        {
            var mr = rs[i];
            if (mr.Batched || mr.Mesh == null || !mr.GameObject.IsStatic || mr.Mesh.Dynamic) continue;
            Place(mr);
        }
        standingPlaced = placedCount;
        LayOutStanding();
        PlaceMoving(rs);
    }

    void Place(MeshRenderer mr)
    {
        var mesh = mr.Mesh!;
        ref var p = ref placed[placedCount++];
        var cache = p.Cache = mr.RenderCache ??= new RendererCache();
        cache.Place(mr.Transform.LocalToWorld);
        p.Mesh = mesh;
        p.Materials = mr.Materials;
        p.Layer = mr.GameObject.Layer;
        p.Cast = mr.CastShadows;
        p.Receive = mr.ReceiveShadows;
        p.Bounds = mesh.Bounds.Transformed(cache.World);
    }

    /// <summary>Renderers that may move or whose mesh changes: placed every frame, after what stands.</summary>
    void PlaceMoving(Registry<MeshRenderer> rs)
    {
        for (int i = 0; i < rs.Count; i++)
        {
            var mr = rs[i];
            if (mr.Batched || mr.Mesh == null || (mr.GameObject.IsStatic && !mr.Mesh.Dynamic)) continue;
            Place(mr);
        }
    }

    /// <summary>The standing table: every piece of every placed entry so far, with its world box.</summary>
    void LayOutStanding()
    {
        Array.Clear(standing, 0, standingCount);
        standingCount = 0;
        for (int i = 0; i < placedCount; i++)
        {
            ref var p = ref placed[i];
            var mats = p.Materials;
            for (int s = 0; s < p.Mesh.SubMeshCount; s++)
            {
                var mat = s < mats.Length ? mats[s] : mats.Length > 0 ? mats[^1] : null;
                if (mat == null) continue;
                var shadow = s < mats.Length && !mat.IsTransparent ? mats[s] : null;
                if (mat.IsTransparent)
                {
                    Stand(p, i, s, mat, null, null, -1, p.Bounds);
                    continue;
                }
                var pieces = p.Cache.Pieces(meshes, p.Mesh, s);
                var boxes = p.Cache.Boxes(s, pieces);
                for (int k = 0; k < pieces.Length; k++) Stand(p, i, s, mat, shadow, pieces, k, boxes[k]);
            }
        }
    }

    void Stand(in Placed p, int placedIndex, int subMesh, Material mat, Material? shadow, GpuPiece[]? pieces, int piece, in Bounds box)
    {
        if (standingCount == standing.Length) Array.Resize(ref standing, standing.Length * 2);
        standing[standingCount++] = new Standing
        {
            Box = box, Material = mat, Shadow = shadow, Pieces = pieces!, Piece = piece, Placed = placedIndex, SubMesh = subMesh,
            Layer = p.Layer, Receive = p.Receive, Cast = p.Cast,
        };
    }

    /// <summary>The scene's merged static cells (tests look at them).</summary>
    public StaticBatches Batches => batches;

    /// <summary>A serial for a matrix no renderer of the frame uses (terrains).</summary>
    int SerialAfterRenderers(int k) => placedCount + k;

    void Add(Material mat, GpuPiece[] pieces, int piece, int placedIndex, bool receive, ulong group, bool moving = false)
    {
        if (itemCount == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref order, items.Length);
            Array.Resize(ref runLength, items.Length);
            Array.Resize(ref runFirst, items.Length);
        }
        // Ties keep the order the pieces came in, so equal keys draw alike every frame.
        ulong slot = moving ? 1 + (pieces[piece].Mesh.VaoId & 0xFFFF) : 0;
        items[itemCount] = new Item
        {
            Key = group << KeyGroupShift | slot << KeyPieceShift | (uint)itemCount,
            Material = mat, Pieces = pieces, Piece = piece, Placed = placedIndex, Receive = receive, Moving = moving,
        };
        order[itemCount] = items[itemCount].Key;
        itemCount++;
    }

    void SortItems() => new Span<ulong>(order, 0, itemCount).Sort();

    /// <summary>The n-th item in sorted order.</summary>
    ref Item Sorted(int n) => ref items[(int)(order[n] & KeyIndexMask)];

    /// <summary>
    /// Finds the runs of sorted items that are copies of one moving piece under one material
    /// (in a depth pass, any materials without a cut-off) and writes their matrices for one
    /// upload; every other item is a run of one.
    /// </summary>
    void GatherCopies(bool depthPass)
    {
        instances.Begin(meshes.Releases);
        for (int n = 0; n < itemCount;)
        {
            ref var first = ref Sorted(n);
            int end = n + 1;
            if (first.Moving)
            {
                uint vao = first.Pieces[first.Piece].Mesh.VaoId;
                while (end < itemCount)
                {
                    ref var next = ref Sorted(end);
                    if (!next.Moving || next.Pieces[next.Piece].Mesh.VaoId != vao || next.Receive != first.Receive) break;
                    bool same = next.Material == first.Material
                                || (depthPass && next.Material.AlphaCutoff <= 0f && first.Material.AlphaCutoff <= 0f);
                    if (!same) break;
                    end++;
                }
            }
            int length = end - n;
            if (length < MinCopies)
            {
                for (int k = n; k < end; k++) runLength[k] = 1;
                n = end;
                continue;
            }
            runLength[n] = length;
            runFirst[n] = instances.Count;
            for (int k = n; k < end; k++)
            {
                var cache = placed[Sorted(k).Placed].Cache;
                instances.Add(state.Mvp(cache), cache.Gpu, cache.Normal);
            }
            n = end;
        }
        instances.Upload();
    }

    /// <summary>The run at sorted position <paramref name="n"/> as one instanced call of its piece.</summary>
    void DrawCopies(int n)
    {
        ref var it = ref Sorted(n);
        ref var piece = ref it.Pieces[it.Piece];
        int length = runLength[n], first = runFirst[n];
        state.DrawInstanced(piece.Mesh, instances, first, length, state.Program == depthCopies);
        if (Trace is { Recording: true } trace) trace.DrawInstanced(piece.Mesh, instances, first, length, state.CullOff);
    }

    /// <summary>Clears the pass's list: its items hold no references past the pass.</summary>
    void ClearItems()
    {
        Array.Clear(items, 0, itemCount);
        itemCount = 0;
        instances.End();
    }

    /// <summary>A texture for a unit; an upload on the way leaves unit 0 bare, which the state must know.</summary>
    void Bind(int unit, Texture2D? texture)
    {
        var gpu = textures.Get(texture);
        if (textures.Uploads != texturesSeen)
        {
            texturesSeen = textures.Uploads;
            state.Forget(DrawState.MainUnit);
        }
        state.Texture(unit, gpu.Id);
    }

    void DrawSky(Vec3 eye)
    {
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.DisableBackfaceCulling();
        state.ReleaseVertexArray();
        var pieces = meshes.Pieces(Primitives.CubeMesh, 0);
        var model = ToGpu(Matrix4x4.CreateScale(10f) * Matrix4x4.CreateTranslation(eye));
        state.Use(sky);
        Bind(DrawState.MainUnit, null);
        state.Color(Rgba.White);
        foreach (var piece in pieces)
        {
            state.Draw(piece.Mesh, model, model, -1);
            Stats.DrawCalls++;
        }
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
    }

    /// <summary>The opaque pieces in view, sorted by face culling, shadow reception and material, then drawn.</summary>
    void DrawOpaque(in Frustum view, Vec3 eye, int mask)
    {
        transparent.Clear();
        state.ReleaseVertexArray();
        for (int n = 0; n < standingCount; n++)
        {
            ref var e = ref standing[n];
            if ((mask & (1 << e.Layer)) == 0) continue;
            if (e.Piece < 0)
            {
                transparent.Add((Vec3.DistanceSquared(eye, placed[e.Placed].Bounds.Center), e.Placed, e.SubMesh));
                continue;
            }
            if (!view.Visible(e.Box) || TooFarOrSmall(e.Box)) { Stats.Culled++; continue; }
            var mat = e.Material;
            ulong group = (ulong)(uint)mat.Rank << 2 | (mat.Cull == CullMode.Off ? 2UL : 0) | (e.Receive ? 1UL : 0);
            Add(mat, e.Pieces, e.Piece, e.Placed, e.Receive, group);
        }
        for (int i = standingPlaced; i < placedCount; i++)
        {
            ref var p = ref placed[i];
            if ((mask & (1 << p.Layer)) == 0) continue;
            var mesh = p.Mesh;
            var mats = p.Materials;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = s < mats.Length ? mats[s] : mats.Length > 0 ? mats[^1] : null;
                if (mat == null) continue;
                if (mat.IsTransparent)
                {
                    transparent.Add((Vec3.DistanceSquared(eye, p.Bounds.Center), i, s));
                    continue;
                }
                // Each piece by its own box, as uploaded: a moving mesh's own bounds may be stale.
                var pieces = p.Cache.Pieces(meshes, mesh, s);
                var boxes = p.Cache.Boxes(s, pieces);
                ulong group = (ulong)(uint)mat.Rank << 2 | (mat.Cull == CullMode.Off ? 2UL : 0) | (p.Receive ? 1UL : 0);
                for (int k = 0; k < pieces.Length; k++)
                {
                    if (!view.Visible(boxes[k]) || TooFarOrSmall(boxes[k])) { Stats.Culled++; continue; }
                    Add(mat, pieces, k, i, p.Receive, group, moving: true);
                }
            }
        }
        SortItems();
        GatherCopies(depthPass: false);
        state.Use(lit);
        Material? bound = null;
        bool boundReceive = false;
        for (int n = 0; n < itemCount; n++)
        {
            ref var it = ref Sorted(n);
            int length = runLength[n];
            var program = length > 1 ? litCopies : lit;
            if (it.Material != bound || it.Receive != boundReceive || state.Program != program)
            {
                bound = it.Material;
                boundReceive = it.Receive;
                state.Use(program);
                BindLit(program, bound, boundReceive);
            }
            ref var piece = ref it.Pieces[it.Piece];
            if (length > 1)
            {
                DrawCopies(n);
                n += length - 1;
            }
            else
            {
                var cache = placed[it.Placed].Cache;
                state.Draw(piece.Mesh, cache.Gpu, cache.Normal, cache.SharedSerial >= 0 ? cache.SharedSerial : it.Placed);
            }
            Stats.DrawCalls++;
            Stats.Triangles += piece.Mesh.TriangleCount * length;
        }
        ClearItems();
        state.Cull(false);
    }

    /// <summary>A material's maps and settings on a lit program, which must be in use.</summary>
    void BindLit(GpuProgram p, Material mat, bool receive)
    {
        Bind(DrawState.MainUnit, mat.MainTexture);
        state.Texture(DrawState.CubeUnit, ReflectionCube.Id, isCube: true);
        state.Color(mat.Color);
        p.Send(p.Receive, receive ? 1f : 0f);
        p.Send(p.Surface, new Vector4(mat.Tiling.X, mat.Tiling.Y, mat.Metallic, mat.Glossiness));
        p.Send(p.EmissionCut, new Vector4(mat.EmissionColor.R, mat.EmissionColor.G, mat.EmissionColor.B, mat.AlphaCutoff));
        p.Send(p.Unlit, mat.Shader == ShaderKind.Unlit || mat.Shader == ShaderKind.Additive ? 1f : 0f);
        state.Cull(mat.Cull == CullMode.Off);
    }

    void DrawTransparent(Vec3 eye)
    {
        if (transparent.Count == 0) return;
        transparent.Sort(farthestFirst);
        RL.Rlgl.DrawRenderBatchActive();
        state.Flushed();
        RL.Rlgl.DisableDepthMask();
        foreach (var (_, i, s) in transparent)
        {
            ref var p = ref placed[i];
            var mat = p.Materials[Math.Min(s, p.Materials.Length - 1)];
            state.ReleaseVertexArray();
            var pieces = p.Cache.Pieces(meshes, p.Mesh, s);
            if (pieces.Length == 0) continue;
            SetBlend(mat.Shader == ShaderKind.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
            state.Use(lit);
            BindLit(lit, mat, receive: false);
            for (int k = 0; k < pieces.Length; k++)
            {
                // Nothing is culled here but what the view's limits leave out (a probe face's).
                if (TooFarOrSmall(p.Cache.Boxes(s, pieces)[k])) { Stats.Culled++; continue; }
                state.Draw(pieces[k].Mesh, p.Cache.Gpu, p.Cache.Normal, i);
                Stats.DrawCalls++;
                Stats.Triangles += pieces[k].Mesh.TriangleCount;
            }
            state.Cull(false);
        }
        SetBlend(RL.BlendMode.Alpha);
        RL.Rlgl.EnableDepthMask();
    }

    /// <summary>A blend change draws the window library's batch, which unbinds the program and vertex array.</summary>
    void SetBlend(RL.BlendMode mode)
    {
        RL.Rlgl.SetBlendMode(mode);
        state.Flushed();
    }

    /// <summary>Every live particle system as camera-facing quads, farthest system first, after the transparent meshes.</summary>
    void DrawParticles(in Frustum view, Vec3 eye, Vec3 f, Vec3 r, Vec3 u)
    {
        if (++particleSweep % 256 == 0) ForgetDestroyedSystems();
        particles.Clear();
        var systems = registries.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
            if (systems[i].ParticleCount > 0) particles.Add((Vec3.DistanceSquared(eye, systems[i].WorldBounds.Center), systems[i]));
        if (particles.Count == 0) return;
        particles.Sort(farthestSystemFirst);
        RL.Rlgl.DrawRenderBatchActive();
        state.Flushed();
        RL.Rlgl.DisableDepthMask();
        state.Cull(true);
        foreach (var (_, ps) in particles)
        {
            var mat = ps.Material;
            if (mat == null || !view.Visible(ps.WorldBounds)) continue;
            if (!particleBuffers.TryGetValue(ps, out var buffers) || buffers.Capacity < ps.MaxParticles)
            {
                if (buffers != null) meshes.Forget(buffers.Mesh);
                buffers = new ParticleBuffers(ps.MaxParticles);
                particleBuffers[ps] = buffers;
            }
            buffers.Write(ps, eye, r, u, -f);
            state.ReleaseVertexArray();
            var pieces = meshes.Pieces(buffers.Mesh, 0);
            SetBlend(mat.Shader == ShaderKind.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
            state.Use(lit);
            BindLit(lit, mat, receive: false);
            // Quads face the camera from either side.
            state.Cull(true);
            foreach (var piece in pieces)
            {
                if (!view.Visible(piece.LocalBounds) || TooFarOrSmall(piece.LocalBounds)) { Stats.Culled++; continue; }
                state.Draw(piece.Mesh, Matrix4x4.Identity, Matrix4x4.Identity, -1);
                Stats.DrawCalls++;
                Stats.Triangles += piece.Mesh.TriangleCount;
            }
        }
        SetBlend(RL.BlendMode.Alpha);
        state.Cull(false);
        RL.Rlgl.EnableDepthMask();
    }

    int particleSweep;
    readonly List<ParticleSystem> gone = new(16);

    void ForgetDestroyedSystems()
    {
        gone.Clear();
        // The pairs, not the keys: the key collection is an object made on first use.
        foreach (var (ps, _) in particleBuffers) if (ps.GameObject.IsDestroyed) gone.Add(ps);
        foreach (var ps in gone)
        {
            meshes.Forget(particleBuffers[ps].Mesh);
            particleBuffers.Remove(ps);
        }
    }
}
