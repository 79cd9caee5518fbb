namespace Plataforma;

public enum ShadowQuality { Disable, HardOnly, All }
public enum ShadowResolution { Low, Medium, High, VeryHigh }
public enum ShadowProjection { CloseFit, StableFit }

/// <summary>Process-wide graphics quality; the renderer reads it every frame.</summary>
public static class QualitySettings
{
    public static ShadowQuality Shadows { get; set; } = ShadowQuality.All;
    public static ShadowResolution ShadowResolution { get; set; } = ShadowResolution.Medium;
    public static float ShadowDistance { get; set; } = 150f;
    public static int ShadowCascades { get; set; } = 2;
    public static ShadowProjection ShadowProjection { get; set; } = ShadowProjection.StableFit;
    public static int AntiAliasing { get; set; }
    public static bool AnisotropicFiltering { get; set; }
    public static int PixelLightCount { get; set; } = 1;
    public static float LodBias { get; set; } = 1f;
    public static bool RealtimeReflectionProbes { get; set; } = true;
    /// <summary>0 leaves vertical sync off.</summary>
    public static int VSyncCount { get; set; }
}
