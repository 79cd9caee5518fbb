using System.Numerics;

namespace Plataforma;

/// <summary>
/// The static renderers of a scene merged, per ground cell and material, into one world-space
/// mesh each, so a block's sidewalks, roofs or facades draw in one call and are culled, sorted
/// and bound as one. Built when the renderer first meets them and again for a cell whose members
/// change (one destroyed, disabled, given another mesh or material, or a new one added), never
/// per frame. A static renderer's pose is read when it is merged: static objects are not moved.
/// </summary>
internal sealed class StaticBatches
{
    /// <summary>
    /// Side of the ground cells, in metres; a merged cell is drawn and culled whole. At 256 m the
    /// city's view drew about 1,100 calls, most of them its furniture and its blocks cell by cell
    /// and material by material; at 512 m a fraction of that, for a few more triangles outside the view.
    /// </summary>
    public const float CellSide = 512f;
    /// <summary>Bigger meshes are pieces of their own already (a district's streets): merging them would only copy them.</summary>
    public const int MaxMemberVertices = 65536;

    public readonly record struct Key(int CellX, int CellZ, Material Material, int Layer, bool Cast, bool Receive);

    public sealed class Batch(Key key, MeshRenderer[] members, Mesh mesh)
    {
        public readonly Key Key = key;
        public readonly MeshRenderer[] Members = members;
        public readonly Mesh Mesh = mesh;
        public readonly Material[] Materials = [key.Material];
        public readonly RendererCache Cache = NewCache();

        static RendererCache NewCache()
        {
            var c = new RendererCache { SharedSerial = int.MaxValue - 1 };
            c.Place(Matrix4x4.Identity);
            return c;
        }
    }

    readonly List<Batch> batches = new();
    int seen = -1;

    /// <summary>Merged meshes of cells merged again, for the renderer to free on the GPU.</summary>
    public readonly List<Mesh> Retired = new();

    public int Count => batches.Count;
    public Batch this[int i] => batches[i];

    /// <summary>Meshes merged so far (a test follows a cell's rebuild with it).</summary>
    public int Merges { get; private set; }

    /// <summary>Whether a renderer can be merged at all.</summary>
    public static bool Eligible(MeshRenderer mr)
    {
        if (!mr.GameObject.IsStatic || mr.Mesh is not { } mesh || mesh.Dynamic || mesh.VertexCount == 0 || mesh.VertexCount > MaxMemberVertices) return false;
        var mats = mr.Materials;
        if (mesh.SubMeshCount > mats.Length) return false;
        for (int s = 0; s < mesh.SubMeshCount; s++)
            if (mats[s] is not { } m || m.IsTransparent) return false;
        return true;
    }

    /// <summary>Follows the scene's renderers: a cell whose members changed is merged again. Nothing happens while the registry stands still.</summary>
    public void Update(Registry<MeshRenderer> renderers) => Update(renderers, renderers.Version);

    /// <summary>
    /// As <see cref="Update(Registry{MeshRenderer})"/> for the renderers as they stood at
    /// <paramref name="version"/>: a snapshot merged on another thread while the scene goes on.
    /// </summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers, int version)
    {
        if (version == seen) return;
        seen = version;
        HashSet<Key>? dirty = null;
        // Batches that lost a member, or whose member changed.
        for (int b = batches.Count - 1; b >= 0; b--)
        {
            var batch = batches[b];
            foreach (var mr in batch.Members)
                if (!mr.Registered || mr.MergedAs != mr.Changes || !Eligible(mr))
                {
                    (dirty ??= new()).Add(batch.Key);
                    break;
                }
        }
        // Renderers not merged yet.
        for (int i = 0; i < renderers.Count; i++)
        {
            var mr = renderers[i];
            if (mr.Batched || !Eligible(mr)) continue;
            var cell = CellOf(mr);
            var mats = mr.Materials;
            for (int s = 0; s < mr.Mesh!.SubMeshCount; s++) (dirty ??= new()).Add(KeyOf(mr, cell, mats[s]));
        }
        if (dirty == null) return;

        // The dirty cells' batches go, their old members are free again, and each dirty key is merged anew.
        for (int b = batches.Count - 1; b >= 0; b--)
        {
            if (!dirty.Contains(batches[b].Key)) continue;
            foreach (var mr in batches[b].Members) mr.Batched = false;
            Retired.Add(batches[b].Mesh);
            batches.RemoveAt(b);
        }
        var groups = new Dictionary<Key, List<(MeshRenderer mr, int subMesh)>>();
        // A renderer merges whole or not at all: if any of its keys is dirty it is gathered again for all of them.
        for (int i = 0; i < renderers.Count; i++)
        {
            var mr = renderers[i];
            if (mr.Batched || !Eligible(mr)) continue;
            var cell = CellOf(mr);
            var mats = mr.Materials;
            bool any = false;
            for (int s = 0; s < mr.Mesh!.SubMeshCount && !any; s++) any = dirty.Contains(KeyOf(mr, cell, mats[s]));
            if (!any) continue;
            for (int s = 0; s < mr.Mesh.SubMeshCount; s++)
            {
                var key = KeyOf(mr, cell, mats[s]);
                if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
                list.Add((mr, s));
            }
        }
        // Keys a renderer of a clean batch also feeds: that batch must go too, or its members would draw twice.
        bool again = true;
        while (again)
        {
            again = false;
            for (int b = batches.Count - 1; b >= 0; b--)
            {
                var batch = batches[b];
                bool shares = false;
                foreach (var mr in batch.Members)
                {
                    var cell = CellOf(mr);
                    for (int s = 0; s < mr.Mesh!.SubMeshCount && !shares; s++) shares = groups.ContainsKey(KeyOf(mr, cell, mr.Materials[s]));
                    if (shares) break;
                }
                if (!shares) continue;
                foreach (var mr in batch.Members) mr.Batched = false;
                Retired.Add(batch.Mesh);
                batches.RemoveAt(b);
                foreach (var mr in batch.Members)
                {
                    var cell = CellOf(mr);
                    for (int s = 0; s < mr.Mesh!.SubMeshCount; s++)
                    {
                        var key = KeyOf(mr, cell, mr.Materials[s]);
                        if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
                        if (!list.Contains((mr, s))) list.Add((mr, s));
                    }
                }
                again = true;
            }
        }
        var built = MergeAll(groups);
        foreach (var batch in built)
        {
            batches.Add(batch);
            foreach (var mr in batch.Members)
            {
                mr.Batched = true;
                mr.MergedAs = mr.Changes;
            }
        }
        Merges += built.Length;
    }

