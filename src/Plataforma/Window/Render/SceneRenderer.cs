using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plataforma;

/// <summary>What the last frame drew.</summary>
public struct FrameStats
{
    public int DrawCalls;
    public int Triangles;
    public int ShadowDrawCalls;
    /// <summary>Shadow maps drawn this frame: one per cascade.</summary>
    public int ShadowPasses;
    public int Culled;
    /// <summary>Draw calls of the reflection probe's capture this frame.</summary>
    public int ProbeDrawCalls;
    public int ProbeTriangles;
    /// <summary>Time spent issuing the 3-D frame, in milliseconds (wall time: it includes waits on the GL thread).</summary>
    public double DrawMs;
    /// <summary>The main thread's CPU time issuing the 3-D frame, in milliseconds (see <see cref="ThreadClock"/>).</summary>
    public double DrawCpuMs;
    /// <summary>The main thread's CPU time for the whole presentation: the 3-D frame, the GUI and the swap.</summary>
    public double PresentCpuMs;
    /// <summary>Meshes and textures held on the GPU after the frame: a scene reload lets go of all the old scene's.</summary>
    public int GpuMeshCount, GpuTextureCount;
}

/// <summary>
/// Draws a scene from a camera: sun shadows in one to four cascades, the procedural sky, opaque meshes,
/// the terrain by chunks and levels of detail, then transparent meshes back to front. The world
/// is left-handed and the GPU's frame right-handed: every model matrix and the camera carry a z
/// flip. The picture is unchanged by it, so the world's clockwise front faces stay clockwise on
/// screen, where OpenGL calls them back faces: the 3-D passes cull OpenGL's front faces instead.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    const int CullGlFront = 0, CullGlBack = 1;
    static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>A world (row-vector) model matrix as the GPU takes it.</summary>
    public static Matrix4x4 ToGpu(in Matrix4x4 world) => Matrix4x4.Transpose(world * Flip);
    public static Vec3 ToGpu(Vec3 p) => new(p.X, p.Y, -p.Z);

    readonly GpuMeshes meshes = new();
    /// <summary>The quality of the engine being drawn; the presenter hands it over every frame.</summary>
    public QualitySettings Quality { get; set; } = new();
    readonly GpuTextures textures = new();
    readonly GpuProgram lit, terrain, depth, sky;
    readonly DrawState state = new();
    SceneRegistries registries = new();

    public const int MaxCascades = 4;
    /// <summary>First texture unit of the shadow maps: the material's maps use units 0–10.</summary>
    public const int ShadowUnit = 12;
    readonly uint[] shadowFbo = new uint[MaxCascades];
    readonly RL.Texture2D[] shadowTex = new RL.Texture2D[MaxCascades];
    readonly Matrix4x4[] lightVP = new Matrix4x4[MaxCascades];
    int shadowSize, shadowMaps, cascades;
    bool shadowsThisFrame, softShadows;
    string? skyName;
    Material? skyMaterial;

    public FrameStats Stats;

    readonly GpuProgram[] environmentPrograms;

    public SceneRenderer()
    {
        lit = new GpuProgram(Shaders.LitVertex, Shaders.LitFragment);
        terrain = new GpuProgram(Shaders.LitVertex, Shaders.TerrainFragment);
        depth = new GpuProgram(Shaders.DepthVertex, Shaders.DepthFragment);
        sky = new GpuProgram(Shaders.SkyVertex, Shaders.SkyFragment);
        environmentPrograms = [lit, terrain, sky];
    }

    public GpuTextures Textures => textures;

    /// <summary>Where a bench asks for one frame's draws.</summary>
    public DrawTrace? Trace
    {
        get => state.Trace;
        set => state.Trace = value;
    }

    public void Draw(Scene scene, Camera camera, int width, int height)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        double cpu0 = ThreadClock.Milliseconds();
        Stats = default;
        // Shown before the loading frames were done: what is left is done now.
        if (preparing) Prepare(double.PositiveInfinity);
        ForgetOldScene(scene);
        Trace?.BeginFrame();
        state.Calls = 0;
        registries = scene.Registries;
        probe = FirstRealtimeProbe();
        PlaceRenderers();
        var rs = scene.RenderSettings;
        CaptureProbeFace(rs);

        var t = camera.Transform;
        Vec3 eye = t.Position, f = t.Forward, r = t.Right, u = t.Up;
        float aspect = width / (float)Math.Max(1, height);
        pixelsPerMetre = height / (2f * MathF.Tan(camera.FieldOfView * 0.5f * Mathx.Deg2Rad));
        PrepareShadows(rs, eye, f, r, u, camera, aspect);
        SetEnvironment(rs, eye, shadowsThisFrame, probeReady);
        BindShadowMaps(shadowsThisFrame);
        // The window's samples stay for the GUI; a camera may draw the world without them.
        if (!camera.AllowMsaa) Gl.Multisample(false);
        RenderView(eye, f, r, u, camera.FieldOfView, aspect, camera.NearClip, camera.FarClip, camera.CullingMask, full: true);
        if (!camera.AllowMsaa) Gl.Multisample(true);
        BindShadowMaps(false);
        Trace?.EndFrame();
        Stats.DrawMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Stats.DrawCpuMs = ThreadClock.Milliseconds() - cpu0;
        Stats.GpuMeshCount = meshes.Count;
        Stats.GpuTextureCount = textures.Count;
    }

    /// <summary>
    /// Sky, opaque meshes and terrain (and, for the player's view, transparent meshes and
    /// particles) from one eye into whatever target is bound, with its own matrices.
    /// </summary>
    void RenderView(Vec3 eye, Vec3 f, Vec3 r, Vec3 u, float fov, float aspect, float near, float far, int mask, bool full)
    {
        var view = Frustum.Perspective(eye, f, r, u, fov, aspect, near, far);
        RL.Rlgl.DrawRenderBatchActive();
        var savedProjection = RL.Rlgl.GetMatrixProjection();
        var savedModelview = RL.Rlgl.GetMatrixModelview();
        var projection = RL.Raymath.MatrixPerspective(fov * Mathx.Deg2Rad, aspect, near, far);
        var lookAt = RL.Raymath.MatrixLookAt(ToGpu(eye), ToGpu(eye + f), ToGpu(u));
        RL.Rlgl.SetMatrixProjection(projection);
        RL.Rlgl.SetMatrixModelView(lookAt);
        Trace?.BeginPass(full ? TracedTarget.Window : TracedTarget.ProbeFace, full ? 0 : probeSize, projection, lookAt);
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.SetCullFace(CullGlFront);
        state.Begin(lookAt, projection);
        DrawSky(eye);
        DrawOpaque(view, eye, mask);
        for (int i = 0; i < registries.Terrains.Count; i++) DrawTerrain(registries.Terrains[i], view, eye, shadow: false);
        if (full)
        {
            DrawTransparent(eye);
            DrawParticles(view, eye, f, r, u);
        }
        state.End();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetCullFace(CullGlBack);
        RL.Rlgl.SetMatrixProjection(savedProjection);
        RL.Rlgl.SetMatrixModelView(savedModelview);
        RL.Rlgl.DisableDepthTest();
    }

    // ---- reflection probe ---------------------------------------------------------------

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

    // ---- environment -------------------------------------------------------------------

    ReflectionProbe? FirstRealtimeProbe()
    {
        var probes = registries.Probes;
        for (int i = 0; i < probes.Count; i++)
            if (probes[i].Mode == ReflectionProbeMode.Realtime) return probes[i];
        return null;
    }

    void SetEnvironment(RenderSettings rs, Vec3 eye, bool shadows, bool reflections)
    {
        if (rs.Skybox != skyName)
        {
            skyName = rs.Skybox;
            skyMaterial = null;
            if (skyName != null)
                try { skyMaterial = Assets.LoadMaterial(skyName); }
                // Missing or damaged, the sky is drawn in its default colours.
                catch (Exception e) when (Assets.IsUnusable(e)) { }
        }
        var skyColours = rs.SkyMaterial ?? skyMaterial;
        Rgba skyC = skyColours?.Color ?? new Rgba(0.36f, 0.55f, 0.85f);
        Rgba groundC = skyColours?.GroundColor ?? new Rgba(0.37f, 0.35f, 0.33f);
        Rgba horizonC = rs.Fog ? rs.FogColor : Rgba.Lerp(skyC, Rgba.White, 0.55f);
        Vec3 sunDir = rs.Sun is { } s ? ToGpu(-s.Direction) : Vec3.Normalize(new Vec3(0.3f, 0.8f, 0.2f));
        Vec3 sunCol = rs.Sun is { } s2 && s2.Enabled ? V(s2.Color) * s2.Intensity : Vec3.Zero;
        var fog = new Vec3(rs.FogStart, rs.FogEnd, rs.Fog && rs.FogMode == FogMode.Linear ? 1 : 0);
        float texel = shadowSize > 0 ? 1f / shadowSize : 0;
        // cascades in use (0 for none), strength, texel size, 1 for a 3×3 filter or 0 for one tap
        var shadowParams = new Vector4(shadows ? cascades : 0, rs.Sun?.ShadowStrength ?? 0, texel, softShadows ? 1 : 0);
        // Box projection: the reflected ray is followed to the probe's box and looked up from where
        // the capture was drawn; a zero box looks the ray up as if the world were far away.
        bool box = reflections && probe is { BoxProjection: true };
        Vec3 half = box ? Vec3.Abs(probe!.Size) * 0.5f : Vec3.Zero;
        foreach (var p in environmentPrograms)
        {
            p.Set(p.CamPos, ToGpu(eye));
            p.Set(p.SunDir, sunDir);
            p.Set(p.SunColor, sunCol);
            p.Set(p.Sky, V(skyC));
            p.Set(p.Horizon, V(horizonC));
            p.Set(p.Ground, V(groundC));
            p.Set(p.Ambient, rs.AmbientIntensity);
            p.Set(p.FogColor, V(rs.FogColor));
            p.Set(p.FogParams, fog);
            p.Set(p.ShadowParams, shadowParams);
            for (int c = 0; c < cascades; c++) p.Set(p.LightVP[c], lightVP[c]);
            p.Set(p.Reflections, reflections ? 1f : 0f);
            p.Set(p.ProbePos, ToGpu(capturedAt));
            p.Set(p.ProbeBoxMin, ToGpu(capturedAt) - half);
            p.Set(p.ProbeBoxMax, ToGpu(capturedAt) + half);
        }
    }

    static Vec3 V(Rgba c) => new(c.R, c.G, c.B);

    /// <summary>Puts this frame's shadow maps on their units for the view, or takes them off before they are drawn into again.</summary>
    void BindShadowMaps(bool on)
    {
        RL.Rlgl.DrawRenderBatchActive();
        for (int c = 0; c < MaxCascades; c++)
        {
            RL.Rlgl.ActiveTextureSlot(ShadowUnit + c);
            if (on && c < cascades) RL.Rlgl.EnableTexture(shadowTex[c].Id);
            else RL.Rlgl.DisableTexture();
        }
        RL.Rlgl.ActiveTextureSlot(0);
    }

    // ---- shadows -----------------------------------------------------------------------

    /// <summary>Where each cascade ends, as a share of the shadow distance, for one to four cascades.</summary>
    static readonly float[][] CascadeEnds =
    [
        [1f],
        [0.25f, 1f],
        [0.1f, 0.3f, 1f],
        [0.067f, 0.2f, 0.467f, 1f],
    ];

    void PrepareShadows(RenderSettings rs, Vec3 eye, Vec3 f, Vec3 r, Vec3 u, Camera camera, float aspect)
    {
        cascades = 0;
        shadowsThisFrame = rs.Sun is { Enabled: true, Shadows: not LightShadows.None } && Quality.Shadows != ShadowQuality.Disable
                           && Quality.ShadowDistance > 0;
        if (!shadowsThisFrame) return;
        softShadows = rs.Sun!.Shadows == LightShadows.Soft && Quality.Shadows == ShadowQuality.All;
        cascades = Math.Clamp(Quality.ShadowCascades, 1, MaxCascades);
        bool stable = Quality.ShadowProjection == ShadowProjection.StableFit;
        int size = Quality.ShadowResolution switch
        {
            ShadowResolution.Low => 512,
            ShadowResolution.Medium => 1024,
            ShadowResolution.High => 2048,
            _ => 4096,
        };
        EnsureShadowMaps(size, cascades);
        Vec3 lf = rs.Sun.Direction;
        Vec3 lr = Vec3.Cross(MathF.Abs(lf.Y) > 0.99f ? Vec3.UnitZ : Vec3.UnitY, lf);
        lr = Vec3.Normalize(lr);
        Vec3 lu = Vec3.Cross(lf, lr);
        float tv = MathF.Tan(camera.FieldOfView * 0.5f * Mathx.Deg2Rad), th = tv * aspect;
        var ends = CascadeEnds[cascades - 1];
        float a = camera.NearClip;
        for (int c = 0; c < cascades; c++)
        {
            float b = MathF.Max(a + 0.01f, ends[c] * Quality.ShadowDistance);
            var (center, halfR, halfU, front) = stable ? StableFit(eye, f, a, b, th, tv, size, lr, lu, lf) : CloseFit(eye, f, r, u, a, b, th, tv, lr, lu, lf);
            const float back = 800f;
            Vec3 lightEye = center - lf * back;
            var lightView = RL.Raymath.MatrixLookAt(ToGpu(lightEye), ToGpu(center), ToGpu(lu));
            var lightProj = RL.Raymath.MatrixOrtho(-halfR, halfR, -halfU, halfU, 1, back + front);
            lightVP[c] = RL.Raymath.MatrixMultiply(lightView, lightProj);
            var box = Frustum.Box(center, lf, lr, lu, halfR, halfU, back, front);
            RenderShadowMap(c, lightView, lightProj, box, eye);
            a = b;
        }
    }

    /// <summary>
    /// A square around the sphere of the view's slice, its centre snapped to whole texels of the
    /// light's grid: the map neither changes size with the camera's turn nor slides under it, so
    /// shadow edges keep still.
    /// </summary>
    static (Vec3 center, float halfR, float halfU, float front) StableFit(Vec3 eye, Vec3 f, float a, float b, float th, float tv, int size, Vec3 lr, Vec3 lu, Vec3 lf)
    {
        Vec3 center = eye + f * ((a + b) * 0.5f);
        float corner = MathF.Sqrt(th * th + tv * tv);
        float radius = MathF.Ceiling(MathF.Sqrt(MathF.Pow((b - a) * 0.5f, 2) + MathF.Pow(b * corner, 2)));
        float texel = 2 * radius / size;
        float x = MathF.Floor(Vec3.Dot(center, lr) / texel) * texel;
        float y = MathF.Floor(Vec3.Dot(center, lu) / texel) * texel;
        center = lr * x + lu * y + lf * Vec3.Dot(center, lf);
        return (center, radius, radius, radius);
    }

    /// <summary>The tightest box of the light around the slice's eight corners: sharper, but it moves with every turn.</summary>
    static (Vec3 center, float halfR, float halfU, float front) CloseFit(Vec3 eye, Vec3 f, Vec3 r, Vec3 u, float a, float b, float th, float tv, Vec3 lr, Vec3 lu, Vec3 lf)
    {
        Vec3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            float d = (k & 4) == 0 ? a : b;
            Vec3 p = eye + f * d + r * (((k & 1) == 0 ? -th : th) * d) + u * (((k & 2) == 0 ? -tv : tv) * d);
            var l = new Vec3(Vec3.Dot(p, lr), Vec3.Dot(p, lu), Vec3.Dot(p, lf));
            lo = Vec3.Min(lo, l);
            hi = Vec3.Max(hi, l);
        }
        Vec3 mid = (lo + hi) * 0.5f, half = (hi - lo) * 0.5f;
        return (lr * mid.X + lu * mid.Y + lf * mid.Z, MathF.Max(half.X, 0.5f), MathF.Max(half.Y, 0.5f), MathF.Max(half.Z, 0.5f));
    }

    void EnsureShadowMaps(int size, int count)
    {
        if (shadowSize == size && shadowMaps >= count) return;
        ReleaseShadowMaps();
        shadowSize = size;
        shadowMaps = count;
        for (int c = 0; c < count; c++)
        {
            uint fbo = RL.Rlgl.LoadFramebuffer();
            uint tex = RL.Rlgl.LoadTextureDepth(size, size, false);
            RL.Rlgl.FramebufferAttach(fbo, tex, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
            if (!RL.Rlgl.FramebufferComplete(fbo)) throw new InvalidOperationException("The shadow framebuffer could not be completed.");
            shadowFbo[c] = fbo;
            shadowTex[c] = new RL.Texture2D { Id = tex, Width = size, Height = size, Mipmaps = 1, Format = RL.PixelFormat.UncompressedGrayscale };
            RL.Rlgl.TextureParameters(tex, 0x2802, 0x812F); // wrap s: clamp to edge
            RL.Rlgl.TextureParameters(tex, 0x2803, 0x812F); // wrap t
        }
    }

    void ReleaseShadowMaps()
    {
        for (int c = 0; c < MaxCascades; c++)
        {
            if (shadowFbo[c] != 0) RL.Rlgl.UnloadFramebuffer(shadowFbo[c]);
            if (shadowTex[c].Id != 0) RL.Rlgl.UnloadTexture(shadowTex[c].Id);
            shadowFbo[c] = 0;
            shadowTex[c] = default;
        }
        shadowSize = 0;
        shadowMaps = 0;
    }

    int generation = -1;

    /// <summary>
    /// A reloaded scene is all new objects: what the old one put on the GPU goes at once, and
    /// whatever lives on (shared materials, cached meshes) is uploaded again when it is next drawn.
    /// </summary>
    void ForgetOldScene(Scene scene)
    {
        if (scene.Generation == generation) return;
        generation = scene.Generation;
        meshes.Dispose();
        textures.Clear();
        foreach (var c in chunks.Values) c.Release();
        chunks.Clear();
        particleBuffers.Clear();
        // The old scene's merged cells and standing pieces went with its meshes.
        batches = new StaticBatches();
        standingAt = -1;
        Array.Clear(placed);
        placedCount = standingPlaced = 0;
    }

    public void Dispose()
    {
        try { merging?.Wait(); }
        catch (AggregateException) { }
        ReleaseShadowMaps();
        ReleaseProbeTarget();
        if (blackCube.Id != 0) RL.Rlgl.UnloadTexture(blackCube.Id);
        meshes.Dispose();
        foreach (var c in chunks.Values) c.Release();
        textures.Dispose();
        foreach (var p in environmentPrograms) p.Dispose();
        depth.Dispose();
    }
}
