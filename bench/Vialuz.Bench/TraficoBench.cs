using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vialuz.Bench;

/// <summary>
/// "trafico MAPA [PASOS] [RONDAS]": the real game headless, the player's car on the autopilot, each
/// frame one fixed step of 0.01 s. The step (physics, car, traffic) with 16 traffic vehicles against
/// the same world with none, and a race-sized field (6 autopiloted cars and 8 traffic vehicles)
/// against the same 6 cars alone, in interleaved rounds; bytes allocated per step against a budget
/// of none; the twice-a-second check against a fixed step of the world without traffic.
/// </summary>
public static class TraficoBench
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public sealed class Partida : IDisposable
    {
        public Engine Motor { get; }
        public Juego Juego { get; }
        public Trafico Trafico => Juego.trafico!;
        public readonly List<Carro> rivales = new();

        public Partida(string mapa)
        {
            Motor = Programa.NuevoMotor(arnes: new Arnes { Mapa = mapa, Guion = Arnes.LeerGuion("0:v") });
            if (HeadlessHost.RunUntil(Motor, () => Juego.yo is { cargando: false } j && j.Engine == Motor, 60) < 0)
                throw new InvalidOperationException($"\"{mapa}\" did not finish loading");
            Juego = Juego.yo!;
        }

        /// <summary>Five more autopiloted cars behind the player, in both lanes, as a race's field.</summary>
        public void Rivales()
        {
            var m = Juego.mundo!;
            Vec3 p = Juego.jugador!.rb!.Position;
            int k = m.Cercano(p.X, p.Z);
            for (int i = 0; i < 5; i++)
            {
                int j = m.Indice(k - 6 * (i + 1));
                float carril = i % 2 == 0 ? 1.8f : 4.4f;
                Vec3 pos = m.Punto(2f * j, m.CarrilValido(j, carril)) + new Vec3(0f, 0.6f, 0f);
                Vec3 f = m.Punto(2f * j + 6f, m.CarrilValido(j, carril)) - pos;
                f.Y = 0f;
                var c = Juego.CrearCarro(Tipo.GT, Juego.Pinturas[1 + i], pos, Mathx.LookRotation(f, Vec3.UnitY), conSonido: false);
                var a = c.AddComponent<Autopiloto>();
                a.mundo = m;
                a.carril = carril;
                rivales.Add(c);
            }
        }

        public void Pasos(int n) => HeadlessHost.RunFrames(Motor, n, 0.01f);

        public void Dispose() { }
    }

    /// <summary>Milliseconds and bytes per step over <paramref name="pasos"/> steps.</summary>
    /// <summary>With VIALUZ_TRAFICO_PASOS set, the steps that allocate are listed with what the traffic did in them.</summary>
    static readonly bool Detalle = Environment.GetEnvironmentVariable("VIALUZ_TRAFICO_PASOS") != null;

    static (double ms, double bytes) Medir(Partida p, int pasos)
    {
        if (Detalle)
        {
            long total = 0;
            for (int i = 0; i < pasos; i++)
            {
                var antes = p.Trafico.Lista.Select(v => (v.s, v.suelto)).ToArray();
                int sin = p.Trafico.sinLugar;
                long a = GC.GetAllocatedBytesForCurrentThread();
                p.Pasos(1);
                long b = GC.GetAllocatedBytesForCurrentThread() - a;
                total += b;
                if (b == 0) continue;
                var ahora = p.Trafico.Lista;
                int movidos = Enumerable.Range(0, Math.Min(antes.Length, ahora.Count)).Count(k => MathF.Abs(ahora[k].s - antes[k].s) > 5f);
                int sueltos = Enumerable.Range(0, Math.Min(antes.Length, ahora.Count)).Count(k => ahora[k].suelto != antes[k].suelto);
                Console.Error.WriteLine($"paso {i}: {b} B; reubicados {movidos}, sueltos nuevos {sueltos}, sin lugar {p.Trafico.sinLugar - sin}, pares {p.Motor.Physics.PotentialPairCount}");
            }
            return (0, total / (double)pasos);
        }
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        p.Pasos(pasos);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return (ms / pasos, (GC.GetAllocatedBytesForCurrentThread() - b0) / (double)pasos);
    }

    static double Mediana(List<double> x) { var s = x.OrderBy(v => v).ToList(); return s[s.Count / 2]; }

    /// <summary>Steps with the traffic at <paramref name="con"/> vehicles against it at none, alternating rounds in one game.</summary>
    static (List<double> con, List<double> sin, List<double> bytesCon) Rondas(Partida p, int con, int pasos, int rondas)
    {
        var a = new List<double>(); var b = new List<double>(); var bytes = new List<double>();
        for (int r = 0; r < rondas; r++)
        {
            p.Trafico.cantidad = con;
            p.Trafico.Revisar();
            p.Pasos(60);
            if (Detalle) Console.Error.WriteLine($"ronda {r} con {con}");
            var (ms, by) = Medir(p, pasos);
            a.Add(ms); bytes.Add(by);
            p.Trafico.cantidad = 0;
            p.Trafico.Revisar();
            p.Pasos(60);
            if (Detalle) Console.Error.WriteLine($"ronda {r} sin");
            b.Add(Medir(p, pasos).ms);
        }
        p.Trafico.cantidad = con;
        p.Trafico.Revisar();
        return (a, b, bytes);
    }

    public static string Informe(string mapa, int pasos, int rondas)
    {
        var s = new StringBuilder();
        s.AppendLine(Inv, $"trafico {mapa}: rondas alternas de {pasos} pasos de 0,01 s (un paso por cuadro), jugador en autopiloto; presupuesto 0 B por paso");
        using var p = new Partida(mapa);
        p.Pasos(500);
        if (p.Juego.jugador!.GetComponent<Autopiloto>() == null) throw new InvalidOperationException("the autopilot did not take the car");
        var (con, sin, bytes) = Rondas(p, 16, pasos, rondas);
        double mc = Mediana(con), ms = Mediana(sin);
        s.AppendLine(Inv, $"  libre, 16 vehículos: {mc:0.000} ms/paso; sin tráfico {ms:0.000} ms/paso; razón {mc / ms:0.00}; B/paso por ronda {string.Join(" ", bytes.Select(b => b.ToString("0.0", Inv)))}");

        // The check twice a second, timed alone: count held and distances, as the game runs it.
        const int Veces = 2000;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Veces; i++) p.Trafico.Revisar();
        double mr = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / Veces;
        double br = (GC.GetAllocatedBytesForCurrentThread() - b0) / (double)Veces;
        s.AppendLine(Inv, $"  revisión (cada 0,5 s): {mr * 1000:0.0} µs; razón frente al paso sin tráfico {mr / ms:0.000}; {br:0.0} B por revisión; {p.Trafico.sinLugar} ubicaciones sin lugar libre");

        // Re-placing, as the check does for far or long-loose vehicles: no allocation either.
        long u0 = GC.GetAllocatedBytesForCurrentThread();
        long ut = Stopwatch.GetTimestamp();
        int ubicados = 0;
        for (int i = 0; i < 100; i++)
            foreach (var v in p.Trafico.Lista) { p.Trafico.Ubicar(v); ubicados++; }
        double mu = Stopwatch.GetElapsedTime(ut).TotalMilliseconds / ubicados;
        double bu = (GC.GetAllocatedBytesForCurrentThread() - u0) / (double)ubicados;
        var tras = new List<long>();
        for (int r = 0; r < 6; r++)
        {
            p.Pasos(50);
            foreach (var v in p.Trafico.Lista) p.Trafico.Ubicar(v);
            long s0 = GC.GetAllocatedBytesForCurrentThread();
            p.Pasos(1);
            tras.Add(GC.GetAllocatedBytesForCurrentThread() - s0);
        }
        s.AppendLine(Inv, $"  reubicar un vehículo: {mu * 1000:0.0} µs, razón frente al paso sin tráfico {mu / ms:0.000}; {bu:0.0} B; el paso tras reubicar los 16, 6 veces: {string.Join(" ", tras)} B");
        p.Pasos(200);

        p.Rivales();
        p.Pasos(300);
        var (con8, sin8, bytes8) = Rondas(p, 8, pasos, rondas);
        double mc8 = Mediana(con8), ms8 = Mediana(sin8);
        s.AppendLine(Inv, $"  carrera, 6 carros + 8 vehículos: {mc8:0.000} ms/paso; 6 carros solos {ms8:0.000} ms/paso; razón {mc8 / ms8:0.00}; B/paso por ronda {string.Join(" ", bytes8.Select(b => b.ToString("0.0", Inv)))}");
        s.AppendLine(Inv, $"  autopiloto: {p.Juego.jugador!.GetComponent<Autopiloto>()!.rescates} rescates; sueltos ahora {p.Trafico.Lista.Count(v => v.suelto)}");
        return s.ToString();
    }
}
