using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plataforma;

// The reflection probe: which probe is live, its cube faces rendered one a frame, box projection.
internal sealed unsafe partial class SceneRenderer
{
    ReflectionProbe? probe, probeKnown;
    /// <summary>Where the probe stood for the capture being drawn, and for the one the view reflects.</summary>
    Vec3 capturingAt, capturedAt;
    /// <summary>Pieces smaller than this on a probe face, in texels across, are not drawn into it.</summary>
    const float ProbeSmallestPixels = 2f;
    /// <summary>Limits of the view being drawn: a distance from the eye, and a least size on screen in pixels.</summary>
    float detailFar = float.MaxValue, detailPixels;
    Vec3 detailEye;
    int probeRequestsSeen, probeFace = -1, probeSize;
    bool probeReady, capturing;
    uint probeFbo, probeDepth;
    /// <summary>The capture the view reflects, and the one being drawn: the view never samples a cube that is half old, half new.</summary>
    RL.Texture2D probeCube, probeBack, blackCube;

    /// <summary>Cube faces in the GPU's frame: where each looks and its up, as cube maps are laid out.</summary>
    static readonly (Vec3 forward, Vec3 up)[] CubeFaces =
    [
        (new(1, 0, 0), new(0, -1, 0)), (new(-1, 0, 0), new(0, -1, 0)),
        (new(0, 1, 0), new(0, 0, 1)), (new(0, -1, 0), new(0, 0, -1)),
        (new(0, 0, 1), new(0, -1, 0)), (new(0, 0, -1), new(0, -1, 0)),
    ];

    /// <summary>
    /// A new render request of the scene's probe starts a capture (so does a probe refreshed on
    /// awake when first seen, and one refreshed every frame whenever the last capture is done);
    /// each frame then renders one face (or all six when the probe does not slice its work) from
    /// where the probe stood when the capture began.
    /// </summary>
    void CaptureProbeFace(RenderSettings rs)
    {
        if (probe == null || !Quality.RealtimeReflectionProbes) return;
        if (probe != probeKnown)
        {
            // Another probe (a reloaded scene): the old capture shows another place.
            probeKnown = probe;
            probeReady = false;
            probeFace = probe.RefreshMode == ReflectionProbeRefreshMode.ViaScripting ? -1 : 0;
            probeRequestsSeen = probe.RefreshMode == ReflectionProbeRefreshMode.ViaScripting ? 0 : probe.RenderRequests;
        }
        if (probe.RenderRequests != probeRequestsSeen)
        {
            probeRequestsSeen = probe.RenderRequests;
            if (probeFace < 0) probeFace = 0;
        }
        if (probeFace < 0 && probe.RefreshMode == ReflectionProbeRefreshMode.EveryFrame) probeFace = 0;
        if (probeFace < 0) return;
        if (probeFace == 0) capturingAt = probe.Transform.Position;
        EnsureProbeTarget(Math.Clamp(probe.Resolution, 16, 2048));
        var kept = Stats;
        int faces = probe.TimeSlicing == ReflectionProbeTimeSlicing.IndividualFaces ? 1 : 6;
        Vec3 eye = capturingAt;
        // The terrain's detail for a face of this size, not for the player's view; what lies past
        // the far clip in the face's corners, or would cover less than a couple of texels, is left out.
        pixelsPerMetre = probeSize * 0.5f;
        float far = MathF.Max(1f, probe.FarClip);
        detailFar = far;
        detailPixels = ProbeSmallestPixels;
        detailEye = eye;
        capturing = true;
        // No shadows and no reflections of itself inside the capture.
        shadowsThisFrame = false;
        SetEnvironment(rs, eye, shadows: false, reflections: false);
        for (int k = 0; k < faces && probeFace < 6; k++, probeFace++)
        {
            var (gf, gu) = CubeFaces[probeFace];
            Vec3 f = ToGpu(gf), u = ToGpu(gu), r = Vec3.Cross(u, f);
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.FramebufferAttach(probeFbo, probeBack.Id, RL.FramebufferAttachType.ColorChannel0, (RL.FramebufferAttachTextureType)probeFace, 0);
            RL.Rlgl.EnableFramebuffer(probeFbo);
            RL.Rlgl.Viewport(0, 0, probeSize, probeSize);
            RL.Rlgl.ClearScreenBuffers();
            RenderView(eye, f, r, u, 90f, 1f, 0.3f, far, probe.CullingMask, full: false);
            RL.Rlgl.DisableFramebuffer();
            RL.Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        }
        detailFar = float.MaxValue;
        detailPixels = 0f;
        capturing = false;
        if (probeFace >= 6)
        {
            probeFace = -1;
            probeReady = true;
            capturedAt = capturingAt;
            (probeCube, probeBack) = (probeBack, probeCube);
        }
        Stats = kept with { ProbeDrawCalls = Stats.DrawCalls - kept.DrawCalls, ProbeTriangles = Stats.Triangles - kept.Triangles };
    }

    void EnsureProbeTarget(int size)
    {
        if (probeSize == size) return;
        ReleaseProbeTarget();
        probeSize = size;
        probeCube = NewCube(size);
        probeBack = NewCube(size);
        probeFbo = RL.Rlgl.LoadFramebuffer();
        probeDepth = RL.Rlgl.LoadTextureDepth(size, size, true);
        RL.Rlgl.FramebufferAttach(probeFbo, probeDepth, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Renderbuffer, 0);
        RL.Rlgl.FramebufferAttach(probeFbo, probeBack.Id, RL.FramebufferAttachType.ColorChannel0, RL.FramebufferAttachTextureType.CubemapPositiveX, 0);
        if (!RL.Rlgl.FramebufferComplete(probeFbo)) throw new InvalidOperationException("The reflection probe's framebuffer could not be completed.");
        probeReady = false;
    }

    static RL.Texture2D NewCube(int size)
    {
        var cube = new RL.Texture2D
        {
            Id = RL.Rlgl.LoadTextureCubemap(null, size, RL.PixelFormat.UncompressedR8G8B8A8, 1),
            Width = size, Height = size, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8,
        };
        RL.Rlgl.TextureParameters(cube.Id, 0x2801, 0x2601); // min filter: linear
        RL.Rlgl.TextureParameters(cube.Id, 0x2800, 0x2601); // mag filter: linear
        return cube;
    }

    void ReleaseProbeTarget()
    {
        if (probeFbo != 0) RL.Rlgl.UnloadFramebuffer(probeFbo);
        if (probeCube.Id != 0) RL.Rlgl.UnloadTexture(probeCube.Id);
        if (probeBack.Id != 0) RL.Rlgl.UnloadTexture(probeBack.Id);
        probeFbo = 0;
        probeCube = default;
        probeBack = default;
        probeSize = 0;
        probeReady = false;
    }

    /// <summary>A 1-pixel cube for the reflection sampler while no capture exists, so it never meets a flat texture.</summary>
    RL.Texture2D BlackCube
    {
        get
        {
            if (blackCube.Id == 0)
            {
                var px = stackalloc byte[4 * 6];
                blackCube = new RL.Texture2D { Id = RL.Rlgl.LoadTextureCubemap(px, 1, RL.PixelFormat.UncompressedR8G8B8A8, 1), Width = 1, Height = 1, Mipmaps = 1 };
            }
            return blackCube;
        }
    }

    /// <summary>
    /// The capture for the player's view. Inside the capture reflections are off, and the black
    /// cube keeps the sampler on a cube texture.
    /// </summary>
    RL.Texture2D ReflectionCube => probeReady && !capturing ? probeCube : BlackCube;
}
