using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plataforma;

/// <summary>A piece of one sub-mesh on the GPU: at most 65,536 vertices, 16-bit indices, its own bounds.</summary>
internal struct GpuPiece
{
    public RL.Mesh Mesh;
    public Bounds LocalBounds;
}

/// <summary>
/// Uploads meshes on first use and again when they change. Each sub-mesh becomes its own pieces,
/// holding only the vertices it uses, split where 16-bit indices run out, so a mesh of any size
/// draws and each piece can be culled. A dynamic mesh of at most 65,536 vertices keeps one piece
/// per sub-mesh holding all its vertices, so a change of the same size only rewrites the buffers,
/// and a change marked on a span of its vertices only that span.
/// </summary>
internal sealed unsafe partial class GpuMeshes : IDisposable
{
    sealed class Entry
    {
        public int Version = -1;
        public GpuPiece[][] SubMeshes = [];
        /// <summary>Uploaded whole for in-place updates, with the sizes an update must match.</summary>
        public bool InPlace;
        public int VertexCount;
        public int[] IndexCounts = [];
        public bool HasColors;
    }

    const int MaxVertices = 65536;
    readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    int[] remap = [];

    public int UploadedPieces { get; private set; }

    /// <summary>Meshes with buffers on the GPU.</summary>
    public int Count => entries.Count;

