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
    /// <summary>The lit and depth programs for copies of one piece drawn in one call.</summary>
    readonly GpuProgram litCopies, depthCopies;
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
        litCopies = new GpuProgram(Shaders.LitInstancedVertex, Shaders.LitFragment);
        depthCopies = new GpuProgram(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
        environmentPrograms = [lit, terrain, sky, litCopies];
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
}
