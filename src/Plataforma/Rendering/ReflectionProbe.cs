namespace Plataforma;

public enum ReflectionProbeMode { Baked, Realtime }
public enum ReflectionProbeRefreshMode { OnAwake, EveryFrame, ViaScripting }
public enum ReflectionProbeTimeSlicing { AllFacesAtOnce, IndividualFaces, NoTimeSlicing }

/// <summary>
/// A cube capture of the surroundings that shiny materials reflect. The renderer draws the first
/// enabled realtime probe of the scene into an 8-bit cube; a baked probe is not drawn.
/// </summary>
public sealed class ReflectionProbe : Component
{
    public ReflectionProbeMode Mode { get; set; } = ReflectionProbeMode.Realtime;
    /// <summary>OnAwake: captured when the renderer first sees it; EveryFrame: a new capture as soon as one ends; ViaScripting: on <see cref="RenderProbe"/> only (which every mode honours).</summary>
    public ReflectionProbeRefreshMode RefreshMode { get; set; } = ReflectionProbeRefreshMode.ViaScripting;
    /// <summary>IndividualFaces: one face a frame; otherwise all six in the frame the capture starts.</summary>
    public ReflectionProbeTimeSlicing TimeSlicing { get; set; } = ReflectionProbeTimeSlicing.IndividualFaces;
    /// <summary>Texels along a face's side, 16 to 2048.</summary>
    public int Resolution { get; set; } = 128;
    /// <summary>The box around the probe (centred on it) that box projection follows reflected rays to.</summary>
    public Vec3 Size { get; set; } = new(10, 10, 10);
    public float FarClip { get; set; } = 1000f;
    /// <summary>Layers drawn into the capture, one bit per layer.</summary>
    public int CullingMask { get; set; } = ~0;
    /// <summary>Corrects the lookup for a point away from the probe, as if the surroundings lay on the box's walls (rooms, streets); off, they are far away.</summary>
    public bool BoxProjection { get; set; }

    /// <summary>Renders requested so far; the renderer captures when this moves.</summary>
    public int RenderRequests { get; private set; }

    public void RenderProbe() => RenderRequests++;
}
