namespace Plataforma;

/// <summary>How a material is shaded.</summary>
public enum ShaderKind
{
    /// <summary>Sun, sky ambient, shadows, fog; metallic and smooth surfaces reflect the probe.</summary>
    Lit,
    /// <summary>Flat colour and texture, with fog.</summary>
    Unlit,
    /// <summary>Lit, blended over what is behind it, drawn back to front.</summary>
    Transparent,
    /// <summary>Additive glow (lamps, flames), no lighting.</summary>
    Additive,
    /// <summary>The procedural sky: colour above, ground colour below the horizon.</summary>
    Sky,
}

public enum CullMode { Back, Off }

/// <summary>
/// Surface settings of a renderer's sub-mesh. Loaded by name from the assets and copied when a
/// variant is needed (a paint, a facade colour).
/// </summary>
public sealed class Material
{
    public Material(string name, ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>A copy with every setting of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        Color = source.Color;
        MainTextureName = source.MainTextureName;
        MainTexture = source.MainTexture;
        Tiling = source.Tiling;
        Metallic = source.Metallic;
        Glossiness = source.Glossiness;
        EmissionColor = source.EmissionColor;
        GroundColor = source.GroundColor;
        Cull = source.Cull;
        AlphaCutoff = source.AlphaCutoff;
    }

    /// <summary>The renderer's order for this material in the frame <see cref="RankFrame"/>: where it first appears among the scene's renderers.</summary>
    internal int Rank, RankFrame;

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Resource name of the texture, as the asset names it.</summary>
    public string? MainTextureName { get; set; }
    public Texture2D? MainTexture { get; set; }
    /// <summary>Texture repeats per unit of texture coordinate.</summary>
    public Vec2 Tiling { get; set; } = Vec2.One;
    public float Metallic { get; set; }
    public float Glossiness { get; set; } = 0.3f;
    public Rgba EmissionColor { get; set; } = Rgba.Black;
    /// <summary>Sky only: the colour below the horizon.</summary>
    public Rgba GroundColor { get; set; } = new(0.37f, 0.35f, 0.33f, 1f);
    public CullMode Cull { get; set; } = CullMode.Back;
    /// <summary>Pixels with less alpha are not drawn (0: none are cut).</summary>
    public float AlphaCutoff { get; set; }

    public bool IsTransparent => Shader is ShaderKind.Transparent or ShaderKind.Additive;

    /// <summary>The named float properties materials are copied with.</summary>
    public void SetFloat(string property, float value)
    {
        switch (property)
        {
            case "_Metallic": Metallic = value; break;
            case "_Glossiness": Glossiness = value; break;
            case "_Cutoff": AlphaCutoff = value; break;
            default: throw new ArgumentException($"Material \"{Name}\" has no float property {property}.", nameof(property));
        }
    }

    public float GetFloat(string property) => property switch
    {
        "_Metallic" => Metallic,
        "_Glossiness" => Glossiness,
        "_Cutoff" => AlphaCutoff,
        _ => throw new ArgumentException($"Material \"{Name}\" has no float property {property}.", nameof(property)),
    };

    public void SetColor(string property, Rgba value)
    {
        switch (property)
        {
            case "_Color": Color = value; break;
            case "_EmissionColor": EmissionColor = value; break;
            case "_GroundColor": GroundColor = value; break;
            default: throw new ArgumentException($"Material \"{Name}\" has no colour property {property}.", nameof(property));
        }
    }

    public Rgba GetColor(string property) => property switch
    {
        "_Color" => Color,
        "_EmissionColor" => EmissionColor,
        "_GroundColor" => GroundColor,
        _ => throw new ArgumentException($"Material \"{Name}\" has no colour property {property}.", nameof(property)),
    };

    public override string ToString() => Name;
}
