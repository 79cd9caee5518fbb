namespace Plataforma;

public enum ReflectionProbeMode { Baked, Realtime }
public enum ReflectionProbeRefreshMode { OnAwake, EveryFrame, ViaScripting }
public enum ReflectionProbeTimeSlicing { AllFacesAtOnce, IndividualFaces, NoTimeSlicing }

/// <summary>A cube capture of the surroundings that shiny materials reflect.</summary>
public sealed class ReflectionProbe : Component
{
    public ReflectionProbeMode Mode { get; set; } = ReflectionProbeMode.Realtime;
    public ReflectionProbeRefreshMode RefreshMode { get; set; } = ReflectionProbeRefreshMode.ViaScripting;
    public ReflectionProbeTimeSlicing TimeSlicing { get; set; } = ReflectionProbeTimeSlicing.IndividualFaces;
    public int Resolution { get; set; } = 128;
    public Vec3 Size { get; set; } = new(10, 10, 10);
    public float FarClip { get; set; } = 1000f;
    public bool Hdr { get; set; } = true;
    public bool BoxProjection { get; set; }

    /// <summary>Renders requested so far; the renderer captures when this moves.</summary>
    public int RenderRequests { get; private set; }

    public void RenderProbe() => RenderRequests++;
}
