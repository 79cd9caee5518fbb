using System.Diagnostics;

namespace Vialuz.Bench;

/// <summary>
/// "carrera MAPA [EVENTO]": a whole headless race of the game on MAPA with an AI on the player's car
/// too, at 60 frames a second, as simulated seconds per wall-clock second against the 20× goal.
/// "ia [MAPA] [PASOS]": the five rivals' driver step against their cars' own drive step in the
/// same steps, time and bytes.
/// </summary>
public static class CarreraBench
{
    const float Cuadro = 1f / 60f;

    /// <summary>A started game on <paramref name="mapa"/> over a preference store of its own.</summary>
    static Engine Juego(string mapa, string carpeta)
    {
        Preferences.Shared = new Preferences(carpeta);
        Preferences.Shared.SetString("giro", "botones");
        var motor = Programa.NuevoMotor(arnes: new Arnes { Mapa = mapa, PilotoAutomatico = true });
        HeadlessHost.RunUntil(motor, () => motor.Scene.FindObjectOfType<Juego>() is { cargando: false }, 20, Cuadro);
        HeadlessHost.RunFrames(motor, 2, Cuadro);
        return motor;
    }

    public static string Carrera(string mapa, int evento)
    {
        string carpeta = Directory.CreateTempSubdirectory("vialuz-bench-").FullName;
        try
        {
            var motor = Juego(mapa, carpeta);
            var c = motor.Scene.FindObjectOfType<Juego>()!.carrera!;
            var e = c.Eventos[evento];
            c.Empezar(e, Vialuz.Carrera.Rivales);
            float t0 = motor.Time.Now;
            var reloj = Stopwatch.StartNew();
            int cuadros = HeadlessHost.RunUntil(motor, () => c.fase == Fase.Resultados, 60 * 900, Cuadro);
            double real = reloj.Elapsed.TotalSeconds;
            float simulado = motor.Time.Now - t0;
            double veces = simulado / real;
            return $"{mapa} · {e.nombre}: {simulado:0.0} s de carrera en {real:0.00} s reales ({cuadros} cuadros, 6 carros): " +
                $"{veces:0.0}× tiempo real = {veces / 20.0:0.00} × la meta de 20×; puesto {c.posicionFinal}";
        }
        finally
        {
            try { Directory.Delete(carpeta, true); } catch (IOException) { }
        }
    }

    public static string Ia(string mapa, int pasos)
    {
        string carpeta = Directory.CreateTempSubdirectory("vialuz-bench-").FullName;
        try
        {
            var motor = Juego(mapa, carpeta);
            var c = motor.Scene.FindObjectOfType<Juego>()!.carrera!;
            c.Empezar(c.Eventos[2], Vialuz.Carrera.Rivales);
            HeadlessHost.RunUntil(motor, () => c.fase == Fase.Corriendo, 600, Cuadro);
            HeadlessHost.RunFrames(motor, 300, Cuadro);
            var rivales = c.pilotos.Where(p => p.ia != null).ToList();
            foreach (var p in rivales) p.ia!.Enabled = false;
            // The engine's step by hand: the five drivers, the five drive steps, the physics.
            long bytesIa = 0, bytesCarros = 0;
            long tIa = 0, tCarros = 0;
            int medidos = 0;
            for (int n = 0; n < pasos; n++)
            {
                int antes = rivales.Sum(p => p.ia!.rescates);
                long a0 = GC.GetAllocatedBytesForCurrentThread(), s0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < rivales.Count; i++) rivales[i].ia!.Paso(0.01f);
                long s1 = Stopwatch.GetTimestamp(), a1 = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < rivales.Count; i++) rivales[i].carro.Avanzar(0.01f);
                long s2 = Stopwatch.GetTimestamp(), a2 = GC.GetAllocatedBytesForCurrentThread();
                motor.Physics.Step(0.01f);
                tIa += s1 - s0; tCarros += s2 - s1;
                // A rescue writes its log line: the only allocation the driver makes, counted apart.
                bool rescate = rivales.Sum(p => p.ia!.rescates) != antes;
                if (n >= 100 && !rescate) { bytesIa += a1 - a0; bytesCarros += a2 - a1; medidos++; }
            }
            double us(long t) => t * 1e6 / Stopwatch.Frequency / pasos;
            int rescates = rivales.Sum(p => p.ia!.rescates);
            return $"{mapa}, {pasos} pasos: IA de los cinco rivales {us(tIa):0.0} µs por paso, Paso de sus cinco carros {us(tCarros):0.0} µs " +
                $"(IA / carros = {tIa / (double)Math.Max(1, tCarros):0.00}); bytes por paso sin rescate tras los 100 primeros: IA {bytesIa / (double)Math.Max(1, medidos):0.0}, carros {bytesCarros / (double)Math.Max(1, medidos):0.0}; rescates {rescates}";
        }
        finally
        {
            try { Directory.Delete(carpeta, true); } catch (IOException) { }
        }
    }
}
