using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vialuz.Bench;

/// <summary>
/// "etapas MAPA N": each build stage's time warm (the same process building again and again, the
/// first build not counted) and cold (the first build of a new process, as a player's start has
/// it), and the physics hand-over after it, kept apart. Cold over warm is the price of starting
/// cold: code not yet compiled, files not yet read.
/// </summary>
public static class EtapasBench
{
    public const string Fisica = "fisicaPreparar";

    /// <summary>
    /// One build in this process, then the hand-over: "etapa NOMBRE MS" lines. With
    /// <paramref name="texturas"/> the materials and pictures are decoded first and not counted,
    /// as the game has them decoded while its window opens.
    /// </summary>
    public static string Una(string mapa, bool texturas)
    {
        if (texturas) Assets.Preload();
        var s = new StringBuilder();
        foreach (var (etapa, ms) in Construir(mapa)) s.AppendLine(CultureInfo.InvariantCulture, $"etapa {etapa} {ms:R}");
        return s.ToString();
    }

    static List<(string etapa, double ms)> Construir(string mapa)
    {
        long t0 = Stopwatch.GetTimestamp();
        var m = Escenario.ConstruirMundo(mapa);
        double total = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        t0 = Stopwatch.GetTimestamp();
        m.Engine.Physics.Prepare();
        double fisica = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return [.. m.tiempos, ("total", total), (Fisica, fisica)];
    }

    public static string Medir(string mapa, int veces, bool texturas)
    {
        var frias = new Dictionary<string, List<double>>();
        var (programa, antes) = Hijo.EsteBench();
        for (int i = 0; i < veces; i++)
        {
            var (codigo, salida, errores, _) = Hijo.Correr(programa, [.. antes, "etapas-una", mapa, .. (texturas ? new[] { "texturas" } : [])]);
            if (codigo != 0) throw new InvalidOperationException($"a cold build ended with {codigo}: {errores}");
            foreach (string linea in salida.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var p = linea.Split(' ');
                if (p.Length == 3 && p[0] == "etapa") Agregar(frias, p[1], double.Parse(p[2], CultureInfo.InvariantCulture));
            }
        }
        var tibias = new Dictionary<string, List<double>>();
        for (int i = 0; i <= veces; i++)
        {
            var r = Construir(mapa);
            if (i == 0) continue;
            foreach (var (etapa, ms) in r) Agregar(tibias, etapa, ms);
        }

        var s = new StringBuilder();
        s.AppendLine(CultureInfo.InvariantCulture, $"etapas {mapa}: {veces} construcciones tibias en este proceso y {veces} frías, cada una en un proceso nuevo{(texturas ? " con los materiales ya leídos" : "")}; ms, mediana (mín–máx)");
        s.AppendLine(CultureInfo.InvariantCulture, $"  {"etapa",-18}{"tibia",-24}{"fría",-24}fría/tibia");
        foreach (var (etapa, lista) in tibias)
        {
            var t = Resumen.De(lista);
            var f = Resumen.De(frias.GetValueOrDefault(etapa) ?? []);
            if (etapa == Fisica) s.AppendLine("  (la entrega a la física va aparte del total)");
            s.AppendLine(CultureInfo.InvariantCulture, $"  {etapa,-18}{t,-24}{f,-24}{f.mediana / t.mediana:0.00}×");
        }
        return s.ToString();
    }

    static void Agregar(Dictionary<string, List<double>> d, string k, double v)
    {
        if (!d.TryGetValue(k, out var l)) d[k] = l = new();
        l.Add(v);
    }
}
