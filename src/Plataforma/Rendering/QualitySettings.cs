namespace Plataforma;

public enum ShadowQuality { Disable, HardOnly, All }
public enum ShadowResolution { Low, Medium, High, VeryHigh }
public enum ShadowProjection { CloseFit, StableFit }

/// <summary>
/// The graphics quality of one engine (<see cref="Engine.Quality"/>); its window's renderer reads
/// it every frame. There is no count of per-pixel lights: the renderer lights by the scene's one sun.
/// </summary>
public sealed class QualitySettings
{
    /// <summary>All: the sun's own choice, soft (a 3×3 filter) or hard (one tap); HardOnly: always one tap.</summary>
    public ShadowQuality Shadows { get; set; } = ShadowQuality.All;
    public ShadowResolution ShadowResolution { get; set; } = ShadowResolution.Medium;
    public float ShadowDistance { get; set; } = 150f;
    /// <summary>Shadow maps cut along the view, 1 to 4; more keeps near shadows sharp farther out.</summary>
    public int ShadowCascades { get; set; } = 2;
    /// <summary>StableFit: squares around each slice's sphere, snapped to texels, so edges keep still; CloseFit: tight boxes, sharper but crawling as the view turns.</summary>
    public ShadowProjection ShadowProjection { get; set; } = ShadowProjection.StableFit;
    /// <summary>Above 0 the window asks for multisampling when it opens.</summary>
    public int AntiAliasing { get; set; }
    public bool AnisotropicFiltering { get; set; }
    public bool RealtimeReflectionProbes { get; set; } = true;
    /// <summary>0 leaves vertical sync off.</summary>
    public int VSyncCount { get; set; }
}
