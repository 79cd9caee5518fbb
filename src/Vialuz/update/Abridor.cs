using System.Diagnostics;

namespace Vialuz;

/// <summary>
/// Opens a folder or an address with the desktop's own opener (xdg-open). The target goes as one
/// argument, never through a shell, and only absolute folders and web addresses are passed, so it
/// can never be read as an option.
/// </summary>
public static class Abridor
{
    public static void Abrir(string destino)
    {
        bool carpeta = Path.IsPathRooted(destino) && Directory.Exists(destino);
        if (!carpeta && !Servidor.Segura(destino, Servidor.LoopbackPermitido))
        {
            Console.Error.WriteLine($"[Actualizador] no se abre \"{destino}\": no es una carpeta ni una dirección segura");
            return;
        }
        var info = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        info.ArgumentList.Add(destino);
        try
        {
            var p = Process.Start(info);
            if (p == null) return;
            // The opener's chatter is not ours; it is read and dropped so it never blocks on a full pipe.
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.EnableRaisingEvents = true;
            p.Exited += static (s, _) => ((Process)s!).Dispose();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[Actualizador] no se pudo abrir \"{destino}\" con xdg-open: {e.Message}");
        }
    }
}
