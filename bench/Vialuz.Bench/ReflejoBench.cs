using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vialuz.Bench;

/// <summary>
/// What following the player with the reflection probe costs a frame: the real game in a hidden
/// window, the chase camera behind the car at its start, run with the refresh held off and with
/// it on (twice each, interleaved, so drift on a shared machine falls on both), beside a bare
/// Raylib-cs loop in the same process. Needs a display (xvfb-run); Mesa's threaded GL is used
/// when the process starts with mesa_glthread=true.
/// </summary>
public static class ReflejoBench
{
    /// <summary>Samples of one run, one entry per measured frame.</summary>
    sealed class Corrida
    {
        public readonly List<double> cuadro = new(), dibujo = new();
        public readonly List<bool> conCara = new();
        public double cpuPorCuadro;
        public int llamadasSonda;
    }

    public static string Medir(string mapa, int cuadros)
    {
        var texto = new System.Text.StringBuilder();
        string glthread = Environment.GetEnvironmentVariable("mesa_glthread") ?? "(unset)";
        var base0 = Desnudo(cuadros);
        var sin = new List<Corrida>();
        var con = new List<Corrida>();
        // A B B A: the two runs of each kind straddle the middle of the measurement.
        sin.Add(Juego(mapa, cuadros, refresco: false));
        con.Add(Juego(mapa, cuadros, refresco: true));
        con.Add(Juego(mapa, cuadros, refresco: true));
        sin.Add(Juego(mapa, cuadros, refresco: false));
        var base1 = Desnudo(cuadros);

        double desnudo = Mediana([.. base0.cuadro, .. base1.cuadro]);
        double desnudoCpu = (base0.cpuPorCuadro + base1.cpuPorCuadro) / 2;
        var todosSin = Unir(sin);
        var todosCon = Unir(con);
        double mSin = Mediana(todosSin.cuadro), mCon = Mediana(todosCon.cuadro);
        double dSin = Mediana(todosSin.dibujo), dCon = Mediana(todosCon.dibujo);
        double cSin = sin.Average(c => c.cpuPorCuadro), cCon = con.Average(c => c.cpuPorCuadro);
        int caras = todosCon.conCara.Count(x => x);
        var conCara = todosCon.cuadro.Where((_, i) => todosCon.conCara[i]).ToList();
        var sinCara = todosCon.cuadro.Where((_, i) => !todosCon.conCara[i]).ToList();

        texto.AppendLine($"mapa {mapa}, {cuadros} cuadros por corrida, mesa_glthread={glthread}");
        texto.AppendLine($"bucle Raylib-cs desnudo (base)    cuadro {desnudo,8:0.00} ms   cpu {desnudoCpu,8:0.00} ms/cuadro");
        Linea(texto, "juego sin refresco", mSin, dSin, cSin, desnudo, desnudoCpu);
        Linea(texto, "juego con refresco", mCon, dCon, cCon, desnudo, desnudoCpu);
        texto.AppendLine($"con/sin refresco: cuadro ×{mCon / mSin:0.000}   dibujo ×{dCon / dSin:0.000}   cpu ×{cCon / cSin:0.000}   (presupuesto ×1.150)");
        texto.AppendLine($"cuadros con una cara de la sonda: {caras} de {todosCon.conCara.Count}, mediana {Mediana(conCara):0.00} ms frente a {Mediana(sinCara):0.00} ms sin ella; {todosCon.llamadasSonda} llamadas por cara");
        texto.Append($"corridas sin: {string.Join(", ", sin.Select(c => Mediana(c.cuadro).ToString("0.00")))} ms; con: {string.Join(", ", con.Select(c => Mediana(c.cuadro).ToString("0.00")))} ms");
        return texto.ToString();
    }

    static void Linea(System.Text.StringBuilder t, string nombre, double cuadro, double dibujo, double cpu, double desnudo, double desnudoCpu) =>
        t.AppendLine($"{nombre,-34} cuadro {cuadro,8:0.00} ms ×{cuadro / desnudo,6:0.0}   cpu {cpu,8:0.00} ms/cuadro ×{cpu / desnudoCpu,6:0.0}   dibujo 3-D {dibujo,7:0.00} ms");