    // Apart from Update, whose every call would otherwise allocate the lambda's closure.
    static Batch[] MergeAll(Dictionary<Key, List<(MeshRenderer mr, int subMesh)>> groups)
    {
        var built = new Batch[groups.Count];
        var entries = groups.ToArray();
        Parallel.For(0, entries.Length, g => built[g] = Merge(entries[g].Key, entries[g].Value));
        return built;
    }

        static (int, int) CellOf(MeshRenderer mr)
    {
        var c = mr.WorldBounds.Center;
        return ((int)MathF.Floor(c.X / CellSide), (int)MathF.Floor(c.Z / CellSide));
    }

    static Key KeyOf(MeshRenderer mr, (int x, int z) cell, Material mat) =>
        new(cell.x, cell.z, mat, mr.GameObject.Layer, mr.CastShadows, mr.ReceiveShadows);

    /// <summary>
    /// The members' triangles of the key's material, in world space, in the scene's order, with
    /// only the vertices those triangles use (a member's other materials keep theirs).
    /// </summary>
    static Batch Merge(Key key, List<(MeshRenderer mr, int subMesh)> parts)
    {
        int indices = 0;
        bool colours = false;
        var seenMeshes = new List<MeshRenderer>();
        foreach (var (mr, s) in parts)
        {
            if (!seenMeshes.Contains(mr)) { seenMeshes.Add(mr); colours |= mr.Mesh!.Colors.Length == mr.Mesh.VertexCount; }
            indices += mr.Mesh!.GetTriangles(s).Length;
        }
        var t = new int[indices];
        int vertices = 0, ti = 0;
        var remap = new int[0];
        var usedOf = new List<int[]>(seenMeshes.Count);
        foreach (var mr in seenMeshes)
        {
            var m = mr.Mesh!;
            if (remap.Length < m.VertexCount) remap = new int[m.VertexCount];
            Array.Fill(remap, -1, 0, m.VertexCount);
            var used = new List<int>();
            // Winding as it was: a mirroring pose turned the faces on screen before, and still does.
            foreach (var (other, s) in parts)
            {
                if (other != mr) continue;
                foreach (int k in m.GetTriangles(s))
                {
                    if (remap[k] < 0) { remap[k] = used.Count; used.Add(k); }
                    t[ti++] = vertices + remap[k];
                }
            }
            usedOf.Add(used.ToArray());
            vertices += used.Count;
        }
        var v = new Vec3[vertices];
        var n = new Vec3[vertices];
        var uv = new Vec2[vertices];
        var col = colours ? new Rgba32[vertices] : [];
        int at = 0;
        for (int j = 0; j < seenMeshes.Count; j++)
        {
            var mr = seenMeshes[j];
            var m = mr.Mesh!;
            var world = mr.Transform.LocalToWorld;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            bool hasN = m.Normals.Length == m.VertexCount, hasU = m.Uv.Length == m.VertexCount, hasC = m.Colors.Length == m.VertexCount;
            var used = usedOf[j];
            for (int i = 0; i < used.Length; i++)
            {
                int k = used[i];
                v[at + i] = Vec3.Transform(m.Vertices[k], world);
                n[at + i] = hasN ? Vec3.Normalize(Vec3.TransformNormal(m.Normals[k], normalMatrix)) : Vec3.Normalize(Vec3.TransformNormal(Vec3.UnitY, normalMatrix));
                uv[at + i] = hasU ? m.Uv[k] : Vec2.Zero;
                if (colours) col[at + i] = hasC ? m.Colors[k] : new Rgba32(255, 255, 255, 255);
            }
            at += used.Length;
        }
        var mesh = new Mesh($"estatico{key.CellX}_{key.CellZ}_{key.Material.Name}") { IndexFormat = IndexFormat.UInt32, Vertices = v, KeepWhole = true };
        mesh.Normals = n;
        mesh.Uv = uv;
        if (colours) mesh.Colors = col;
        mesh.SetTriangles(t, 0);
        return new Batch(key, seenMeshes.ToArray(), mesh);
    }
}
