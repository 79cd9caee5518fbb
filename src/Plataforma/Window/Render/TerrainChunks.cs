namespace Plataforma;

/// <summary>
/// A terrain cut into square chunks, each with meshes at several levels of detail (every sample,
/// every second, fourth…) and skirts along its edges that hide the cracks between levels.
/// Also the splat and base-map textures the terrain shader reads.
/// </summary>
internal sealed class TerrainChunks
{
    public const int ChunkQuads = 64;
    public const int Levels = 5;

    readonly TerrainData data;
    readonly float[,] error;

    public TerrainChunks(TerrainData data)
    {
        this.data = data;
        Version = data.Version;
        PerSide = Math.Max(1, (data.HeightmapResolution - 1 + ChunkQuads - 1) / ChunkQuads);
        pieces = new GpuPiece[PerSide * PerSide, Levels];
        error = new float[PerSide * PerSide, Levels];
        Bounds = new Bounds[PerSide * PerSide];
        Parallel.For(0, PerSide * PerSide, c => Measure(c));
        Splat = BuildSplat();
        BaseMap = BuildBaseMap();
    }

    public int Version { get; }
    public int PerSide { get; }
    /// <summary>Terrain-local box of each chunk.</summary>
    public Bounds[] Bounds { get; }
    public Texture2D Splat { get; }
    public Texture2D BaseMap { get; }

    float Sx => data.Size.X / (data.HeightmapResolution - 1);
    float Sz => data.Size.Z / (data.HeightmapResolution - 1);

    (int c0, int r0, int c1, int r1) Range(int chunk)
    {
        int cx = chunk % PerSide, cz = chunk / PerSide, last = data.HeightmapResolution - 1;
        return (cx * ChunkQuads, cz * ChunkQuads, Math.Min(last, (cx + 1) * ChunkQuads), Math.Min(last, (cz + 1) * ChunkQuads));
    }

    float H(int row, int col) => data.Heights[row * data.HeightmapResolution + col] * data.Size.Y;

