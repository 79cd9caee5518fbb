namespace Plataforma;

/// <summary>One texture layer of a terrain's splat map.</summary>
public sealed class TerrainLayer
{
    public string TextureName { get; init; } = "";
    public Texture2D? Texture { get; set; }
    /// <summary>Metres one repeat of the texture covers.</summary>
    public Vec2 TileSize { get; init; } = new(10, 10);
    public float Smoothness { get; init; }
}

/// <summary>
/// Heightmap and splat map of a terrain. Heights are 0..1 of the height range, sample (row, col)
/// at [row × resolution + col], rows along z and columns along x, row 0 at the terrain's origin.
/// </summary>
public sealed class TerrainData
{
    public TerrainData(int heightmapResolution, int alphamapResolution, int layerCount, Vec3 size)
    {
        if (heightmapResolution < 2) throw new ArgumentOutOfRangeException(nameof(heightmapResolution));
        HeightmapResolution = heightmapResolution;
        AlphamapResolution = alphamapResolution;
        LayerCount = layerCount;
        Size = size;
        Heights = new float[heightmapResolution * heightmapResolution];
        Alphamaps = new float[alphamapResolution * alphamapResolution * layerCount];
        Layers = new TerrainLayer[layerCount];
    }

    public int HeightmapResolution { get; }
    public int AlphamapResolution { get; }
    public int LayerCount { get; }
    public int BaseMapResolution { get; set; } = 512;
    /// <summary>Width along x, height range, length along z, in metres.</summary>
    public Vec3 Size { get; }
    public float[] Heights { get; }
    /// <summary>Layer weights, [(row × resolution + col) × layers + layer], rows along z.</summary>
    public float[] Alphamaps { get; }
    public TerrainLayer[] Layers { get; }
    /// <summary>Bumped when heights or weights change.</summary>
    public int Version { get; private set; }

    public void Changed() => Version++;

    /// <summary>Height in metres of a sample.</summary>
    public float GetHeight(int row, int col) => Heights[row * HeightmapResolution + col] * Size.Y;

    /// <summary>Bilinear height in metres at normalised (u along x, v along z), clamped to the edges.</summary>
    public float GetInterpolatedHeight(float u, float v)
    {
        int r = HeightmapResolution;
        float x = Math.Clamp(u, 0f, 1f) * (r - 1), z = Math.Clamp(v, 0f, 1f) * (r - 1);
        int c0 = Math.Min((int)x, r - 2), r0 = Math.Min((int)z, r - 2);
        float fx = x - c0, fz = z - r0;
        float h00 = Heights[r0 * r + c0], h10 = Heights[r0 * r + c0 + 1];
        float h01 = Heights[(r0 + 1) * r + c0], h11 = Heights[(r0 + 1) * r + c0 + 1];
        float h = (h00 + (h10 - h00) * fx) * (1 - fz) + (h01 + (h11 - h01) * fx) * fz;
        return h * Size.Y;
    }

    /// <summary>Surface normal at normalised (u, v), from the slopes either side.</summary>
    public Vec3 GetInterpolatedNormal(float u, float v)
    {
        int r = HeightmapResolution;
        float du = 1f / (r - 1), dv = 1f / (r - 1);
        float hl = GetInterpolatedHeight(u - du, v), hr = GetInterpolatedHeight(u + du, v);
        float hd = GetInterpolatedHeight(u, v - dv), hu = GetInterpolatedHeight(u, v + dv);
        float sx = Size.X * du * 2, sz = Size.Z * dv * 2;
        return Vec3.Normalize(new Vec3(-(hr - hl) / sx, 1f, -(hu - hd) / sz));
    }

    /// <summary>Slope in degrees from horizontal at normalised (u, v).</summary>
    public float GetSteepness(float u, float v)
    {
        Vec3 n = GetInterpolatedNormal(u, v);
        return MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) * Mathx.Rad2Deg;
    }

    public float GetAlphamap(int row, int col, int layer) => Alphamaps[(row * AlphamapResolution + col) * LayerCount + layer];
}

/// <summary>A heightmap terrain standing at its object's position (its minimum corner).</summary>
public sealed class Terrain : Component
{
    public TerrainData? Data { get; set; }
    public Material? MaterialTemplate { get; set; }
    /// <summary>Screen-space error in pixels the level of detail may allow.</summary>
    public float HeightmapPixelError { get; set; } = 5f;
    /// <summary>Beyond this distance the terrain is drawn from its base map.</summary>
    public float BasemapDistance { get; set; } = 1000f;
    public bool DrawInstanced { get; set; }
    public bool DrawTreesAndFoliage { get; set; } = true;
    public bool CastShadows { get; set; } = true;

    /// <summary>Terrain height under a world point, relative to the terrain's own height.</summary>
    public float SampleHeight(Vec3 world)
    {
        var d = Data ?? throw new InvalidOperationException("Terrain has no data.");
        Vec3 o = Transform.Position;
        return d.GetInterpolatedHeight((world.X - o.X) / d.Size.X, (world.Z - o.Z) / d.Size.Z);
    }

    /// <summary>An object "name" carrying a terrain and its collider over the data.</summary>
    public static Terrain Create(Scene scene, string name, TerrainData data, GameObject? parent = null)
    {
        var go = scene.CreateObject(name, parent);
        go.IsStatic = true;
        var t = go.AddComponent<Terrain>();
        t.Data = data;
        go.AddComponent<TerrainCollider>().Data = data;
        return t;
    }
}
