using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vialuz.Bench;

/// <summary>
/// What following the player with the reflection probe costs a frame: the real game in a hidden
/// window, the chase camera behind the car at its start, in blocks with the refresh held off and
/// on by turns, beside a bare Raylib-cs loop in the same process. Needs a display (xvfb-run); Mesa's threaded GL is used
/// when the process starts with mesa_glthread=true.
/// </summary>
public static class ReflejoBench
{
    /// <summary>Samples of one run, one entry per measured frame.</summary>
    sealed class Corrida
    {
        public readonly List<double> cuadro = new(), dibujo = new();
        public double cpuPorCuadro;
        public int llamadas, triangulos, llamadasSombra;
        public int llamadasSonda, triangulosSonda;
    }

    /// <summary>Frames of each block that counts, after the frames that let the last block's captures finish.</summary>
    const int Bloque = 30, Transicion = 8;

    public static string Medir(string mapa, int cuadros)
    {
        var texto = new System.Text.StringBuilder();
        string glthread = Environment.GetEnvironmentVariable("mesa_glthread") ?? "(unset)";
        var base0 = Desnudo(cuadros);
        var (sin, con) = Juego(mapa, cuadros);
        var base1 = Desnudo(cuadros);

        double desnudo = Mediana([.. base0.cuadro, .. base1.cuadro]);
        double desnudoCpu = (base0.cpuPorCuadro + base1.cpuPorCuadro) / 2;
        double mSin = Mediana(sin.cuadro), mCon = Mediana(con.cuadro);
        double dSin = Mediana(sin.dibujo), dCon = Mediana(con.dibujo);

        texto.AppendLine($"mapa {mapa}, {sin.cuadro.Count} + {con.cuadro.Count} cuadros en bloques alternos de {Bloque}, mesa_glthread={glthread}");
        texto.AppendLine($"bucle Raylib-cs desnudo (base)    cuadro {desnudo,8:0.00} ms   cpu {desnudoCpu,8:0.00} ms/cuadro");
        Linea(texto, "juego sin refresco", mSin, dSin, sin.cpuPorCuadro, desnudo, desnudoCpu);
        Linea(texto, "juego con refresco", mCon, dCon, con.cpuPorCuadro, desnudo, desnudoCpu);
        texto.AppendLine($"con/sin refresco: cuadro ×{mCon / mSin:0.000}   dibujo ×{dCon / dSin:0.000}   cpu ×{con.cpuPorCuadro / sin.cpuPorCuadro:0.000}   (presupuesto ×1.150)");
        texto.Append($"una cara de la sonda: hasta {con.llamadasSonda} llamadas y {con.triangulosSonda} triángulos (la vista: {sin.llamadas} llamadas, {sin.triangulos} triángulos, {sin.llamadasSombra} en sombras)");
        return texto.ToString();
    }

    static void Linea(System.Text.StringBuilder t, string nombre, double cuadro, double dibujo, double cpu, double desnudo, double desnudoCpu) =>
        t.AppendLine($"{nombre,-34} cuadro {cuadro,8:0.00} ms ×{cuadro / desnudo,6:0.0}   cpu {cpu,8:0.00} ms/cuadro ×{cpu / desnudoCpu,6:0.0}   dibujo 3-D {dibujo,7:0.00} ms");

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
    /// The game at its start, standing still, once the world is up and the build's own capture
    /// is done: blocks of frames with the refresh held off (the bench keeps pushing the game's
    /// next refresh time away, which is the game as it was before) and blocks with it on, in
    /// turn, in one world, so a busy spell of the machine falls on both kinds alike.
    /// </summary>
    static (Corrida sin, Corrida con) Juego(string mapa, int cuadros)
    {
        var sin = new Corrida();
        var con = new Corrida();
        var proceso = Process.GetCurrentProcess();
        TimeSpan cpu = TimeSpan.Zero;
        long previo = 0;
        int listos = 0;
        bool Refresco(int n) => (n / (Bloque + Transicion)) % 2 == 1;
        bool Cuenta(int n) => n % (Bloque + Transicion) >= Transicion;
        var opciones = new WindowOptions
        {
            Title = "Vialuz (medida)", Width = 1280, Height = 720, Hidden = true,
            BeforeFrame = _ =>
            {
                if (global::Vialuz.Juego.yo is not { cargando: false } j) return;
                if (!Refresco(listos)) j.proximoReflejo = float.MaxValue;
                else if (j.proximoReflejo == float.MaxValue) j.proximoReflejo = 0f;
            },
            AfterFrame = (m, stats) =>
            {
                long ahora = Stopwatch.GetTimestamp();
                m.Screen.TargetFrameRate = 0;
                if (global::Vialuz.Juego.yo is not { cargando: false }) { previo = ahora; return; }
                // Block 0 lets the GPU take in the world and the build's capture finish; it does not count.
                int k = listos++;
                proceso.Refresh();
                var c = Refresco(k) ? con : sin;
                if (k >= Bloque + Transicion && Cuenta(k))
                {
                    c.cuadro.Add(Stopwatch.GetElapsedTime(previo, ahora).TotalMilliseconds);
                    c.dibujo.Add(stats.DrawMs);
                    c.cpuPorCuadro += (proceso.TotalProcessorTime - cpu).TotalMilliseconds;
                    c.llamadasSonda = Math.Max(c.llamadasSonda, stats.ProbeDrawCalls);
                    c.triangulosSonda = Math.Max(c.triangulosSonda, stats.ProbeTriangles);
                    c.llamadas = stats.DrawCalls;
                    c.triangulos = stats.Triangles;
                    c.llamadasSombra = stats.ShadowDrawCalls;
                }
                cpu = proceso.TotalProcessorTime;
                previo = ahora;
            },
            QuitWhen = _ => sin.cuadro.Count >= cuadros && con.cuadro.Count >= cuadros,
        };
        // A virtual display now and then refuses a window before any frame: ask again.
        int codigo = 2;
        for (int intento = 0; intento < 3 && codigo == 2; intento++)
        {
            if (intento > 0) Thread.Sleep(500);
            var motor = Programa.NuevoMotor(arnes: new Arnes { Mapa = mapa, SinHud = true });
            codigo = WindowHost.Run(motor, opciones);
            if (motor.Time.FrameCount > 0) break;
        }
        if (codigo != 0) throw new InvalidOperationException($"the window front end ended with {codigo}");
        sin.cpuPorCuadro /= Math.Max(1, sin.cuadro.Count);
        con.cpuPorCuadro /= Math.Max(1, con.cuadro.Count);
        return (sin, con);
    }

    static double Mediana(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var o = v.Order().ToArray();
        return o.Length % 2 == 1 ? o[o.Length / 2] : (o[o.Length / 2 - 1] + o[o.Length / 2]) / 2;
    }
}
