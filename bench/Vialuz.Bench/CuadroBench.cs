using System.Diagnostics;
using System.Text.Json;

namespace Vialuz.Bench;

/// <summary>
/// Renders the real game in a hidden window from a fixed camera pose and reports, over the
/// frames after the world is up, the median whole-frame time, the CPU time of issuing the 3-D
/// frame and what it drew. Needs a display (xvfb-run).
/// </summary>
public static class CuadroBench
{
    public static string Medir(string mapa, (Vec3, float, float) vista, int cuadros)
    {
        Arnes.Mapa = mapa;
        Arnes.Vista = vista;
        var marcos = new List<double>();
        var dibujo = new List<double>();
        FrameStats ultimo = default;
        long previo = 0;
        int listos = 0;
        var motor = Programa.NuevoMotor();
        int codigo = WindowHost.Run(motor, new WindowOptions
        {
            Title = "Vialuz (medida)", Width = 1280, Height = 720, Hidden = true,
            AfterFrame = (m, stats) =>
            {
                long ahora = Stopwatch.GetTimestamp();
                // The world is built when the camera exists; give the GPU a few frames to upload.
                if (Juego.yo is { cargando: false } && ++listos > 5)
                {
                    marcos.Add(Stopwatch.GetElapsedTime(previo, ahora).TotalMilliseconds);
                    dibujo.Add(stats.DrawMs);
                    ultimo = stats;
                }
                previo = ahora;
                // Uncapped, so the median is the frame's cost and not the display's rate.
                m.Screen.TargetFrameRate = 0;
            },
            QuitWhen = _ => marcos.Count >= cuadros,
        });
        if (codigo != 0) throw new InvalidOperationException($"the window front end ended with {codigo}");

        using var buffer = new MemoryStream();
        using (var j = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            j.WriteStartObject();
            j.WriteString("mapa", mapa);
            j.WriteNumber("cuadros", marcos.Count);
            j.WriteNumber("cuadroMedianaMs", Math.Round(Mediana(marcos), 2));
            j.WriteNumber("dibujoCpuMedianaMs", Math.Round(Mediana(dibujo), 3));
            j.WriteNumber("llamadas", ultimo.DrawCalls);
            j.WriteNumber("llamadasSombra", ultimo.ShadowDrawCalls);
            j.WriteNumber("triangulos", ultimo.Triangles);
            j.WriteNumber("descartadas", ultimo.Culled);
            j.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    static double Mediana(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var o = v.Order().ToArray();
        return o.Length % 2 == 1 ? o[o.Length / 2] : (o[o.Length / 2 - 1] + o[o.Length / 2]) / 2;
    }
}
