using System.Diagnostics;
using System.Globalization;

namespace Vialuz.Bench;

/// <summary>Programs the bench starts as processes of their own, so each one starts cold.</summary>
public static class Hijo
{
    /// <summary>The repository's root: the folder above the bench's own build output that holds Vialuz.sln.</summary>
    public static string Raiz
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Vialuz.sln"))) return d.FullName;
            throw new InvalidOperationException("no Vialuz.sln above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Release or Debug, as the bench itself was built.</summary>
    static string Configuracion => new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;

    /// <summary>The built program of a project of the repository (src/Vialuz, bench/RaylibDesnudo).</summary>
    public static string Programa(string proyecto, string nombre)
    {
        string ruta = Path.Combine(Raiz, proyecto, "bin", Configuracion, "net10.0", nombre);
        if (!File.Exists(ruta)) throw new FileNotFoundException($"build it first: dotnet build Vialuz.sln -c {Configuracion}", ruta);
        return ruta;
    }

    /// <summary>This bench again, with other arguments.</summary>
    public static (string programa, string[] antes) EsteBench()
    {
        string proceso = Environment.ProcessPath!;
        // Under "dotnet Vialuz.Bench.dll" the host is dotnet and the assembly goes first.
        return Path.GetFileNameWithoutExtension(proceso) == "dotnet"
            ? (proceso, [typeof(Hijo).Assembly.Location])
            : (proceso, []);
    }

    /// <summary>
    /// Runs a program to its end; returns what it printed and the monotonic clock just before it
    /// was started, to set against the marks it prints.
    /// </summary>
    public static (int codigo, string salida, string errores, long inicio) Correr(string programa, IEnumerable<string> argumentos,
        IReadOnlyDictionary<string, string>? entorno = null, TimeSpan? limite = null)
    {
        var info = new ProcessStartInfo(programa)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(programa)!,
        };
        foreach (string a in argumentos) info.ArgumentList.Add(a);
        if (entorno != null) foreach (var (k, v) in entorno) info.Environment[k] = v;
        long inicio = Stopwatch.GetTimestamp();
        using var p = Process.Start(info)!;
        var salida = p.StandardOutput.ReadToEndAsync();
        var errores = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limite ?? TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(programa)} did not finish");
        }
        p.WaitForExit();
        return (p.ExitCode, salida.Result, errores.Result, inicio);
    }

    /// <summary>"arranque NOMBRE MS marca TICKS" lines: each moment in milliseconds after <paramref name="inicio"/>.</summary>
    public static Dictionary<string, double> Momentos(string salida, long inicio)
    {
        var r = new Dictionary<string, double>();
        foreach (string linea in salida.Split('\n', StringSplitOptions.TrimEntries))
        {
            var p = linea.Split(' ');
            if (p.Length == 5 && p[0] == "arranque" && p[3] == "marca" && long.TryParse(p[4], CultureInfo.InvariantCulture, out long marca))
                r[p[1]] = (marca - inicio) * 1000.0 / Stopwatch.Frequency;
        }
        return r;
    }

    /// <summary>"arranque etapas A=1.0 B=2.0 …": the build stages' and the physics' times in the game.</summary>
    public static Dictionary<string, double> Etapas(string salida)
    {
        var r = new Dictionary<string, double>();
        foreach (string linea in salida.Split('\n', StringSplitOptions.TrimEntries))
            if (linea.StartsWith("arranque etapas ", StringComparison.Ordinal))
                foreach (string par in linea["arranque etapas ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    int igual = par.IndexOf('=');
                    if (igual > 0 && double.TryParse(par[(igual + 1)..], CultureInfo.InvariantCulture, out double ms)) r[par[..igual]] = ms;
                }
        return r;
    }
}

/// <summary>Median, smallest and largest of a set of runs.</summary>
public readonly record struct Resumen(double mediana, double min, double max, int n)
{
    public static Resumen De(IEnumerable<double> valores)
    {
        var v = valores.Order().ToArray();
        if (v.Length == 0) return new Resumen(double.NaN, double.NaN, double.NaN, 0);
        double m = v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        return new Resumen(m, v[0], v[^1], v.Length);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{mediana,8:0.0} ({min:0.0}–{max:0.0})");
}