    public GpuPiece[] Pieces(Mesh mesh, int subMesh)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            entries[mesh] = e;
        }
        if (e.Version != mesh.Version)
        {
            bool onlyVertices = mesh.TakeChangedVertices(e.Version, out int first, out int end);
            if (mesh.Dynamic && Fits(e, mesh))
            {
                if (onlyVertices) RewriteVertices(mesh, e, first, end);
                else Rewrite(mesh, e);
            }
            else
            {
                Release(e);
                Upload(mesh, e);
            }
            e.Version = mesh.Version;
        }
        return subMesh < e.SubMeshes.Length ? e.SubMeshes[subMesh] : [];
    }

    static bool Fits(Entry e, Mesh mesh)
    {
        if (!e.InPlace || e.VertexCount != mesh.VertexCount || e.IndexCounts.Length != mesh.SubMeshCount) return false;
        if (e.HasColors != (mesh.Colors.Length == mesh.VertexCount)) return false;
        for (int s = 0; s < mesh.SubMeshCount; s++)
            if (e.IndexCounts[s] != mesh.GetTriangles(s).Length) return false;
        return true;
    }

    /// <summary>Copies a changed dynamic mesh into its existing buffers: no allocation.</summary>
    void Rewrite(Mesh mesh, Entry e)
    {
        for (int s = 0; s < e.SubMeshes.Length; s++)
        {
            if (e.SubMeshes[s].Length == 0) continue;
            ref var piece = ref e.SubMeshes[s][0];
            var m = piece.Mesh;
            piece.LocalBounds = Fill(ref m, mesh, mesh.GetTriangles(s), 0, mesh.GetTriangles(s).Length, null, remap);
            int n = m.VertexCount;
            UpdateMeshBuffer(m, 0, m.Vertices, n * 12, 0);
            UpdateMeshBuffer(m, 1, m.TexCoords, n * 8, 0);
            UpdateMeshBuffer(m, 2, m.Normals, n * 12, 0);
            if (e.HasColors) UpdateMeshBuffer(m, 3, m.Colors, n * 4, 0);
            UpdateMeshBuffer(m, 6, m.Indices, m.TriangleCount * 6, 0);
        }
    }

    /// <summary>
    /// Copies only vertices [first, end) of a dynamic mesh into its buffers (the triangles are
    /// unchanged); the pieces' bounds grow to hold them. No allocation.
    /// </summary>
    void RewriteVertices(Mesh mesh, Entry e, int first, int end)
    {
        Vec3[] sv = mesh.Vertices, sn = mesh.Normals;
        Vec2[] su = mesh.Uv;
        Rgba32[] sc = mesh.Colors;
        bool hasN = sn.Length == sv.Length, hasU = su.Length == sv.Length;
        int n = end - first;
        for (int s = 0; s < e.SubMeshes.Length; s++)
        {
            if (e.SubMeshes[s].Length == 0) continue;
            ref var piece = ref e.SubMeshes[s][0];
            var m = piece.Mesh;
            var pos = m.VerticesAs<Vector3>();
            var nor = m.NormalsAs<Vector3>();
            var uv = m.TexCoordsAs<Vector2>();
            var col = m.Colors != null ? m.ColorsAs<Rgba32>() : default;
            Vec3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = first; i < end; i++)
            {
                pos[i] = sv[i];
                nor[i] = hasN ? sn[i] : Vec3.UnitY;
                uv[i] = hasU ? su[i] : Vec2.Zero;
                if (e.HasColors) col[i] = sc[i];
                min = Vec3.Min(min, sv[i]);
                max = Vec3.Max(max, sv[i]);
            }
            var grown = Bounds.FromMinMax(Vec3.Min(min, piece.LocalBounds.Min), Vec3.Max(max, piece.LocalBounds.Max));
            piece.LocalBounds = grown;
            UpdateMeshBuffer(m, 0, m.Vertices + 3 * first, n * 12, first * 12);
            UpdateMeshBuffer(m, 1, m.TexCoords + 2 * first, n * 8, first * 8);
            UpdateMeshBuffer(m, 2, m.Normals + 3 * first, n * 12, first * 12);
            if (e.HasColors) UpdateMeshBuffer(m, 3, m.Colors + 4 * first, n * 4, first * 4);
        }
    }

    void Upload(Mesh mesh, Entry e) => Take(e, LayOut(mesh, ref remap));

    /// <summary>
    /// A mesh's pieces written out in memory, with no buffers yet: no GL call, so any thread may
    /// lay a mesh out while it stays unchanged. <paramref name="scratch"/> is the caller's own.
    /// </summary>
    static Laid LayOut(Mesh mesh, ref int[] scratch)
    {
        var l = new Laid
        {
            Mesh = mesh,
            Version = mesh.Version,
            SubMeshes = new GpuPiece[mesh.SubMeshCount][],
            InPlace = mesh.Dynamic && mesh.VertexCount <= MaxVertices,
            VertexCount = mesh.VertexCount,
            HasColors = mesh.Colors.Length == mesh.VertexCount && mesh.VertexCount > 0,
            IndexCounts = new int[mesh.SubMeshCount],
        };
        if (l.InPlace)
        {
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                int[] all = mesh.GetTriangles(s);
                l.IndexCounts[s] = all.Length;
                l.SubMeshes[s] = all.Length == 0 ? [] : [Build(mesh, all, 0, all.Length, null, scratch)];
            }
            return l;
        }
        if (scratch.Length < mesh.VertexCount) scratch = new int[mesh.VertexCount];
        var remap = scratch;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var pieces = new List<GpuPiece>();
            int[] areaEnds = [];
            int[] tris = mesh.KeepWhole ? mesh.GetTriangles(s) : ByArea(mesh.Vertices, mesh.GetTriangles(s), out areaEnds);
            if (mesh.KeepWhole) areaEnds = [tris.Length];
            int start = 0;
            foreach (int areaEnd in areaEnds)
            {
                while (start < areaEnd)
                {
                    // Gather triangles until the piece's vertices would overflow 16 bits.
                    Array.Fill(remap, -1, 0, mesh.VertexCount);
                    var used = new List<int>();
                    int end = start;
                    while (end < areaEnd)
                    {
                        int fresh = 0;
                        for (int k = 0; k < 3; k++) if (remap[tris[end + k]] < 0) fresh++;
                        if (used.Count + fresh > MaxVertices) break;
                        for (int k = 0; k < 3; k++)
                        {
                            int v = tris[end + k];
                            if (remap[v] < 0) { remap[v] = used.Count; used.Add(v); }
                        }
                        end += 3;
                    }
                    pieces.Add(Build(mesh, tris, start, end, used, remap));
                    start = end;
                }
            }
            l.SubMeshes[s] = pieces.ToArray();
        }
        return l;
    }

    /// <summary>
    /// Side of the ground squares a wide mesh is cut along, in its own metres. At 128 m the town
    /// seen from above drew a fifth more calls and the frame got slower for the triangles saved;
    /// 256 m keeps most of the culling at a fraction of the calls.
    /// </summary>
    public const float AreaSide = 256f;
    const int MinTrianglesToCut = 2048;

    /// <summary>
    /// A wide mesh (a district's streets, a town's buildings) is cut into ground squares, so a
    /// view, a shadow cascade or a reflection face draws the squares it sees and not the whole
    /// district. Answers the triangles grouped square by square, with where each group ends.
    /// </summary>
    static int[] ByArea(Vec3[] v, int[] tris, out int[] ends)
    {
        int n = tris.Length / 3;
        ends = [tris.Length];
        if (n < MinTrianglesToCut) return tris;
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (int i in tris)
        {
            x0 = MathF.Min(x0, v[i].X); x1 = MathF.Max(x1, v[i].X);
            z0 = MathF.Min(z0, v[i].Z); z1 = MathF.Max(z1, v[i].Z);
        }
        int cols = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / AreaSide)), rows = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / AreaSide));
        if (cols * rows == 1) return tris;
        var area = new int[n];
        var counts = new int[cols * rows + 1];
        for (int t = 0; t < n; t++)
        {
            Vec3 c = (v[tris[3 * t]] + v[tris[3 * t + 1]] + v[tris[3 * t + 2]]) / 3f;
            int cx = Math.Clamp((int)((c.X - x0) / AreaSide), 0, cols - 1), cz = Math.Clamp((int)((c.Z - z0) / AreaSide), 0, rows - 1);
            area[t] = cz * cols + cx;
            counts[area[t] + 1]++;
        }
        for (int a = 0; a < cols * rows; a++) counts[a + 1] += counts[a];
        var sorted = new int[tris.Length];
        var next = (int[])counts.Clone();
        for (int t = 0; t < n; t++)
        {
            int at = 3 * next[area[t]]++;
            sorted[at] = tris[3 * t]; sorted[at + 1] = tris[3 * t + 1]; sorted[at + 2] = tris[3 * t + 2];
        }
        var list = new List<int>();
        for (int a = 0; a < cols * rows; a++) if (counts[a + 1] > counts[a]) list.Add(3 * counts[a + 1]);
        ends = list.ToArray();
        return sorted;
    }

    /// <summary>A piece of the triangles [start, end) over the vertices <paramref name="used"/>, or over all of them, in memory only.</summary>
    static GpuPiece Build(Mesh mesh, int[] tris, int start, int end, List<int>? used, int[] remap)
    {
        int count = used?.Count ?? mesh.VertexCount;
        var m = new RL.Mesh(count, (end - start) / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        if (mesh.Colors.Length == mesh.VertexCount && mesh.VertexCount > 0) m.AllocColors();
        var bounds = Fill(ref m, mesh, tris, start, end, used, remap);
        return new GpuPiece { Mesh = m, LocalBounds = bounds };
    }

    /// <summary>Writes a piece's CPU-side arrays from the mesh; answers the bounds of its vertices.</summary>
    static Bounds Fill(ref RL.Mesh m, Mesh mesh, int[] tris, int start, int end, List<int>? used, int[] remap)
    {
        int count = used?.Count ?? mesh.VertexCount;
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var idx = m.IndicesAs<ushort>();
        var col = m.Colors != null ? m.ColorsAs<Rgba32>() : default;
        Vec3[] sv = mesh.Vertices, sn = mesh.Normals;
        Vec2[] su = mesh.Uv;
        Rgba32[] sc = mesh.Colors;
        bool hasN = sn.Length == sv.Length, hasU = su.Length == sv.Length, hasC = col.Length > 0;
        Vec3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            int v = used != null ? used[i] : i;
            pos[i] = sv[v];
            nor[i] = hasN ? sn[v] : Vec3.UnitY;
            uv[i] = hasU ? su[v] : Vec2.Zero;
            if (hasC) col[i] = sc[v];
            min = Vec3.Min(min, sv[v]);
            max = Vec3.Max(max, sv[v]);
        }
        if (used != null) for (int i = start; i < end; i++) idx[i - start] = (ushort)remap[tris[i]];
        else for (int i = start; i < end; i++) idx[i - start] = (ushort)tris[i];
        return count > 0 ? Bounds.FromMinMax(min, max) : default;
    }

    /// <summary>Pieces freed so far: whoever keeps pieces knows by this that some may be gone.</summary>
    public int Releases { get; private set; }

    void Release(Entry e)
    {
        if (e.SubMeshes.Length > 0) Releases++;
        foreach (var pieces in e.SubMeshes)
            foreach (var p in pieces) UnloadMesh(p.Mesh);
        e.SubMeshes = [];
    }

    /// <summary>Frees what belongs to meshes no longer in use.</summary>
    public void Forget(Mesh mesh)
    {
        if (entries.Remove(mesh, out var e)) Release(e);
    }

    public void Dispose()
    {
        foreach (var (_, e) in entries) Release(e);
        entries.Clear();
    }
}

