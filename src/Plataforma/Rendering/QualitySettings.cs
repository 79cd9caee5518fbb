namespace Plataforma;

public enum ShadowQuality { Disable, HardOnly, All }
public enum ShadowResolution { Low, Medium, High, VeryHigh }
public enum ShadowProjection { CloseFit, StableFit }

/// <summary>
/// Process-wide graphics quality; the renderer reads it every frame. There is no count of
/// per-pixel lights: the renderer lights by the scene's one sun.
/// </summary>
public static class QualitySettings
{
    /// <summary>All: the sun's own choice, soft (a 3×3 filter) or hard (one tap); HardOnly: always one tap.</summary>
    public static ShadowQuality Shadows { get; set; } = ShadowQuality.All;
    public static ShadowResolution ShadowResolution { get; set; } = ShadowResolution.Medium;
    public static float ShadowDistance { get; set; } = 150f;
    /// <summary>Shadow maps cut along the view, 1 to 4; more keeps near shadows sharp farther out.</summary>
    public static int ShadowCascades { get; set; } = 2;
    /// <summary>StableFit: squares around each slice's sphere, snapped to texels, so edges keep still; CloseFit: tight boxes, sharper but crawling as the view turns.</summary>
    public static ShadowProjection ShadowProjection { get; set; } = ShadowProjection.StableFit;
    /// <summary>Above 0 the window asks for multisampling when it opens.</summary>
    public static int AntiAliasing { get; set; }
    public static bool AnisotropicFiltering { get; set; }
    public static bool RealtimeReflectionProbes { get; set; } = true;
    /// <summary>0 leaves vertical sync off.</summary>
    public static int VSyncCount { get; set; }
}
