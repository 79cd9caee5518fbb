using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vialuz.Tests.Game;

/// <summary>
/// An X server of the test's own (Xvfb), for displays the suite's one is not (without GLX, in
/// 8-bit colour) or beside it. The server takes the first number free, counting from 0, far below
/// the numbers the suites of this machine are given, so it never takes one another suite will want.
/// </summary>
internal sealed partial class PantallaVirtual : IDisposable
{
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Senal(int pid, int senal);

    const int Sigterm = 15;

    readonly Process servidor;

    PantallaVirtual(Process servidor, int numero)
    {
        this.servidor = servidor;
        Nombre = ":" + numero;
    }

    /// <summary>The value for DISPLAY.</summary>
    public string Nombre { get; }

    /// <summary>Null when there is no Xvfb or it did not start.</summary>
    public static PantallaVirtual? Abrir(string argumentos)
    {
        string? xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb == null) return null;
        var inicio = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in argumentos.Split(' ', StringSplitOptions.RemoveEmptyEntries)) inicio.ArgumentList.Add(a);
        foreach (string a in new[] { "-nolisten", "tcp", "-displayfd", "1" }) inicio.ArgumentList.Add(a);
        var p = Process.Start(inicio)!;
        _ = p.StandardError.ReadToEndAsync();
        var linea = p.StandardOutput.ReadLineAsync();
        if (linea.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(linea.Result?.Trim(), out int n)) return new PantallaVirtual(p, n);
        Parar(p);
        return null;
    }

    /// <summary>Asked to end, the server removes its lock file and socket; killed, it would leave them behind.</summary>
    static void Parar(Process p)
    {
        if (!p.HasExited) Senal(p.Id, Sigterm);
        if (!p.WaitForExit(5000)) p.Kill();
        p.WaitForExit(5000);
        p.Dispose();
    }

    public void Dispose() => Parar(servidor);
}
