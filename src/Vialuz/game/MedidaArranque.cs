using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vialuz;

/// <summary>
/// --medir-arranque: how long a start takes, for the start-up bench. The moments are Main
/// entered, the first frame shown (the loading screen), the world built, the physics ready, the
/// car and controls ready, the first drivable frame, and "fluido" once 30 frames in a row have
/// each kept the game under 2 ms (the just-in-time compiler and the physics have settled). They
/// are kept in memory and printed on standard output when the measurement ends, so the printing
/// (the console's own start-up among it) costs the start nothing: one line per moment,
/// "arranque NOMBRE MS marca TICKS", MS from the process's start and TICKS the monotonic clock
/// (<see cref="Stopwatch.GetTimestamp"/>), so a parent process can take its own figure. With
/// --medir-asignacion N it then counts the bytes allocated over N more frames. The game quits
/// when done.
/// </summary>
public static class MedidaArranque
{
    public const int CuadrosFluidos = 30;
    public const double MsFluido = 2.0;
    /// <summary>Frames a start may take to settle before the measurement gives up.</summary>
    public const int CuadrosMaximos = 1200;

    public static bool Activa;
    /// <summary>Frames whose allocations are counted once the start is smooth; 0 for none.</summary>
    public static int CuadrosAsignacion;

    static readonly List<(string momento, long marca)> momentos = new(16);
    static readonly List<(string etapa, double ms)> etapas = new(32);
    static int cuadros, racha, contados, conducible = -1;
    static bool fluido;
    static long asignadoAntes, asignadoMax, asignadoTotal;
    static string? gc, jit, fallo;

    /// <summary>The measurement has all it asked for (or gave up); the window closes.</summary>
    public static bool Terminada { get; private set; }

    /// <summary>Called by the game where a moment happens; nothing when not measuring.</summary>
    public static void Marcar(string momento, long marca = 0)
    {
        if (Activa) momentos.Add((momento, marca != 0 ? marca : Stopwatch.GetTimestamp()));
    }

    /// <summary>A build stage's or the physics' time, printed with the moments.</summary>
    public static void Etapa(string nombre, double ms)
    {
        if (Activa) etapas.Add((nombre, ms));
    }

    /// <summary>The window front end's after-frame hook.</summary>
    public static void TrasCuadro(Engine motor, FrameStats _)
    {
        long ahora = Stopwatch.GetTimestamp();
        cuadros++;
        if (cuadros == 1) momentos.Add(("primer-cuadro", ahora));
        if (conducible < 0)
        {
            if (Juego.yo is { cargando: false })
            {
                conducible = cuadros;
                momentos.Add(("conducible", ahora));
                // Collections stop the main thread too: how many the start cost, and for how long.
                gc = string.Create(CultureInfo.InvariantCulture,
                    $"g0={GC.CollectionCount(0)} g1={GC.CollectionCount(1)} g2={GC.CollectionCount(2)} pausa={GC.GetTotalPauseDuration().TotalMilliseconds:0.0}");
                // What the precompiled code left to the just-in-time compiler, on every thread.
                jit = string.Create(CultureInfo.InvariantCulture,
                    $"metodos={System.Runtime.JitInfo.GetCompiledMethodCount()} ms={System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0.0}");
            }
            else if (Juego.yo?.fallo != null) Rendirse("el mundo no se construyó");
            return;
        }
        if (!fluido)
        {
            racha = motor.Time.FrameGameMs < MsFluido ? racha + 1 : 0;
            if (racha >= CuadrosFluidos)
            {
                fluido = true;
                momentos.Add(("fluido", ahora));
                asignadoAntes = GC.GetAllocatedBytesForCurrentThread();
                if (CuadrosAsignacion <= 0) Terminar();
            }
            else if (cuadros - conducible > CuadrosMaximos) Rendirse($"{CuadrosMaximos} cuadros sin {CuadrosFluidos} seguidos bajo {MsFluido} ms");
            return;
        }
        // By frame: one that allocates stands out from many that do not.
        long asignado = GC.GetAllocatedBytesForCurrentThread();
        long esta = asignado - asignadoAntes;
        asignadoAntes = asignado;
        asignadoTotal += esta;
        asignadoMax = Math.Max(asignadoMax, esta);
        if (++contados >= CuadrosAsignacion) Terminar();
    }

    static void Rendirse(string porque)
    {
        fallo = porque;
        Terminar();
    }

    static void Terminar()
    {
        if (Terminada) return;
        Terminada = true;
        Console.Out.Write(Informe());
        Console.Out.Flush();
    }

    /// <summary>The window closed before the measurement ended (--salir-tras, say): what there is.</summary>
    public static void AlSalir()
    {
        if (Activa) Terminar();
    }

    /// <summary>What was measured, in the lines the bench reads.</summary>
    static string Informe()
    {
        long inicio = InicioProceso();
        var s = new StringBuilder();
        foreach (var (momento, marca) in momentos)
            s.AppendLine(CultureInfo.InvariantCulture, $"arranque {momento} {(marca - inicio) * 1000.0 / Stopwatch.Frequency:0.0} marca {marca}");
        s.Append("arranque etapas");
        foreach (var (etapa, ms) in etapas) s.Append(CultureInfo.InvariantCulture, $" {etapa}={ms:0.0}");
        s.AppendLine();
        if (gc != null) s.AppendLine("arranque gc " + gc);
        if (jit != null) s.AppendLine("arranque jit " + jit);
        if (fluido) s.AppendLine(CultureInfo.InvariantCulture, $"arranque cuadros {cuadros - conducible - contados}");
        if (contados > 0)
            s.AppendLine(CultureInfo.InvariantCulture, $"arranque asignacion {asignadoTotal / (double)contados:0.0} B/cuadro, maximo {asignadoMax} B, {contados} cuadros");
        if (fallo != null) s.AppendLine("arranque fallo " + fallo);
        return s.ToString();
    }

    /// <summary>The process's start on the monotonic clock; the system keeps it to 1/100 s.</summary>
    static long InicioProceso()
    {
        using var p = Process.GetCurrentProcess();
        TimeSpan vivo = DateTime.Now - p.StartTime;
        return Stopwatch.GetTimestamp() - (long)(vivo.TotalSeconds * Stopwatch.Frequency);
    }
}
