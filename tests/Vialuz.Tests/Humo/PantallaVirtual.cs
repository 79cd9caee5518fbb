using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vialuz.Tests.Humo;

/// <summary>
/// An X server of the test's own (Xvfb), for displays the suite's one is not: without GLX, in
/// 8-bit colour. It takes a display number just above the suite's (under xvfb-run -n 91 that is
/// 92, else 93), skipping numbers in use, so it never lands on a display someone else runs.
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

    /// <summary>Null when there is no Xvfb, no suite display to count from, or no free number.</summary>
    public static PantallaVirtual? Abrir(string argumentos)
    {
        string? xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb == null || !NumeroDeLaSuite(out int suite)) return null;
        // Numbers in use now are often free again a moment later.
        for (int vuelta = 0; vuelta < 9; vuelta++)
        {
            for (int n = suite + 1; n <= suite + 2; n++)
                if (!File.Exists($"/tmp/.X{n}-lock") && Iniciar(xvfb, n, argumentos) is { } p) return new PantallaVirtual(p, n);
            Thread.Sleep(500);
        }
        return null;
    }

    static Process? Iniciar(string xvfb, int n, string argumentos)
    {
        var inicio = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        inicio.ArgumentList.Add(":" + n);
        foreach (string a in argumentos.Split(' ', StringSplitOptions.RemoveEmptyEntries)) inicio.ArgumentList.Add(a);
        // -displayfd: the server writes its number once it takes clients.
        foreach (string a in new[] { "-nolisten", "tcp", "-displayfd", "1" }) inicio.ArgumentList.Add(a);
        var p = Process.Start(inicio)!;
        _ = p.StandardError.ReadToEndAsync();
        var linea = p.StandardOutput.ReadLineAsync();
        if (linea.Wait(TimeSpan.FromSeconds(10)) && linea.Result?.Trim() == n.ToString()) return p;
        Parar(p);
        return null;
    }

    static bool NumeroDeLaSuite(out int numero)
    {
        numero = 0;
        string? d = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(d)) return false;
        int dos = d.LastIndexOf(':');
        string resto = dos < 0 ? "" : d[(dos + 1)..];
        int punto = resto.IndexOf('.');
        if (punto >= 0) resto = resto[..punto];
        return int.TryParse(resto, out numero);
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
