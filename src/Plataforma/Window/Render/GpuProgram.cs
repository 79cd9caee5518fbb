using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plataforma;

/// <summary>
/// One of the renderer's shader programs with its uniform locations. The per-draw uniforms go
/// through <see cref="DrawState"/>, which remembers what each program last received, so a value
/// that did not change is not sent again.
/// </summary>
internal sealed unsafe class GpuProgram
{
    public readonly RL.Shader Shader;
    public readonly int Mvp, Model, Normal, Diffuse;
    public int CamPos, SunDir, SunColor, Sky, Horizon, Ground, Ambient, FogColor, FogParams, ShadowParams, Receive;
    public readonly int[] LightVP = new int[SceneRenderer.MaxCascades];
    public int Surface, EmissionCut, Unlit, ProbePos, ProbeBoxMin, ProbeBoxMax;
    public int TileX, TileZ, Smooth, BasemapDistance, Reflections;
    /// <summary>Texture units the program samples, each with the sampler's location (−1 for none).</summary>
    public readonly int[] UnitSampler = new int[DrawState.Units];

    /// <summary>What the program last received, per uniform location; NaN until it is first set.</summary>
    readonly Dictionary<int, Vector4> sentVectors = new();
    readonly Dictionary<int, float> sentFloats = new();

    public GpuProgram(string vs, string fs)
    {
        Shader = LoadShaderFromMemory(vs, fs);
        int L(string n) => GetShaderLocation(Shader, n);
        Mvp = L("mvp"); Model = L("matModel"); Normal = L("matNormal"); Diffuse = L("colDiffuse");
        CamPos = L("camPos"); SunDir = L("sunDir"); SunColor = L("sunColor"); Sky = L("skyColor");
        Horizon = L("horizonColor"); Ground = L("groundColor"); Ambient = L("ambientIntensity");
        FogColor = L("fogColor"); FogParams = L("fogParams");
        ShadowParams = L("shadowParams"); Receive = L("receiveShadows");
        Surface = L("surface"); EmissionCut = L("emissionCut"); Unlit = L("unlit");
        Reflections = L("reflections"); ProbePos = L("probePos"); ProbeBoxMin = L("probeBoxMin"); ProbeBoxMax = L("probeBoxMax");
        TileX = L("tileX"); TileZ = L("tileZ"); Smooth = L("smooth4"); BasemapDistance = L("basemapDistance");
        for (int c = 0; c < SceneRenderer.MaxCascades; c++)
        {
            LightVP[c] = L("lightVP" + c);
            // The shadow maps sit on texture units of their own, past the material's maps.
            Sampler(L("shadowMap" + c), SceneRenderer.ShadowUnit + c);
        }
        Array.Fill(UnitSampler, -1);
        // Samplers never change unit: set once here, not at every draw.
        UnitSampler[DrawState.MainUnit] = L("texture0");
        UnitSampler[DrawState.LayerUnit] = L("texture3");
        UnitSampler[DrawState.LayerUnit + 1] = L("texture4");
        UnitSampler[DrawState.LayerUnit + 2] = L("texture5");
        UnitSampler[DrawState.LayerUnit + 3] = L("texture6");
        UnitSampler[DrawState.CubeUnit] = L("envMap");
        UnitSampler[DrawState.BaseMapUnit] = L("basemap");
        for (int u = 0; u < DrawState.Units; u++) Sampler(UnitSampler[u], u);
    }

    void Sampler(int loc, int unit)
    {
        if (loc >= 0) SetShaderValue(Shader, loc, unit, RL.ShaderUniformDataType.Int);
    }

    // For the frame's environment, set on every program before any pass: these select the program.
    public void Set(int loc, Vec3 v) { if (loc >= 0) SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec3); }
    public void Set(int loc, Vector4 v)
    {
        if (loc < 0) return;
        SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec4);
        sentVectors[loc] = v;
    }
    public void Set(int loc, float v)
    {
        if (loc < 0) return;
        SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Float);
        sentFloats[loc] = v;
    }
    public void Set(int loc, Matrix4x4 m) { if (loc >= 0) SetShaderValueMatrix(Shader, loc, m); }

    /// <summary>Sends a vector to the program in use, unless it holds that value already.</summary>
    public void Send(int loc, Vector4 v)
    {
        if (loc < 0 || (sentVectors.TryGetValue(loc, out var old) && old == v)) return;
        sentVectors[loc] = v;
        RL.Rlgl.SetUniform(loc, &v, (int)RL.ShaderUniformDataType.Vec4, 1);
    }

    public void Send(int loc, float v)
    {
        if (loc < 0 || (sentFloats.TryGetValue(loc, out var old) && old == v)) return;
        sentFloats[loc] = v;
        RL.Rlgl.SetUniform(loc, &v, (int)RL.ShaderUniformDataType.Float, 1);
    }

    public void Dispose() => UnloadShader(Shader);
}

/// <summary>
/// Issues draws straight through rlgl, changing only what differs from the draw before: the
/// program, the textures on each unit, face culling, the vertex array and the model's matrices.
/// The window library's own mesh call sets every uniform and binds and unbinds every map for
/// each call; the frame's draws come sorted by program and material so most of that is skipped.
/// </summary>
internal sealed unsafe class DrawState
{
    public const int Units = 11, MainUnit = 0, LayerUnit = 3, CubeUnit = 7, BaseMapUnit = 10;

    readonly uint[] bound = new uint[Units];
    readonly bool[] cube = new bool[Units];
    GpuProgram? program;
    Matrix4x4 view, projection;
    int matrixSerial = -1;
    uint vao;
    bool cullOff;
    /// <summary>Counts the passes begun, so a renderer's MVP is worked out once a pass.</summary>
    int pass;

