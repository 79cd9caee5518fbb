using System.Globalization;
using Raylib_cs;

namespace Plataforma;

/// <summary>
/// Materials and textures by name, loaded once and shared. A material "Asfalto" is the text file
/// assets/Materiales/Asfalto.material; a texture "Texturas/pasto" is assets/Texturas/pasto.png.
/// </summary>
public static class Assets
{
    // One entry per name, made once: a second caller of a name being loaded waits for it, callers
    // of other names decode at the same time. A load that fails is forgotten, so the next call
    // tries again and throws again.
    static readonly Dictionary<string, Lazy<Material>> materials = new();
    static readonly Dictionary<string, Lazy<Texture2D>> textures = new();
    static readonly object gate = new();

    // Image decoding goes through the window library, which otherwise logs every file to stdout
    // even when no window exists (headless runs print JSON there).
    static Assets() => WindowLibraryLog.Quiet();

    public static Material LoadMaterial(string name) => Shared(materials, name, static n =>
    {
        string path = Resources.PathOf("Materiales/" + n, ".material");
        var m = MaterialFile.Parse(n, File.ReadAllLines(path), path);
        if (m.MainTextureName != null) m.MainTexture = LoadTexture(m.MainTextureName);
        return m;
    });

    public static Texture2D LoadTexture(string name) => Shared(textures, name, static n => ReadPng(Resources.PathOf(n, ".png"), n));

    /// <summary>The two ways a file the game ships can let it down: not there, or not readable as what it should be.</summary>
    public static bool IsUnusable(Exception e) => e is FileNotFoundException or InvalidDataException;

    /// <summary>Where <see cref="LoadMaterialOr"/> says that a stand-in is used.</summary>
    public static Action<string> Warning { get; set; } = line => Console.Error.WriteLine(line);

    // Names found unusable and what stands in for each: every car asks for its smoke, and a
    // damaged file read again each time costs a decode and the window library's warning.
    static readonly Dictionary<string, Material> standIns = new(StringComparer.Ordinal);

    /// <summary>
    /// The material of that name, or, when its file or its texture is missing or damaged, what
    /// <paramref name="standIn"/> makes: tried once a name, said once on <see cref="Warning"/>, and
    /// the same stand-in handed out from then on.
    /// </summary>
    public static Material LoadMaterialOr(string name, Func<Material> standIn)
    {
        lock (gate)
            if (standIns.TryGetValue(name, out var kept)) return kept;
        try { return LoadMaterial(name); }
        catch (Exception e) when (IsUnusable(e))
        {
            var made = standIn();
            bool first;
            lock (gate)
            {
                first = standIns.TryAdd(name, made);
                if (!first) made = standIns[name];
            }
            if (first) Warning($"[Plataforma] material \"{name}\" unusable ({e.Message}); a plain one stands in");
            return made;
        }
    }

    /// <summary>
    /// Loads every material of the assets folder and its texture, and every texture no material
    /// names (a terrain's layers), on all cores, so the game can have them decoded while its window
    /// opens; one that cannot be read is left for whoever asks for it, who gets the error then.
    /// </summary>
    public static void Preload()
    {
        string folder = Path.Combine(Resources.Root, "Materiales"), pictures = Path.Combine(Resources.Root, "Texturas");
        var names = new List<(string name, bool material)>();
        if (Directory.Exists(folder))
            foreach (string f in Directory.GetFiles(folder, "*.material")) names.Add((Path.GetFileNameWithoutExtension(f), true));
        if (Directory.Exists(pictures))
            foreach (string f in Directory.GetFiles(pictures, "*.png")) names.Add(("Texturas/" + Path.GetFileNameWithoutExtension(f), false));
        Parallel.ForEach(names, n =>
        {
            try
            {
                if (n.material) LoadMaterial(n.name);
                else LoadTexture(n.name);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException) { }
        });
    }

    /// <summary>Forgets everything loaded (tests that swap the assets folder).</summary>
    public static void Clear()
    {
        lock (gate) { materials.Clear(); textures.Clear(); standIns.Clear(); }
    }

