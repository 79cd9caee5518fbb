using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text;

namespace Vialuz.Bench;

/// <summary>
/// "asignacion MAPA [CUADROS]": the real game with the player's car on full throttle, headless and
/// (with a display) in a hidden window, each frame one 60th of a second of game time: the bytes
/// each frame allocates on the game thread, against a budget of none, and what the runtime saw
/// allocated meanwhile (it samples about every 100 KB, so only what adds up shows).
/// </summary>
public static class ConducirBench
{
    public readonly record struct Cuadro(double ms, long bytes);

    /// <summary>Frames from the first drivable one left out before counting: the start's own one-off work.</summary>
    public const int Previos = 60;

    public static Cuadro[] SinVentana(string mapa, int cuadros, Muestras? muestras = null)
    {
        var motor = Programa.NuevoMotor(arnes: Conduciendo(mapa));
        if (HeadlessHost.RunUntil(motor, () => Juego.yo is { cargando: false } j && j.Engine == motor, 60) < 0)
            throw new InvalidOperationException($"\"{mapa}\" did not finish loading");
        HeadlessHost.RunFrames(motor, Previos);
        if (muestras != null) muestras.Activa = true;
        var r = new Cuadro[cuadros];
        for (int i = 0; i < cuadros; i++)
        {
            long antes = GC.GetAllocatedBytesForCurrentThread();
            HeadlessHost.RunFrames(motor, 1);
            r[i] = new Cuadro(motor.Time.FrameGameMs, GC.GetAllocatedBytesForCurrentThread() - antes);
        }
        if (muestras != null) muestras.Activa = false;
        return r;
    }

    public static Cuadro[] EnVentana(string mapa, int cuadros, Muestras? muestras = null)
    {
        var r = new List<Cuadro>(cuadros);
        int listos = 0;
        long antes = 0;
        var motor = Programa.NuevoMotor(arnes: Conduciendo(mapa));
        int codigo = WindowHost.Run(motor, new WindowOptions
        {
            Title = "Vialuz (asignación)", Width = 1280, Height = 720, Hidden = true, FrameSeconds = 1 / 60f,
            AfterFrame = (m, _) =>
            {
                long ahora = GC.GetAllocatedBytesForCurrentThread();
                if (Juego.yo is { cargando: false } && ++listos > Previos) r.Add(new Cuadro(m.Time.FrameGameMs, ahora - antes));
                if (muestras != null) muestras.Activa = listos >= Previos && r.Count < cuadros;
                antes = ahora;
                m.Screen.TargetFrameRate = 0;
            },
            QuitWhen = _ => r.Count >= cuadros,
        });
        if (codigo != 0) throw new InvalidOperationException($"the window front end ended with {codigo}");
        return [.. r];
    }

    /// <summary>The map and the full-throttle script for one run.</summary>
    static Arnes Conduciendo(string mapa) => new() { Mapa = mapa, Guion = Arnes.LeerGuion("0:a") };

    public static string Medir(string mapa, int cuadros)
    {
        var s = new StringBuilder();
        s.AppendLine(CultureInfo.InvariantCulture, $"asignacion {mapa}: {cuadros} cuadros de 1/60 s acelerando, desde el {Previos + 1}.º conducible; presupuesto 0 B por cuadro");
        using (var muestras = new Muestras())
        {
            Linea(s, "sin ventana", SinVentana(mapa, cuadros, muestras), muestras);
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            s.AppendLine("  en ventana: sin pantalla (corre el bench bajo xvfb-run)");
        else
        {
            using var muestras = new Muestras();
            Linea(s, "en ventana", EnVentana(mapa, cuadros, muestras), muestras);
        }
        return s.ToString();
    }

    static void Linea(StringBuilder s, string donde, Cuadro[] r, Muestras muestras)
    {
        long total = r.Sum(c => c.bytes), max = r.Max(c => c.bytes);
        int con = r.Count(c => c.bytes > 0);
        s.AppendLine(CultureInfo.InvariantCulture,
            $"  {donde,-12} {total / (double)r.Length,10:0.0} B/cuadro de media, máximo {max} B, {con} de {r.Length} cuadros reservan; juego {Resumen.De(r.Select(c => c.ms))} ms");
        foreach (var (tipo, bytes) in muestras.Tipos().Take(6))
            s.AppendLine(CultureInfo.InvariantCulture, $"      ~{bytes / 1024.0,8:0} KB  {tipo}");
    }

    /// <summary>The runtime's allocation samples (one per ~100 KB on a heap) by type, while it lives.</summary>
    public sealed class Muestras : EventListener
    {
        readonly Dictionary<string, long> porTipo = new();
        volatile bool activa;

        /// <summary>Samples count only while this is on: the measured frames.</summary>
        public bool Activa { get => activa; set => activa = value; }

        protected override void OnEventSourceCreated(EventSource fuente)
        {
            // GC keyword, verbose: GCAllocationTick.
            if (fuente.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(fuente, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!activa || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int iTipo = e.PayloadNames!.IndexOf("TypeName"), iBytes = e.PayloadNames.IndexOf("AllocationAmount64");
            if (iTipo < 0 || iBytes < 0) return;
            string tipo = e.Payload[iTipo] as string ?? "?";
            long bytes = Convert.ToInt64(e.Payload[iBytes], CultureInfo.InvariantCulture);
            lock (porTipo) porTipo[tipo] = porTipo.GetValueOrDefault(tipo) + bytes;
        }

        public IEnumerable<(string, long)> Tipos()
        {
            lock (porTipo) return porTipo.OrderByDescending(p => p.Value).Select(p => (p.Key, p.Value)).ToArray();
        }
    }
}