    static Corrida Unir(List<Corrida> corridas)
    {
        var u = new Corrida();
        foreach (var c in corridas)
        {
            u.cuadro.AddRange(c.cuadro);
            u.dibujo.AddRange(c.dibujo);
            u.conCara.AddRange(c.conCara);
            u.llamadasSonda = Math.Max(u.llamadasSonda, c.llamadasSonda);
        }
        return u;
    }

    /// <summary>The floor under any frame: a window cleared and swapped, nothing drawn.</summary>
    static Corrida Desnudo(int cuadros)
    {
        var c = new Corrida();
        SetConfigFlags(ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint);
        InitWindow(1280, 720, "Vialuz (base)");
        SetTargetFPS(0);
        var proceso = Process.GetCurrentProcess();
        long previo = Stopwatch.GetTimestamp();
        TimeSpan cpu0 = TimeSpan.Zero;
        for (int i = 0; i < cuadros + 10; i++)
        {
            BeginDrawing();
            ClearBackground(Color.SkyBlue);
            EndDrawing();
            long ahora = Stopwatch.GetTimestamp();
            if (i == 9) { proceso.Refresh(); cpu0 = proceso.TotalProcessorTime; }
            if (i >= 10) c.cuadro.Add(Stopwatch.GetElapsedTime(previo, ahora).TotalMilliseconds);
            previo = ahora;
        }
        proceso.Refresh();
        c.cpuPorCuadro = (proceso.TotalProcessorTime - cpu0).TotalMilliseconds / cuadros;
        CloseWindow();
        return c;
    }

    /// <summary>
    /// The game at its start, standing still, for <paramref name="cuadros"/> frames after the
    /// world is up and the build's own capture is done. Without the refresh the bench keeps
    /// pushing the game's next refresh time away, which is the game as it was before.
    /// </summary>
    static Corrida Juego(string mapa, int cuadros, bool refresco)
    {
        Arnes.Mapa = mapa;
        Arnes.Vista = null;
        Arnes.SinHud = true;
        var c = new Corrida();
        var proceso = Process.GetCurrentProcess();
        TimeSpan cpu0 = TimeSpan.Zero;
        long previo = 0;
        int listos = 0;
        var motor = Programa.NuevoMotor();
        int codigo = WindowHost.Run(motor, new WindowOptions
        {
            Title = "Vialuz (medida)", Width = 1280, Height = 720, Hidden = true,
            BeforeFrame = _ =>
            {
                if (!refresco && global::Vialuz.Juego.yo is { } j) j.proximoReflejo = float.MaxValue;
            },
            AfterFrame = (m, stats) =>
            {
                long ahora = Stopwatch.GetTimestamp();
                // Past the loading screen, the GPU's first uploads and the build's capture.
                if (global::Vialuz.Juego.yo is { cargando: false } && ++listos > 10)
                {
                    if (listos == 11) { proceso.Refresh(); cpu0 = proceso.TotalProcessorTime; }
                    else
                    {
                        c.cuadro.Add(Stopwatch.GetElapsedTime(previo, ahora).TotalMilliseconds);
                        c.dibujo.Add(stats.DrawMs);
                        c.conCara.Add(stats.ProbeDrawCalls > 0);
                        c.llamadasSonda = Math.Max(c.llamadasSonda, stats.ProbeDrawCalls);
                    }
                }
                previo = ahora;
                m.Screen.TargetFrameRate = 0;
            },
            QuitWhen = _ => c.cuadro.Count >= cuadros,
        });
        if (codigo != 0) throw new InvalidOperationException($"the window front end ended with {codigo}");
        proceso.Refresh();
        c.cpuPorCuadro = (proceso.TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(1, c.cuadro.Count);
        return c;
    }

    static double Mediana(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var o = v.Order().ToArray();
        return o.Length % 2 == 1 ? o[o.Length / 2] : (o[o.Length / 2 - 1] + o[o.Length / 2]) / 2;
    }
}
