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
    /// <summary>CPU time spent issuing the 3-D frame, in milliseconds.</summary>
    public double DrawMs;
}

/// <summary>
/// Draws a scene from a camera: sun shadows in one to four cascades, the procedural sky, opaque meshes,
/// the terrain by chunks and levels of detail, then transparent meshes back to front. The world
/// is left-handed and the GPU's frame right-handed: every model matrix and the camera carry a z
/// flip. The picture is unchanged by it, so the world's clockwise front faces stay clockwise on
/// screen, where OpenGL calls them back faces: the 3-D passes cull OpenGL's front faces instead.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const int CullGlFront = 0, CullGlBack = 1;
    static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>A world (row-vector) model matrix as the GPU takes it.</summary>
    public static Matrix4x4 ToGpu(in Matrix4x4 world) => Matrix4x4.Transpose(world * Flip);
    public static Vec3 ToGpu(Vec3 p) => new(p.X, p.Y, -p.Z);

    sealed class Program
    {
        public RL.Shader Shader;
        public RL.Material Material;
        public int CamPos, SunDir, SunColor, Sky, Horizon, Ground, Ambient, FogColor, FogParams, ShadowParams, Receive;
        public readonly int[] LightVP = new int[MaxCascades];
        public int Surface, EmissionCut, Unlit, ProbePos, ProbeBoxMin, ProbeBoxMax;
        public int TileX, TileZ, Smooth, BasemapDistance, Reflections;

        public Program(string vs, string fs)
        {
            Shader = LoadShaderFromMemory(vs, fs);
            int L(string n) => GetShaderLocation(Shader, n);
            CamPos = L("camPos"); SunDir = L("sunDir"); SunColor = L("sunColor"); Sky = L("skyColor");
            Horizon = L("horizonColor"); Ground = L("groundColor"); Ambient = L("ambientIntensity");
            FogColor = L("fogColor"); FogParams = L("fogParams");
            ShadowParams = L("shadowParams"); Receive = L("receiveShadows");
            Surface = L("surface"); EmissionCut = L("emissionCut"); Unlit = L("unlit");
            Reflections = L("reflections"); ProbePos = L("probePos"); ProbeBoxMin = L("probeBoxMin"); ProbeBoxMax = L("probeBoxMax");
            for (int c = 0; c < MaxCascades; c++)
            {
                LightVP[c] = L("lightVP" + c);
                // The shadow maps sit on texture units of their own, past the material's maps.
                int unit = ShadowUnit + c, sampler = L("shadowMap" + c);
                if (sampler >= 0) SetShaderValue(Shader, sampler, unit, RL.ShaderUniformDataType.Int);
            }
            Shader.Locs[(int)RL.ShaderLocationIndex.MapCubemap] = L("envMap");
            TileX = L("tileX"); TileZ = L("tileZ"); Smooth = L("smooth4"); BasemapDistance = L("basemapDistance");
            Shader.Locs[(int)RL.ShaderLocationIndex.MapRoughness] = L("texture3");
            Shader.Locs[(int)RL.ShaderLocationIndex.MapOcclusion] = L("texture4");
            Shader.Locs[(int)RL.ShaderLocationIndex.MapEmission] = L("texture5");
            Shader.Locs[(int)RL.ShaderLocationIndex.MapHeight] = L("texture6");
            Shader.Locs[(int)RL.ShaderLocationIndex.MapBrdf] = L("basemap");
            Material = LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void Set(int loc, Vec3 v) { if (loc >= 0) SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec3); }
        public void Set(int loc, Vector4 v) { if (loc >= 0) SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec4); }
        public void Set(int loc, float v) { if (loc >= 0) SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Float); }
        public void Set(int loc, Matrix4x4 m) { if (loc >= 0) SetShaderValueMatrix(Shader, loc, m); }

        public void Dispose()
        {
            Material.Shader = new RL.Shader { Id = RL.Rlgl.GetShaderIdDefault() };
            UnloadShader(Shader);
        }
    }

    readonly GpuMeshes meshes = new();
    readonly GpuTextures textures = new();
    readonly Program lit, terrain, depth, sky;
    readonly Dictionary<TerrainData, TerrainChunks> chunks = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshRenderer> renderers = new(1024);
    readonly List<Terrain> terrains = new(4);
    readonly List<(float distance, ParticleSystem system)> particles = new(64);
    readonly Comparison<(float distance, ParticleSystem system)> farthestSystemFirst = (a, b) => b.distance.CompareTo(a.distance);
    readonly Dictionary<ParticleSystem, ParticleBuffers> particleBuffers = new(ReferenceEqualityComparer.Instance);
    readonly List<(float distance, MeshRenderer renderer, int subMesh)> transparent = new(256);
    readonly Comparison<(float distance, MeshRenderer renderer, int subMesh)> farthestFirst = (a, b) => b.distance.CompareTo(a.distance);

    public const int MaxCascades = 4;
    /// <summary>First texture unit of the shadow maps: the material's maps use units 0–11.</summary>
    const int ShadowUnit = 12;
    readonly uint[] shadowFbo = new uint[MaxCascades];
    readonly RL.Texture2D[] shadowTex = new RL.Texture2D[MaxCascades];
    readonly Matrix4x4[] lightVP = new Matrix4x4[MaxCascades];
    int shadowSize, shadowMaps, cascades;
    bool shadowsThisFrame, softShadows;
    string? skyName;
    Material? skyMaterial;

    public FrameStats Stats;

    readonly Program[] environmentPrograms;

    public SceneRenderer()
    {
        lit = new Program(Shaders.LitVertex, Shaders.LitFragment);
        terrain = new Program(Shaders.LitVertex, Shaders.TerrainFragment);
        depth = new Program(Shaders.DepthVertex, Shaders.DepthFragment);
        sky = new Program(Shaders.SkyVertex, Shaders.SkyFragment);
        environmentPrograms = [lit, terrain, sky];
    }

    public GpuTextures Textures => textures;

    /// <summary>Where a bench asks for one frame's draws.</summary>
    public DrawTrace? Trace { get; set; }

    void Issue(in RL.Mesh mesh, in RL.Material material, in Matrix4x4 gpuModel)
    {
        DrawMesh(mesh, material, gpuModel);
        Trace?.Draw(mesh, gpuModel, cullOff: false);
    }

    public void Draw(Scene scene, Camera camera, int width, int height)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Stats = default;
        Trace?.BeginFrame();
        Collect(scene);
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
        DrawSky(eye);
        DrawOpaque(view, eye, mask);
        foreach (var tr in terrains) DrawTerrain(tr, view, eye, shadow: false);
        if (full)
        {
            DrawTransparent(eye);
            DrawParticles(view, eye, f, r, u);
        }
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
        if (probe == null || !QualitySettings.RealtimeReflectionProbes) return;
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

    void Collect(Scene scene)
    {
        renderers.Clear();
        terrains.Clear();
        particles.Clear();
        probe = null;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
    }

    void Collect(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var cs = go.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is MeshRenderer mr && mr.Enabled && mr.Mesh != null) renderers.Add(mr);
            else if (cs[i] is Terrain tr && tr.Enabled && tr.Data != null) terrains.Add(tr);
            else if (cs[i] is ParticleSystem ps && ps.Enabled && ps.ParticleCount > 0) particles.Add((0f, ps));
            else if (cs[i] is ReflectionProbe rp && rp.Enabled && rp.Mode == ReflectionProbeMode.Realtime) probe ??= rp;
        }
        var children = go.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    // ---- environment -------------------------------------------------------------------

    void SetEnvironment(RenderSettings rs, Vec3 eye, bool shadows, bool reflections)
    {
        if (rs.Skybox != skyName)
        {
            skyName = rs.Skybox;
            skyMaterial = null;
            if (skyName != null)
                try { skyMaterial = Assets.LoadMaterial(skyName); }
                catch (FileNotFoundException) { }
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

    void DrawSky(Vec3 eye)
    {
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.DisableBackfaceCulling();
        var model = Matrix4x4.CreateScale(10f) * Matrix4x4.CreateTranslation(eye);
        foreach (var piece in meshes.Pieces(Primitives.CubeMesh, 0))
        {
            Issue(piece.Mesh, sky.Material, ToGpu(model));
            Stats.DrawCalls++;
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
    }

    // ---- meshes ------------------------------------------------------------------------

    void DrawOpaque(in Frustum view, Vec3 eye, int mask)
    {
        transparent.Clear();
        foreach (var mr in renderers)
        {
            if ((mask & (1 << mr.GameObject.Layer)) == 0) continue;
            var world = mr.Transform.LocalToWorld;
            var mesh = mr.Mesh!;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = s < mr.Materials.Length ? mr.Materials[s] : mr.Materials.Length > 0 ? mr.Materials[^1] : null;
                if (mat == null) continue;
                if (mat.IsTransparent)
                {
                    transparent.Add((Vec3.DistanceSquared(eye, mr.WorldBounds.Center), mr, s));
                    continue;
                }
                DrawSubMesh(mesh, s, mat, world, view, lit, mr.ReceiveShadows);
            }
        }
    }

    void DrawTransparent(Vec3 eye)
    {
        if (transparent.Count == 0) return;
        transparent.Sort(farthestFirst);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthMask();
        var all = Frustum.Box(eye, Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY, 1e6f, 1e6f, 1e6f);
        foreach (var (_, mr, s) in transparent)
        {
            var mat = mr.Materials[Math.Min(s, mr.Materials.Length - 1)];
            RL.Rlgl.SetBlendMode(mat.Shader == ShaderKind.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
            DrawSubMesh(mr.Mesh!, s, mat, mr.Transform.LocalToWorld, all, lit, receive: false);
            RL.Rlgl.DrawRenderBatchActive();
        }
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RL.Rlgl.EnableDepthMask();
    }

    /// <summary>Every live particle system as camera-facing quads, farthest system first, after the transparent meshes.</summary>
    void DrawParticles(in Frustum view, Vec3 eye, Vec3 f, Vec3 r, Vec3 u)
    {
        if (++particleSweep % 256 == 0) ForgetDestroyedSystems();
        if (particles.Count == 0) return;
        for (int i = 0; i < particles.Count; i++)
            particles[i] = (Vec3.DistanceSquared(eye, particles[i].system.WorldBounds.Center), particles[i].system);
        particles.Sort(farthestSystemFirst);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();
        foreach (var (_, ps) in particles)
        {
            var mat = ps.Material;
            if (mat == null || !view.Visible(ps.WorldBounds)) continue;
            if (!particleBuffers.TryGetValue(ps, out var buffers) || buffers.Capacity < ps.MaxParticles)
            {
                if (buffers != null) meshes.Forget(buffers.Mesh);
                buffers = new ParticleBuffers(ps.MaxParticles);
                particleBuffers[ps] = buffers;
            }
            buffers.Write(ps, eye, r, u, -f);
            RL.Rlgl.SetBlendMode(mat.Shader == ShaderKind.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
            DrawSubMesh(buffers.Mesh, 0, mat, Matrix4x4.Identity, view, lit, receive: false);
            RL.Rlgl.DrawRenderBatchActive();
        }
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthMask();
    }

    int particleSweep;
    readonly List<ParticleSystem> gone = new(16);

    void ForgetDestroyedSystems()
    {
        gone.Clear();
        foreach (var ps in particleBuffers.Keys) if (ps.GameObject.IsDestroyed) gone.Add(ps);
        foreach (var ps in gone)
        {
            meshes.Forget(particleBuffers[ps].Mesh);
            particleBuffers.Remove(ps);
        }
    }

    void DrawSubMesh(Mesh mesh, int s, Material mat, in Matrix4x4 world, in Frustum view, Program p, bool receive)
    {
        var pieces = meshes.Pieces(mesh, s);
        if (pieces.Length == 0) return;
        var m = p.Material;
        m.Maps[0].Texture = textures.Get(mat.MainTexture);
        var (cr, cg, cb, ca) = mat.Color.ToBytes();
        m.Maps[0].Color = new RL.Color(cr, cg, cb, ca);
        p.Set(p.Receive, receive ? 1f : 0f);
        m.Maps[(int)RL.MaterialMapIndex.Cubemap].Texture = ReflectionCube;
        p.Set(p.Surface, new Vector4(mat.Tiling.X, mat.Tiling.Y, mat.Metallic, mat.Glossiness));
        p.Set(p.EmissionCut, new Vector4(mat.EmissionColor.R, mat.EmissionColor.G, mat.EmissionColor.B, mat.AlphaCutoff));
        p.Set(p.Unlit, mat.Shader == ShaderKind.Unlit || mat.Shader == ShaderKind.Additive ? 1f : 0f);
        bool cullOff = mat.Cull == CullMode.Off;
        if (cullOff) { RL.Rlgl.DrawRenderBatchActive(); RL.Rlgl.DisableBackfaceCulling(); }
        var gpuModel = ToGpu(world);
        foreach (var piece in pieces)
        {
            var b = piece.LocalBounds.Transformed(world);
            if (!view.Visible(b) || TooFarOrSmall(b)) { Stats.Culled++; continue; }
            Issue(piece.Mesh, m, gpuModel);
            Stats.DrawCalls++;
            Stats.Triangles += piece.Mesh.TriangleCount;
        }
        if (cullOff) RL.Rlgl.EnableBackfaceCulling();
    }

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

    // ---- terrain -----------------------------------------------------------------------

    TerrainChunks ChunksOf(TerrainData d)
    {
        if (!chunks.TryGetValue(d, out var c) || c.Version != d.Version)
        {
            c = new TerrainChunks(d);
            chunks[d] = c;
        }
        return c;
    }

    static readonly RL.MaterialMapIndex[] LayerMaps =
        [RL.MaterialMapIndex.Roughness, RL.MaterialMapIndex.Occlusion, RL.MaterialMapIndex.Emission, RL.MaterialMapIndex.Height];

    /// <summary>Pixels per metre at one metre from the eye, for the level-of-detail choice.</summary>
    float pixelsPerMetre = 600f;

    void DrawTerrain(Terrain tr, in Frustum view, Vec3 eye, bool shadow)
    {
        var data = tr.Data!;
        var tc = ChunksOf(data);
        Vec3 origin = tr.Transform.Position;
        var gpuModel = ToGpu(Matrix4x4.CreateTranslation(origin));
        var p = shadow ? depth : terrain;
        var m = p.Material;
        if (!shadow)
        {
            m.Maps[0].Texture = textures.Get(tc.Splat);
            var (cr, cg, cb, ca) = (tr.MaterialTemplate?.Color ?? Rgba.White).ToBytes();
            m.Maps[0].Color = new RL.Color(cr, cg, cb, ca);
            p.Set(p.Receive, 1f);
            m.Maps[(int)RL.MaterialMapIndex.Cubemap].Texture = ReflectionCube;
            Vector4 tx = Vector4.One * 10, tz = Vector4.One * 10, sm = Vector4.Zero;
            for (int l = 0; l < 4; l++)
            {
                var layer = l < data.LayerCount ? data.Layers[l] : null;
                m.Maps[(int)LayerMaps[l]].Texture = textures.Get(layer?.Texture);
                if (layer == null) continue;
                tx[l] = layer.TileSize.X;
                tz[l] = layer.TileSize.Y;
                sm[l] = layer.Smoothness;
            }
            m.Maps[(int)RL.MaterialMapIndex.Brdf].Texture = textures.Get(tc.BaseMap);
            p.Set(p.TileX, tx);
            p.Set(p.TileZ, tz);
            p.Set(p.Smooth, sm);
            p.Set(p.BasemapDistance, tr.BasemapDistance);
        }
        else
        {
            m.Maps[0].Texture = textures.White;
            m.Maps[0].Color = RL.Color.White;
            p.Set(p.Surface, new Vector4(1, 1, 0, 0));
            p.Set(p.EmissionCut, Vector4.Zero);
        }
        for (int c = 0; c < tc.Bounds.Length; c++)
        {
            var b = tc.Bounds[c];
            var wb = new Bounds(b.Center + origin, b.Extents);
            if (!view.Visible(wb) || (!shadow && TooFarOrSmall(wb))) { if (!shadow) Stats.Culled++; continue; }
            int level = tc.LevelFor(c, Distance(wb, eye), pixelsPerMetre, tr.HeightmapPixelError);
            // The shadow map is coarser than the screen: one level coarser is plenty.
            if (shadow) level = Math.Min(level + 1, 4);
            foreach (var piece in meshes.Pieces(tc.MeshFor(c, level), 0))
            {
                Issue(piece.Mesh, m, gpuModel);
                if (shadow) Stats.ShadowDrawCalls++;
                else { Stats.DrawCalls++; Stats.Triangles += piece.Mesh.TriangleCount; }
            }
        }
    }

    /// <summary>Past the view's distance limit, or under its least size; the player's view has neither.</summary>
    bool TooFarOrSmall(in Bounds b)
    {
        if (detailPixels <= 0f && detailFar == float.MaxValue) return false;
        float d = Distance(b, detailEye);
        return d > detailFar || b.Extents.Length() * 2f * pixelsPerMetre < detailPixels * d;
    }

    static float Distance(in Bounds b, Vec3 p)
    {
        Vec3 d = Vec3.Max(Vec3.Zero, Vec3.Abs(p - b.Center) - b.Extents);
        return d.Length();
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
        shadowsThisFrame = rs.Sun is { Enabled: true, Shadows: not LightShadows.None } && QualitySettings.Shadows != ShadowQuality.Disable
                           && QualitySettings.ShadowDistance > 0;
        if (!shadowsThisFrame) return;
        softShadows = rs.Sun!.Shadows == LightShadows.Soft && QualitySettings.Shadows == ShadowQuality.All;
        cascades = Math.Clamp(QualitySettings.ShadowCascades, 1, MaxCascades);
        bool stable = QualitySettings.ShadowProjection == ShadowProjection.StableFit;
        int size = QualitySettings.ShadowResolution switch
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
            float b = MathF.Max(a + 0.01f, ends[c] * QualitySettings.ShadowDistance);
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

    void RenderShadowMap(int c, Matrix4x4 view, Matrix4x4 proj, in Frustum box, Vec3 eye)
    {
        Stats.ShadowPasses++;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableFramebuffer(shadowFbo[c]);
        RL.Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        RL.Rlgl.ClearScreenBuffers();
        // Set the matrices outright: rlgl's push in model-view mode redirects to its transform
        // matrix, which pop never resets, and the main pass would inherit the light's view.
        var savedProjection = RL.Rlgl.GetMatrixProjection();
        var savedModelview = RL.Rlgl.GetMatrixModelview();
        RL.Rlgl.SetMatrixProjection(proj);
        RL.Rlgl.SetMatrixModelView(view);
        Trace?.BeginPass(TracedTarget.ShadowMap, shadowSize, proj, view);
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.DisableBackfaceCulling();

        var m = depth.Material;
        foreach (var mr in renderers)
        {
            if (!mr.CastShadows) continue;
            var world = mr.Transform.LocalToWorld;
            if (!box.Visible(mr.WorldBounds)) continue;
            var gpuModel = ToGpu(world);
            var mesh = mr.Mesh!;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = s < mr.Materials.Length ? mr.Materials[s] : null;
                if (mat == null || mat.IsTransparent) continue;
                m.Maps[0].Texture = textures.Get(mat.MainTexture);
                var (cr, cg, cb, ca) = mat.Color.ToBytes();
                m.Maps[0].Color = new RL.Color(cr, cg, cb, ca);
                depth.Set(depth.Surface, new Vector4(mat.Tiling.X, mat.Tiling.Y, 0, 0));
                depth.Set(depth.EmissionCut, new Vector4(0, 0, 0, mat.AlphaCutoff));
                foreach (var piece in meshes.Pieces(mesh, s))
                {
                    if (!box.Visible(piece.LocalBounds.Transformed(world))) continue;
                    Issue(piece.Mesh, m, gpuModel);
                    Stats.ShadowDrawCalls++;
                }
            }
        }
        foreach (var tr in terrains)
            if (tr.CastShadows) DrawTerrain(tr, box, eye, shadow: true);

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetMatrixProjection(savedProjection);
        RL.Rlgl.SetMatrixModelView(savedModelview);
        RL.Rlgl.DisableFramebuffer();
        RL.Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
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

    public void Dispose()
    {
        ReleaseShadowMaps();
        ReleaseProbeTarget();
        if (blackCube.Id != 0) RL.Rlgl.UnloadTexture(blackCube.Id);
        meshes.Dispose();
        textures.Dispose();
        foreach (var p in environmentPrograms) p.Dispose();
        depth.Dispose();
    }
}