    /// <summary>Chunk bounds and, per level, the largest height the coarser grid misses.</summary>
    void Measure(int chunk)
    {
        var (c0, r0, c1, r1) = Range(chunk);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++) { float h = H(r, c); lo = MathF.Min(lo, h); hi = MathF.Max(hi, h); }
        Bounds[chunk] = Plataforma.Bounds.FromMinMax(new Vec3(c0 * Sx, lo, r0 * Sz), new Vec3(c1 * Sx, hi, r1 * Sz));
        for (int level = 1; level < Levels; level++)
        {
            int step = 1 << level;
            float worst = 0;
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++)
                {
                    int ra = r0 + (r - r0) / step * step, ca = c0 + (c - c0) / step * step;
                    int rb = Math.Min(ra + step, r1), cb = Math.Min(ca + step, c1);
                    float fz = rb > ra ? (r - ra) / (float)(rb - ra) : 0, fx = cb > ca ? (c - ca) / (float)(cb - ca) : 0;
                    float h = (H(ra, ca) * (1 - fx) + H(ra, cb) * fx) * (1 - fz) + (H(rb, ca) * (1 - fx) + H(rb, cb) * fx) * fz;
                    worst = MathF.Max(worst, MathF.Abs(h - H(r, c)));
                }
            error[chunk, level] = MathF.Max(worst, error[chunk, level - 1]);
        }
    }

    /// <summary>The coarsest level whose error stays within the pixel budget at this distance.</summary>
    public int LevelFor(int chunk, float distance, float pixelsPerMetreAtOne, float pixelError)
    {
        float d = MathF.Max(distance, 1f);
        for (int level = Levels - 1; level > 0; level--)
            if (error[chunk, level] * pixelsPerMetreAtOne / d <= pixelError) return level;
        return 0;
    }

    /// <summary>
    /// A chunk's mesh at a level, on the GPU: built on first use straight into the window
    /// library's buffers from reused scratch lists, so driving into new detail allocates nothing
    /// the collector sees. Vertices, triangles and skirts are those of <see cref="Build"/>.
    /// </summary>
    public GpuPiece PieceFor(int chunk, int level)
    {
        ref var piece = ref pieces[chunk, level];
        if (piece.Mesh.VaoId == 0) piece = Upload(chunk, level);
        return piece;
    }

    readonly GpuPiece[,] pieces;
    // Scratch for one chunk at a time (the renderer's thread): rows, columns, vertices, triangles.
    readonly List<int> cols = new(ChunkQuads + 1), rows = new(ChunkQuads + 1);
    readonly List<Vec3> sv = new(), sn = new();
    readonly List<Vec2> su = new();
    readonly List<int> st = new();

    unsafe GpuPiece Upload(int chunk, int level)
    {
        Fill(chunk, level, sv, sn, su, st);
        var m = new Raylib_cs.Mesh(sv.Count, st.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var pos = m.VerticesAs<System.Numerics.Vector3>();
        var nor = m.NormalsAs<System.Numerics.Vector3>();
        var uv = m.TexCoordsAs<System.Numerics.Vector2>();
        var idx = m.IndicesAs<ushort>();
        Vec3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < sv.Count; i++)
        {
            pos[i] = sv[i];
            nor[i] = sn[i];
            uv[i] = su[i];
            min = Vec3.Min(min, sv[i]);
            max = Vec3.Max(max, sv[i]);
        }
        for (int i = 0; i < st.Count; i++) idx[i] = (ushort)st[i];
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return new GpuPiece { Mesh = m, LocalBounds = Plataforma.Bounds.FromMinMax(min, max) };
    }

    /// <summary>Frees the chunks' buffers on the GPU.</summary>
    public void Release()
    {
        foreach (var p in pieces)
            if (p.Mesh.VaoId != 0) Raylib_cs.Raylib.UnloadMesh(p.Mesh);
        Array.Clear(pieces);
    }

    /// <summary>The chunk's mesh at a level as a plain mesh (tests compare the GPU pieces with it).</summary>
    public Mesh Build(int chunk, int level)
    {
        var v = new List<Vec3>();
        var n = new List<Vec3>();
        var uv = new List<Vec2>();
        var t = new List<int>();
        Fill(chunk, level, v, n, uv, t);
        var mesh = new Mesh($"terreno{chunk}_{level}") { Vertices = v.ToArray() };
        mesh.Normals = n.ToArray();
        mesh.Uv = uv.ToArray();
        mesh.SetTriangles(t.ToArray(), 0);
        return mesh;
    }

    /// <summary>A chunk's grid at a level, every 2^level-th sample, with skirts down its four edges.</summary>
    void Fill(int chunk, int level, List<Vec3> v, List<Vec3> n, List<Vec2> uv, List<int> t)
    {
        v.Clear(); n.Clear(); uv.Clear(); t.Clear();
        var (c0, r0, c1, r1) = Range(chunk);
        int step = 1 << level;
        cols.Clear();
        for (int c = c0; c < c1; c += step) cols.Add(c);
        cols.Add(c1);
        rows.Clear();
        for (int r = r0; r < r1; r += step) rows.Add(r);
        rows.Add(r1);
        int nc = cols.Count, nr = rows.Count;
        float last = data.HeightmapResolution - 1;
        for (int ri = 0; ri < nr; ri++)
            for (int ci = 0; ci < nc; ci++)
            {
                int r = rows[ri], c = cols[ci];
                v.Add(new Vec3(c * Sx, H(r, c), r * Sz));
                n.Add(data.GetInterpolatedNormal(c / last, r / last));
                uv.Add(new Vec2(c / last, r / last));
            }
        for (int i = 0; i + 1 < nr; i++)
            for (int j = 0; j + 1 < nc; j++)
            {
                int a = i * nc + j, b = a + 1, c = a + nc, d = c + 1;
                // Seen from above, (a, c, b) runs clockwise: x right, z up the page.
                t.Add(a); t.Add(c); t.Add(b);
                t.Add(b); t.Add(c); t.Add(d);
            }
        float depth = MathF.Max(2f, error[chunk, Math.Min(level + 1, Levels - 1)] * 2f + 1f);
        // Along the four edges: the first row, the last row, the first column, the last column.
        Skirt(v, n, uv, t, depth, 0, 1, nc);
        Skirt(v, n, uv, t, depth, (nr - 1) * nc, 1, nc);
        Skirt(v, n, uv, t, depth, 0, nc, nr);
        Skirt(v, n, uv, t, depth, nc - 1, nc, nr);
    }

    static void Skirt(List<Vec3> v, List<Vec3> n, List<Vec2> uv, List<int> t, float depth, int first, int stride, int count)
    {
        int prev = -1, prevLow = -1;
        for (int e = 0; e < count; e++)
        {
            int k = first + e * stride;
            int low = v.Count;
            v.Add(v[k] - new Vec3(0, depth, 0));
            n.Add(n[k]);
            uv.Add(uv[k]);
            if (prev >= 0)
            {
                t.Add(prev); t.Add(k); t.Add(prevLow);
                t.Add(prevLow); t.Add(k); t.Add(low);
                t.Add(prev); t.Add(prevLow); t.Add(k);
                t.Add(k); t.Add(prevLow); t.Add(low);
            }
            prev = k;
            prevLow = low;
        }
    }

    Texture2D BuildSplat()
    {
        int res = data.AlphamapResolution, layers = data.LayerCount;
        var tex = new Texture2D(res, res, mipMaps: false, name: "splat") { Wrap = TextureWrap.Clamp };
        var px = tex.Pixels;
        for (int i = 0; i < res * res; i++)
        {
            byte W(int l) => l < layers ? (byte)Mathx.RoundToInt(Math.Clamp(data.Alphamaps[i * layers + l], 0f, 1f) * 255f) : (byte)0;
            px[i] = new Rgba32(W(0), W(1), W(2), W(3));
        }
        tex.Apply();
        return tex;
    }

    /// <summary>The splat blended with each layer's average colour: what the terrain looks like far away.</summary>
    Texture2D BuildBaseMap()
    {
        int res = Math.Max(16, data.BaseMapResolution), layers = data.LayerCount;
        var average = new Rgba[layers];
        for (int l = 0; l < layers; l++) average[l] = Average(data.Layers[l]?.Texture);
        var tex = new Texture2D(res, res, mipMaps: true, name: "basemap") { Wrap = TextureWrap.Clamp };
        var px = tex.Pixels;
        int ar = data.AlphamapResolution;
        for (int y = 0; y < res; y++)
            for (int x = 0; x < res; x++)
            {
                int sy = Math.Min(ar - 1, y * ar / res), sx = Math.Min(ar - 1, x * ar / res);
                float r = 0, g = 0, b = 0, sum = 0;
                for (int l = 0; l < layers; l++)
                {
                    float w = data.GetAlphamap(sy, sx, l);
                    r += average[l].R * w; g += average[l].G * w; b += average[l].B * w; sum += w;
                }
                if (sum > 0) { r /= sum; g /= sum; b /= sum; }
                px[y * res + x] = Rgba32.From(new Rgba(r, g, b, 1));
            }
        tex.Apply();
        return tex;
    }

    static Rgba Average(Texture2D? t)
    {
        if (t == null) return new Rgba(0.5f, 0.5f, 0.5f, 1);
        double r = 0, g = 0, b = 0;
        foreach (var p in t.Pixels) { r += p.R; g += p.G; b += p.B; }
        double n = t.Width * (double)t.Height * 255.0;
        return new Rgba((float)(r / n), (float)(g / n), (float)(b / n), 1);
    }
}
