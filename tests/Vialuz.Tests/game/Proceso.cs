using System.Diagnostics;

namespace Vialuz.Tests.Game;

/// <summary>Runs the game as a process of its own and keeps what it says; the window library writes its log to standard output.</summary>
internal static class Proceso
{
    /// <summary>Null in <paramref name="entorno"/> removes a variable the test process has.</summary>
    public static (int codigo, string errores, string salida) Correr(string ejecutable, IEnumerable<string> argumentos, IReadOnlyDictionary<string, string?> entorno, TimeSpan limite)
    {
        var inicio = new ProcessStartInfo(ejecutable)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = Path.GetDirectoryName(ejecutable)!,
        };
        foreach (string a in argumentos) inicio.ArgumentList.Add(a);
        foreach (var (clave, valor) in entorno)
        {
            if (valor == null) inicio.Environment.Remove(clave);
            else inicio.Environment[clave] = valor;
        }
        // Where the caller names no display the game goes to the games' own, in its turn.
        IDisposable? turno = null;
        if (!entorno.ContainsKey("DISPLAY"))
        {
            (string? pantalla, turno) = PantallaJuegos.Tomar();
            if (pantalla != null) inicio.Environment["DISPLAY"] = pantalla;
        }
        using var _ = turno;
        using var proceso = Process.Start(inicio)!;
        var errores = proceso.StandardError.ReadToEndAsync();
        var salida = proceso.StandardOutput.ReadToEndAsync();
        if (!proceso.WaitForExit(limite))
        {
            proceso.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not finish in {limite.TotalSeconds} s");
        }
        return (proceso.ExitCode, errores.Result, salida.Result);
    }
}
