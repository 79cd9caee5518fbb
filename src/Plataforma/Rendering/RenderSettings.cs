namespace Plataforma;

public enum FogMode { Linear, Exponential }
public enum AmbientSource { Skybox, Color }

/// <summary>Sky, sun, ambient light and fog of a scene.</summary>
public sealed class RenderSettings
{
    /// <summary>Name of the sky material resource.</summary>
    public string? Skybox { get; set; }
    /// <summary>A sky material instance (a copy with changed settings) that takes the place of <see cref="Skybox"/>.</summary>
    public Material? SkyMaterial { get; set; }
    public Light? Sun { get; set; }
    public AmbientSource AmbientMode { get; set; } = AmbientSource.Skybox;
    public Rgba AmbientColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    public float AmbientIntensity { get; set; } = 1f;
    public AmbientSource DefaultReflection { get; set; } = AmbientSource.Skybox;
    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public float FogStart { get; set; }
    public float FogEnd { get; set; } = 300f;
    public Rgba FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>Bumped when the environment lighting must be recomputed.</summary>
    public int EnvironmentVersion { get; private set; }

    public void UpdateEnvironment() => EnvironmentVersion++;
}
