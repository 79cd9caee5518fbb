using System.Diagnostics;
using System.Globalization;

namespace Vialuz;

/// <summary>
/// --medir-arranque: how long a start takes, for the start-up bench. On standard output, one line
/// per moment: "arranque NOMBRE MS marca TICKS", MS from the process's start and TICKS the
/// monotonic clock (<see cref="Stopwatch.GetTimestamp"/>), so a parent process can take its own
/// figure. The moments: Main entered, the first frame shown (the loading screen), the world built,
/// the physics ready, the first drivable frame, and "fluido" once 30 frames in a row have each
/// kept the game under 2 ms (the just-in-time compiler has settled). With --medir-asignacion N it
/// then counts the bytes allocated over N more frames. The game quits when done.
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

    static long inicioProceso = long.MinValue;
    static int cuadros, racha, contados, conducible = -1;
    static bool fluido;
    static long asignadoAntes, asignadoMax, asignadoTotal;
    static readonly List<(string etapa, double ms)> etapas = new();

    /// <summary>The measurement has all it asked for (or gave up); the window closes.</summary>
    public static bool Terminada { get; private set; }

    /// <summary>Called by the game where a moment happens; nothing when not measuring.</summary>
    public static void Marcar(string momento, long marca = 0)
    {
        if (Activa) Escribir(momento, marca != 0 ? marca : Stopwatch.GetTimestamp());
    }

    /// <summary>A build stage's or the physics' time, printed with the first drivable frame.</summary>
    public static void Etapa(string nombre, double ms)
    {
        if (Activa) etapas.Add((nombre, ms));
    }

    /// <summary>The window front end's after-frame hook.</summary>
    public static void TrasCuadro(Engine motor, FrameStats _)
    {
        long ahora = Stopwatch.GetTimestamp();
        cuadros++;
        if (cuadros == 1) Escribir("primer-cuadro", ahora);
        if (conducible < 0)
        {
            if (Juego.yo is { cargando: false })
            {
                conducible = cuadros;
                Escribir("conducible", ahora);
                var linea = new System.Text.StringBuilder("arranque etapas");
                foreach (var (etapa, ms) in etapas) linea.Append(CultureInfo.InvariantCulture, $" {etapa}={ms:0.0}");
                Console.Out.WriteLine(linea.ToString());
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
                Escribir("fluido", ahora);
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"arranque cuadros {cuadros - conducible}"));
                if (CuadrosAsignacion <= 0) Terminada = true;
                asignadoAntes = GC.GetAllocatedBytesForCurrentThread();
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
        if (++contados >= CuadrosAsignacion)
        {
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"arranque asignacion {asignadoTotal / (double)contados:0.0} B/cuadro, maximo {asignadoMax} B, {contados} cuadros"));
            Console.Out.Flush();
            Terminada = true;
        }
    }

    static void Rendirse(string porque)
    {
        Console.Out.WriteLine("arranque fallo " + porque);
        Console.Out.Flush();
        Terminada = true;
    }

    static void Escribir(string momento, long marca)
    {
        if (inicioProceso == long.MinValue) inicioProceso = InicioProceso();
        double ms = (marca - inicioProceso) * 1000.0 / Stopwatch.Frequency;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"arranque {momento} {ms:0.0} marca {marca}"));
        Console.Out.Flush();
    }

    /// <summary>The process's start on the monotonic clock; the system keeps it to 1/100 s.</summary>
    static long InicioProceso()
    {
        using var p = Process.GetCurrentProcess();
        TimeSpan vivo = DateTime.Now - p.StartTime;
        return Stopwatch.GetTimestamp() - (long)(vivo.TotalSeconds * Stopwatch.Frequency);
    }
}