/// <summary>Textures on the GPU, uploaded on first use and whenever <see cref="Texture2D.Apply"/> was called.</summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    readonly Dictionary<Texture2D, (int version, RL.Texture2D tex)> entries = new(ReferenceEqualityComparer.Instance);
    RL.Texture2D white;

    public RL.Texture2D White
    {
        get
        {
            if (white.Id == 0)
            {
                var t = new Texture2D(1, 1);
                t.Pixels[0] = new Rgba32(255, 255, 255, 255);
                white = Upload(t);
            }
            return white;
        }
    }

    public RL.Texture2D Get(Texture2D? texture)
    {
        if (texture == null) return White;
        if (entries.TryGetValue(texture, out var e))
        {
            if (e.version == texture.Version) return e.tex;
            UnloadTexture(e.tex);
        }
        var gpu = Upload(texture);
        entries[texture] = (texture.Version, gpu);
        return gpu;
    }

    /// <summary>A texture and its smaller levels, kept for the next upload.</summary>
    Rgba32[] chain = [];

    /// <summary>Textures uploaded so far: an upload leaves unit 0 with nothing bound.</summary>
    public int Uploads { get; private set; }

    /// <summary>Mipmapped textures uploaded from now on filter anisotropically (where the GPU is not the software one).</summary>
    public bool Anisotropic { get; set; }

    RL.Texture2D Upload(Texture2D t)
    {
        Uploads++;
        RL.Texture2D gpu;
        int levels = t.MipMaps ? MipChain.Build(t.Pixels, t.Width, t.Height, ref chain) : 1;
        fixed (Rgba32* p = levels > 1 ? chain : t.Pixels)
        {
            uint id = RL.Rlgl.LoadTexture(p, t.Width, t.Height, RL.PixelFormat.UncompressedR8G8B8A8, levels);
            gpu = new RL.Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = levels, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        }
        SetTextureWrap(gpu, t.Wrap == TextureWrap.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
        var filter = t.Filter switch
        {
            TextureFilter.Point => RL.TextureFilter.Point,
            TextureFilter.Trilinear when t.MipMaps => RL.TextureFilter.Trilinear,
            _ when t.MipMaps && Anisotropic && !GpuInfo.Software => RL.TextureFilter.Anisotropic8X,
            _ when t.MipMaps => RL.TextureFilter.Trilinear,
            _ => RL.TextureFilter.Bilinear,
        };
        SetTextureFilter(gpu, filter);
        return gpu;
    }

    /// <summary>Textures on the GPU, the white one aside.</summary>
    public int Count => entries.Count;

    /// <summary>Lets go of every texture but the white one.</summary>
    public void Clear()
    {
        foreach (var (_, tex) in entries.Values) UnloadTexture(tex);
        entries.Clear();
    }

    public void Dispose()
    {
        Clear();
        if (white.Id != 0) UnloadTexture(white);
    }
}