    static T Shared<T>(Dictionary<string, Lazy<T>> cache, string name, Func<string, T> load)
    {
        Lazy<T>? entry;
        lock (gate)
        {
            if (!cache.TryGetValue(name, out entry))
                cache[name] = entry = new Lazy<T>(() => load(name), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        try { return entry.Value; }
        catch
        {
            lock (gate)
                if (cache.TryGetValue(name, out var now) && now == entry) cache.Remove(name);
            throw;
        }
    }

    /// <summary>Writes a texture as a PNG, its row 0 at the bottom of the picture, the way it was read.</summary>
    public static unsafe void SavePng(Texture2D texture, string path)
    {
        var rows = new Rgba32[texture.Width * texture.Height];
        var src = texture.Pixels;
        for (int y = 0; y < texture.Height; y++)
            src.Slice((texture.Height - 1 - y) * texture.Width, texture.Width).CopyTo(rows.AsSpan(y * texture.Width, texture.Width));
        fixed (Rgba32* p = rows)
        {
            var img = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(img, path)) throw new IOException($"Could not write the picture {path}.");
        }
    }

    /// <summary>Decodes a PNG into a texture, flipping it so row 0 is the bottom.</summary>
    static unsafe Texture2D ReadPng(string path, string name)
    {
        Image img = Raylib.LoadImage(path);
        if (img.Width <= 0 || img.Data == null)
            throw new InvalidDataException($"Texture \"{name}\" ({path}) is not a readable PNG.");
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var tex = new Texture2D(img.Width, img.Height, mipMaps: true, name: name);
            var src = new ReadOnlySpan<Rgba32>(img.Data, img.Width * img.Height);
            var dst = tex.Pixels;
            for (int y = 0; y < img.Height; y++)
                src.Slice((img.Height - 1 - y) * img.Width, img.Width).CopyTo(dst.Slice(y * img.Width, img.Width));
            tex.Apply();
            return tex;
        }
        finally { Raylib.UnloadImage(img); }
    }
}

/// <summary>
/// The material text format: one "key = value" a line, # starts a comment.
/// Keys: shader (lit, unlit, transparent, additive, sky), color (r g b [a]), texture (a texture
/// name), tiling (u v), metallic, smoothness, emission (r g b [a]), ground (r g b [a]),
/// cull (back, off), cutoff.
/// </summary>
public static class MaterialFile
{
    public static Material Parse(string name, IEnumerable<string> lines, string where)
    {
        var m = new Material(name);
        int n = 0;
        foreach (string raw in lines)
        {
            n++;
            string line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) throw Bad(where, n, "expected key = value");
            string key = line[..eq].Trim().ToLowerInvariant();
            string value = line[(eq + 1)..].Trim();
            try
            {
                switch (key)
                {
                    case "shader":
                        m.Shader = value.ToLowerInvariant() switch
                        {
                            "lit" => ShaderKind.Lit,
                            "unlit" => ShaderKind.Unlit,
                            "transparent" => ShaderKind.Transparent,
                            "additive" => ShaderKind.Additive,
                            "sky" => ShaderKind.Sky,
                            _ => throw Bad(where, n, $"unknown shader \"{value}\""),
                        };
                        break;
                    case "color": m.Color = Colour(value); break;
                    case "texture": m.MainTextureName = value; break;
                    case "tiling": var t = Floats(value, 2, 2); m.Tiling = new Vec2(t[0], t[1]); break;
                    case "metallic": m.Metallic = Floats(value, 1, 1)[0]; break;
                    case "smoothness": m.Glossiness = Floats(value, 1, 1)[0]; break;
                    case "emission": m.EmissionColor = Colour(value); break;
                    case "ground": m.GroundColor = Colour(value); break;
                    case "cutoff": m.AlphaCutoff = Floats(value, 1, 1)[0]; break;
                    case "cull":
                        m.Cull = value.ToLowerInvariant() switch
                        {
                            "back" => CullMode.Back,
                            "off" => CullMode.Off,
                            _ => throw Bad(where, n, $"unknown cull \"{value}\""),
                        };
                        break;
                    default: throw Bad(where, n, $"unknown key \"{key}\"");
                }
            }
            catch (FormatException) { throw Bad(where, n, $"bad value \"{value}\""); }
        }
        return m;
    }

    static Rgba Colour(string s)
    {
        var f = Floats(s, 3, 4);
        return new Rgba(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    static float[] Floats(string s, int min, int max)
    {
        var parts = s.Split([' ', '\t', ','], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < min || parts.Length > max) throw new FormatException();
        return parts.Select(p => float.Parse(p, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
    }

    static InvalidDataException Bad(string where, int line, string what) => new($"{where}:{line}: {what}");
}