    public DrawTrace? Trace;
    public int Calls;

    public GpuProgram? Program => program;
    public bool CullOff => cullOff;

    /// <summary>A pass begins: nothing is assumed of the GL state.</summary>
    public void Begin(in Matrix4x4 view, in Matrix4x4 projection)
    {
        this.view = view;
        this.projection = projection;
        pass++;
        program = null;
        matrixSerial = -1;
        vao = 0;
        cullOff = false;
        Array.Clear(bound);
    }

    public void Use(GpuProgram p)
    {
        if (program == p) return;
        program = p;
        matrixSerial = -1;
        RL.Rlgl.EnableShader(p.Shader.Id);
    }

    public void Texture(int unit, uint id, bool isCube = false)
    {
        if (program!.UnitSampler[unit] < 0 || (bound[unit] == id && cube[unit] == isCube)) return;
        RL.Rlgl.ActiveTextureSlot(unit);
        if (bound[unit] != 0 && cube[unit] != isCube)
        {
            if (cube[unit]) RL.Rlgl.DisableTextureCubemap();
            else RL.Rlgl.DisableTexture();
        }
        if (isCube) RL.Rlgl.EnableTextureCubemap(id);
        else RL.Rlgl.EnableTexture(id);
        bound[unit] = id;
        cube[unit] = isCube;
        // Texture uploads bind on the active unit: keep that unit 0, which Forget(0) then covers.
        RL.Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Something else bound or unbound a texture on this unit.</summary>
    public void Forget(int unit) => bound[unit] = uint.MaxValue;

    /// <summary>Before a mesh is uploaded or rewritten: a bound vertex array would take its index buffer.</summary>
    public void ReleaseVertexArray()
    {
        if (vao == 0) return;
        RL.Rlgl.DisableVertexArray();
        vao = 0;
    }

    /// <summary>After the window library drew its batch (a blend change flushes it): it left no program and no vertex array bound.</summary>
    public void Flushed()
    {
        program = null;
        matrixSerial = -1;
        vao = 0;
    }

    public void Color(Rgba c)
    {
        // As the window library sends a material colour: bytes over 255.
        var (r, g, b, a) = c.ToBytes();
        program!.Send(program.Diffuse, new Vector4(r / 255f, g / 255f, b / 255f, a / 255f));
    }

    public void Cull(bool off)
    {
        if (cullOff == off) return;
        cullOff = off;
        if (off) RL.Rlgl.DisableBackfaceCulling();
        else RL.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// One indexed draw of a piece under a model matrix; draws that share <paramref name="serial"/>
    /// share the matrix, and its uniforms are sent once.
    /// </summary>
    public void Draw(in RL.Mesh mesh, in Matrix4x4 gpuModel, in Matrix4x4 normal, int serial)
    {
        var p = program!;
        if (serial != matrixSerial || serial < 0)
        {
            matrixSerial = serial;
            if (p.Model >= 0) RL.Rlgl.SetUniformMatrix(p.Model, gpuModel);
            if (p.Normal >= 0) RL.Rlgl.SetUniformMatrix(p.Normal, normal);
            if (p.Mvp >= 0) RL.Rlgl.SetUniformMatrix(p.Mvp, Mvp(gpuModel));
        }
        if (mesh.VaoId != vao)
        {
            vao = mesh.VaoId;
            RL.Rlgl.EnableVertexArray(vao);
        }
        RL.Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        Calls++;
        Trace?.Draw(mesh, gpuModel, cullOff);
    }

    /// <summary>
    /// A renderer's model-view-projection for this pass, with the window library's own
    /// arithmetic in its order, so depths come out exactly as its mesh call made them and
    /// coplanar pieces still meet as they did.
    /// </summary>
    public Matrix4x4 Mvp(RendererCache cache)
    {
        if (cache.MvpPass != pass)
        {
            cache.MvpPass = pass;
            cache.Mvp = Mvp(cache.Gpu);
        }
        return cache.Mvp;
    }

    Matrix4x4 Mvp(in Matrix4x4 gpuModel) => RL.Raymath.MatrixMultiply(RL.Raymath.MatrixMultiply(gpuModel, view), projection);

    /// <summary>Copies [first, first + count) of the pass's uploaded matrices of one piece, in one call; the program in use reads them.</summary>
    public void DrawInstanced(in RL.Mesh mesh, Instances copies, int first, int count, bool mvpOnly)
    {
        if (mesh.VaoId != vao)
        {
            vao = mesh.VaoId;
            RL.Rlgl.EnableVertexArray(vao);
        }
        copies.Point(vao, first, mvpOnly);
        RL.Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        Calls++;
    }

    /// <summary>The pass is over: the window library's batch takes the GL state as it expects it.</summary>
    public void End()
    {
        for (int u = 0; u < Units; u++)
        {
            if (bound[u] == 0) continue;
            RL.Rlgl.ActiveTextureSlot(u);
            if (cube[u]) RL.Rlgl.DisableTextureCubemap();
            else RL.Rlgl.DisableTexture();
            bound[u] = 0;
        }
        RL.Rlgl.ActiveTextureSlot(0);
        if (vao != 0) RL.Rlgl.DisableVertexArray();
        vao = 0;
        if (cullOff) RL.Rlgl.EnableBackfaceCulling();
        cullOff = false;
        if (program != null) RL.Rlgl.DisableShader();
        program = null;
        matrixSerial = -1;
    }
}
