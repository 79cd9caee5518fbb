/*
 * Finds or starts a PulseAudio server and records what is played into it, by driving the
 * command-line tools as child processes. Abrir is the only way in: it checks the tools, prefers
 * the server given by the environment, and otherwise launches one and polls it with Responde until
 * it answers. The caller then passes Direccion to whatever plays sound and calls Grabar to record.
 * Each Grabacion owns its own parec process and must be disposed before its file is complete.
 */
using System.Diagnostics;

namespace Vialuz.Tests.SoundFx;

/// <summary>
/// A PulseAudio server whose only output is a null sink, to play the game into and record its
/// monitor: the one named by PULSE_SERVER (as .ci/run starts it), else a private one started here
/// when pulseaudio is installed, stopped again on dispose.
/// </summary>
internal sealed class ServidorSonido : IDisposable
{
    public string Direccion { get; }
    /// <summary>
    /// Null, like carpeta, when the server came from PULSE_SERVER, so Dispose leaves a server it
    /// did not start running.
    /// </summary>
    readonly Process? propio;
    readonly Carpeta? carpeta;

    ServidorSonido(string direccion, Process? propio, Carpeta? carpeta)
    {
        Direccion = direccion;
        this.propio = propio;
        this.carpeta = carpeta;
    }

    /// <summary>
    /// Walks PATH in order and returns the first full path where a file of that name exists, or
    /// null; an unset PATH counts as empty.
    /// </summary>
    public static string? Programa(string nombre)
    {
        foreach (string d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(d, nombre))) return Path.Combine(d, nombre);
        return null;
    }

    /// <summary>The server, or null (with why) when there is none to be had.</summary>
    public static ServidorSonido? Abrir(out string porQue)
    {
        porQue = "";
        if (Programa("parec") == null || Programa("pactl") == null)
        {
            porQue = "parec and pactl (pulseaudio-utils) are not installed";
            return null;
        }
        string? dado = Environment.GetEnvironmentVariable("PULSE_SERVER");
        if (!string.IsNullOrEmpty(dado))
        {
            // A named server that does not answer ends the search with null; no private one is
            // started in its place.
            if (Responde(dado)) return new ServidorSonido(dado, null, null);
            porQue = $"PULSE_SERVER={dado} does not answer";
            return null;
        }
        string? pulse = Programa("pulseaudio");
        if (pulse == null)
        {
            porQue = "no PULSE_SERVER and pulseaudio is not installed";
            return null;
        }
        var c = new Carpeta();
        string direccion = "unix:" + c["nativo"];
        // With -n no default script is loaded, so the null sink is the only output, and the
        // negative idle time keeps the server up while no client is connected.
        var inicio = new ProcessStartInfo(pulse) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr",
            "-L", "module-null-sink sink_name=vialuz rate=48000 channels=2 norewinds=1",
            "-L", $"module-native-protocol-unix socket={c["nativo"]} auth-anonymous=1",
        }) inicio.ArgumentList.Add(a);
        inicio.Environment["PULSE_RUNTIME_PATH"] = Directory.CreateDirectory(c["run"]).FullName;
        inicio.Environment["PULSE_STATE_PATH"] = Directory.CreateDirectory(c["estado"]).FullName;
        var p = Process.Start(inicio)!;
        // Both redirected streams are drained in the background, since a full pipe would block the
        // server.
        _ = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // Up to 50 tries, 200 ms apart: about 10 s when probes fail quickly, longer when they
        // hang. A server that exits early ends the loop at once.
        for (int i = 0; i < 50 && !p.HasExited; i++)
        {
            if (Responde(direccion)) return new ServidorSonido(direccion, p, c);
            Thread.Sleep(200);
        }
        if (!p.HasExited) p.Kill();
        p.Dispose();
        c.Dispose();
        porQue = "the private PulseAudio server did not start";
        return null;
    }

    /// <summary>
    /// Runs "pactl info" against the address and takes exit code 0 as a yes; a probe still running
    /// after 5 s is killed and counts as a no.
    /// </summary>
    static bool Responde(string direccion)
    {
        var inicio = new ProcessStartInfo("pactl") { RedirectStandardOutput = true, RedirectStandardError = true };
        inicio.ArgumentList.Add("-s");
        inicio.ArgumentList.Add(direccion);
        inicio.ArgumentList.Add("info");
        using var p = Process.Start(inicio)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(5000)) { p.Kill(); return false; }
        return p.ExitCode == 0;
    }

    /// <summary>Starts recording the default sink's monitor: stereo 32-bit float at 48 kHz into <paramref name="archivo"/>.</summary>
    public Grabacion Grabar(string archivo) => new(Direccion, archivo);

    public void Dispose()
    {
        if (propio != null)
        {
            // The process has to be gone before its folder, which holds its socket and state, is
            // disposed.
            if (!propio.HasExited) { propio.Kill(); propio.WaitForExit(5000); }
            propio.Dispose();
        }
        carpeta?.Dispose();
    }

    internal sealed class Grabacion : IDisposable
    {
        readonly Process p;
        readonly Task copia;
        readonly FileStream salida;

        public Grabacion(string direccion, string archivo)
        {
            var inicio = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { "-s", direccion, "-d", "@DEFAULT_MONITOR@", "--format=float32le", "--rate=48000", "--channels=2", "--raw", "--latency-msec=20" })
                inicio.ArgumentList.Add(a);
            p = Process.Start(inicio)!;
            _ = p.StandardError.ReadToEndAsync();
            salida = File.Create(archivo);
            // Raw samples are copied to the file in the background until parec closes its output,
            // so the file has no header.
            copia = p.StandardOutput.BaseStream.CopyToAsync(salida);
        }

        public void Dispose()
        {
            // Killing parec ends its output, which lets the copy finish; only then is the file
            // closed, so the samples already in the pipe still reach it.
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
            try { copia.Wait(5000); } catch (AggregateException) { }
            salida.Dispose();
            p.Dispose();
        }
    }
}
