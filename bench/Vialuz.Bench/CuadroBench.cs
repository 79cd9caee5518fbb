using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vialuz.Bench;

/// <summary>
/// Renders the real game in a hidden window from a fixed camera pose, the probe's refresh held
/// off so every frame draws the same, and reports over the frames after the world is up: the
/// median whole-frame time, the main thread's CPU time per frame and the part of it spent issuing
/// the 3-D frame (each frame advances the game a 60th of a second). Then, in the same process, a bare Raylib-cs loop issues the very draws of the
/// game's last frame (its meshes, passes, matrices and shadow maps, with the library's default
/// material) and is timed alike, so the game's frame reads as a ratio. Needs a display
/// (xvfb-run); run with mesa_glthread=true so the software rasteriser has a thread of its own.
/// </summary>
public static class CuadroBench
{
    sealed class Corrida
    {
        public readonly List<double> cuadro = new(), cpu = new(), dibujo = new(), dibujoCpu = new(), presentarCpu = new(), juegoMs = new();
    }

    public static string Medir(string mapa, (Vec3, float, float) vista, int cuadros)
    {
        var traza = new DrawTrace();
        var (juego, ultimo, renderers) = Juego(mapa, vista, cuadros, traza);
        var desnudo = Desnudo(traza, cuadros, copias: false);
        bool instanciadas = traza.Passes.Any(p => p.Draws.Any(d => d.Copies != null));
        var desnudoCopias = instanciadas ? Desnudo(traza, cuadros, copias: true) : desnudo;

        using var buffer = new MemoryStream();
        using (var j = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            double cpuJuego = Mediana(juego.cpu), cpuDesnudo = Mediana(desnudo.cpu), presentar = Mediana(juego.presentarCpu);
            j.WriteStartObject();
            j.WriteString("mapa", mapa);
            j.WriteString("mesa_glthread", Environment.GetEnvironmentVariable("mesa_glthread") ?? "(unset)");
            j.WriteNumber("cuadros", juego.cuadro.Count);
            j.WriteNumber("cuadroMedianaMs", Math.Round(Mediana(juego.cuadro), 2));
            j.WriteNumber("cpuHiloMedianaMs", Math.Round(cpuJuego, 3));
            j.WriteNumber("dibujoMedianaMs", Math.Round(Mediana(juego.dibujo), 3));
            j.WriteNumber("dibujoCpuMedianaMs", Math.Round(Mediana(juego.dibujoCpu), 3));
            j.WriteNumber("presentarCpuMedianaMs", Math.Round(presentar, 3));
            j.WriteNumber("juegoMedianaMs", Math.Round(Mediana(juego.juegoMs), 3));
            j.WriteNumber("desnudoCuadroMedianaMs", Math.Round(Mediana(desnudo.cuadro), 2));
            j.WriteNumber("desnudoCpuHiloMedianaMs", Math.Round(cpuDesnudo, 3));
            j.WriteNumber("razonCpu", Math.Round(cpuJuego / cpuDesnudo, 3));
            double cpuCopias = Mediana(desnudoCopias.cpu);
            j.WriteNumber("desnudoCopiasCpuHiloMedianaMs", Math.Round(cpuCopias, 3));
            j.WriteNumber("razonCpuCopias", Math.Round(cpuJuego / cpuCopias, 3));
            j.WriteNumber("razonPresentar", Math.Round(presentar / cpuDesnudo, 3));
            j.WriteNumber("razonPresupuesto", Math.Round(cpuJuego / 2.0, 3));
            j.WriteNumber("llamadas", ultimo.DrawCalls);
            j.WriteNumber("llamadasSombra", ultimo.ShadowDrawCalls);
            j.WriteNumber("pasosSombra", ultimo.ShadowPasses);
            j.WriteNumber("llamadasDesnudo", traza.Passes.Sum(p => p.Draws.Count));
            j.WriteNumber("llamadasInstanciadas", traza.Passes.Sum(p => p.Draws.Count(d => d.Copies != null)));
            j.WriteNumber("copias", traza.Passes.Sum(p => p.Draws.Sum(d => d.Copies?.Length ?? 0)));
            j.WriteNumber("llamadasDesnudoCopias", traza.Passes.Sum(p => p.Draws.Sum(d => d.Copies?.Length ?? 1)));
            j.WriteNumber("renderers", renderers);
            j.WriteNumber("triangulos", ultimo.Triangles);
            j.WriteNumber("descartadas", ultimo.Culled);
            j.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    static (Corrida, FrameStats, int) Juego(string mapa, (Vec3, float, float) vista, int cuadros, DrawTrace traza)
    {
        var c = new Corrida();
        FrameStats ultimo = default;
        long previo = 0;
        double cpuPrevio = 0;
        int listos = 0;
        var motor = Programa.NuevoMotor(arnes: new Arnes { Mapa = mapa, Vista = vista, SinHud = true });
        int codigo = WindowHost.Run(motor, new WindowOptions
        {
            Title = "Vialuz (medida)", Width = 1280, Height = 720, Hidden = true, DrawTrace = traza,
            // Each frame a 60th of a second of game time, as at the display's rate, whatever the software rasteriser takes.
            FrameSeconds = 1 / 60f,
            // The reflection probe's refresh held off: each frame draws the view and its shadows alone.
            BeforeFrame = _ => { if (global::Vialuz.Juego.yo is { cargando: false } j) j.proximoReflejo = float.MaxValue; },
            AfterFrame = (m, stats) =>
            {
                long ahora = Stopwatch.GetTimestamp();
                double cpu = ThreadClock.Milliseconds();
                // The world is built when the camera exists; give the GPU a few frames to upload.
                if (global::Vialuz.Juego.yo is { cargando: false } && ++listos > 5)
                {
                    c.cuadro.Add(Stopwatch.GetElapsedTime(previo, ahora).TotalMilliseconds);
                    c.cpu.Add(cpu - cpuPrevio);
                    c.dibujo.Add(stats.DrawMs);
                    c.dibujoCpu.Add(stats.DrawCpuMs);
                    c.presentarCpu.Add(stats.PresentCpuMs);
                    c.juegoMs.Add(m.Time.FrameGameMs);
                    ultimo = stats;
                    if (c.cuadro.Count == cuadros - 1) traza.Armed = true;
                }
                previo = ahora;
                cpuPrevio = cpu;
                // Uncapped, so the median is the frame's cost and not the display's rate.
                m.Screen.TargetFrameRate = 0;
            },
            QuitWhen = _ => c.cuadro.Count >= cuadros && traza.Recorded > 0,
        });
        if (codigo != 0) throw new InvalidOperationException($"the window front end ended with {codigo}");
        return (c, ultimo, motor.Scene.Registries.Renderers.Count);
    }

    /// <summary>
    /// The traced frame issued again and again by the window library alone: the floor for those
    /// draws. The game's instanced calls are issued as one plain call each (as many calls as the
    /// game made, the strict floor), or with <paramref name="copias"/> as one call per copy, as
    /// the library draws the same picture without instancing. (The library's own instanced call
    /// uploads its matrices in one piece each time, which stops Mesa's GL thread at every call and
    /// would make a floor several times the game's own frame.)
    /// </summary>
    static Corrida Desnudo(DrawTrace traza, int cuadros, bool copias)
    {
        var c = new Corrida();
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        InitWindow(1280, 720, "Vialuz (base)");
        SetTargetFPS(0);
        var mallas = new Dictionary<uint, Raylib_cs.Mesh>();
        foreach (var (clave, t) in traza.Meshes)
        {
            var m = new Raylib_cs.Mesh(t.Positions.Length, t.Indices.Length / 3);
            m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
            t.Positions.CopyTo(m.VerticesAs<Vector3>());
            t.Normals.CopyTo(m.NormalsAs<Vector3>());
            t.Uv.CopyTo(m.TexCoordsAs<Vector2>());
            t.Indices.CopyTo(m.IndicesAs<ushort>());
            UploadMesh(ref m, false);
            mallas[clave] = m;
        }
        var material = LoadMaterialDefault();
        var mapas = new List<(uint fbo, uint tex)>();
        foreach (var p in traza.Passes)
        {
            if (p.Target == TracedTarget.Window) continue;
            uint fbo = Rlgl.LoadFramebuffer();
            uint tex = Rlgl.LoadTextureDepth(p.Size, p.Size, false);
            Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            mapas.Add((fbo, tex));
        }
        long previo = Stopwatch.GetTimestamp();
        double cpuPrevio = ThreadClock.Milliseconds();
        for (int i = 0; i < cuadros + 10; i++)
        {
            BeginDrawing();
            ClearBackground(Color.SkyBlue);
            int k = 0;
            foreach (var p in traza.Passes)
            {
                Rlgl.DrawRenderBatchActive();
                bool mapa = p.Target != TracedTarget.Window;
                if (mapa)
                {
                    Rlgl.EnableFramebuffer(mapas[k++].fbo);
                    Rlgl.Viewport(0, 0, p.Size, p.Size);
                    Rlgl.ClearScreenBuffers();
                }
                var proyeccion = Rlgl.GetMatrixProjection();
                var vista = Rlgl.GetMatrixModelview();
                Rlgl.SetMatrixProjection(p.Projection);
                Rlgl.SetMatrixModelView(p.View);
                Rlgl.EnableDepthTest();
                foreach (var d in p.Draws)
                {
                    if (d.Copies == null || !copias) DrawMesh(mallas[d.Mesh], material, d.GpuModel);
                    else foreach (var m in d.Copies) DrawMesh(mallas[d.Mesh], material, m);
                }
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
                Rlgl.SetMatrixProjection(proyeccion);
                Rlgl.SetMatrixModelView(vista);
                if (mapa)
                {
                    Rlgl.DisableFramebuffer();
                    Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
                }
            }
            EndDrawing();
            long ahora = Stopwatch.GetTimestamp();
            double cpu = ThreadClock.Milliseconds();
            if (i >= 10)
            {
                c.cuadro.Add(Stopwatch.GetElapsedTime(previo, ahora).TotalMilliseconds);
                c.cpu.Add(cpu - cpuPrevio);
            }
            previo = ahora;
            cpuPrevio = cpu;
        }
        foreach (var (fbo, tex) in mapas) { Rlgl.UnloadFramebuffer(fbo); Rlgl.UnloadTexture(tex); }
        foreach (var m in mallas.Values) UnloadMesh(m);
        CloseWindow();
        return c;
    }

    static double Mediana(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var o = v.Order().ToArray();
        return o.Length % 2 == 1 ? o[o.Length / 2] : (o[o.Length / 2 - 1] + o[o.Length / 2]) / 2;
    }
}
