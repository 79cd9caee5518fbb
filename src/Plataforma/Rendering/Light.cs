/*
 * Holds a light's settings as a component; a new one is directional, white and of intensity 1,
 * with shadows off.
 */
namespace Plataforma;

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }

/// <summary>A light; a directional light shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Rgba Color { get; set; } = Rgba.White;
    public float Intensity { get; set; } = 1f;
    public LightShadows Shadows { get; set; } = LightShadows.None;
    public float ShadowStrength { get; set; } = 1f;
    public float ShadowBias { get; set; } = 0.05f;
    public float ShadowNormalBias { get; set; } = 0.4f;
    /// <summary>
    /// Read from the transform on each call, so turning the object is what aims the light.
    /// </summary>
    public Vec3 Direction => Transform.Forward;
}
