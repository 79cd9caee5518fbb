namespace Plataforma;

/// <summary>
/// The view the window draws: its object's pose, a perspective and clip planes. The renderer
/// draws into the window's 8-bit buffer: there is no HDR target to ask for.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Draws the world with the window's multisampling (when it has any); off, edges are drawn with one sample.</summary>
    public bool AllowMsaa { get; set; } = true;
    /// <summary>Layers drawn, one bit per layer.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>The camera the window draws from: the first enabled one on an active object.</summary>
    public static Camera? Main(Scene scene) => scene.Registries.Cameras.Count > 0 ? scene.Registries.Cameras[0] : null;
}

/// <summary>Marks the object whose pose the audio output hears from.</summary>
public sealed class AudioListener : Component { }
