using System.Diagnostics;

namespace Vialuz.Tests.Game;

/// <summary>
/// A real file system of a few KiB (tmpfs) mounted on a temporary folder, that a test can fill
/// up or turn read-only. It takes root and a mount command; <see cref="Montar"/> is null without.
/// </summary>
internal sealed class DiscoPequeno : IDisposable
{
    readonly Carpeta punto = new();
    string? relleno;

    DiscoPequeno() { }

    public string Ruta => punto.Ruta;

    public static DiscoPequeno? Montar(int kib = 64)
    {
        var d = new DiscoPequeno();
        if (Orden("mount", "-t", "tmpfs", "-o", $"size={kib}k,mode=0755", "tmpfs", d.Ruta)) return d;
        d.punto.Dispose();
        return null;
    }

    /// <summary>Writes one file until the disk says it is full.</summary>
    public void Llenar()
    {
        relleno = Path.Combine(Ruta, ".relleno");
        using var f = new FileStream(relleno, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var bloque = new byte[512];
        try { while (true) f.Write(bloque); }
        catch (IOException) { }
    }

    public void Vaciar()
    {
        if (relleno != null) File.Delete(relleno);
        relleno = null;
    }

    public bool SoloLectura(bool si) => Orden("mount", "-o", si ? "remount,ro" : "remount,rw", Ruta);

    static bool Orden(string programa, params string[] argumentos)
    {
        try
        {
            var inicio = new ProcessStartInfo(programa) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in argumentos) inicio.ArgumentList.Add(a);
            using var p = Process.Start(inicio)!;
            p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public void Dispose()
    {
        Orden("umount", "-l", Ruta);
        punto.Dispose();
    }
}
