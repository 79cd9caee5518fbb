using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vialuz.Bench;

/// <summary>
/// The physics figures anyone can rerun by hand: the race step with N cars against a bare Jitter2
/// world holding the same bodies, the hand-over of a built world, and the first steps after it
/// against the same scene a minute later. Every time is printed next to a baseline from the same
/// process, as a ratio, since the machine is shared and absolute times drift.
/// </summary>
public static class PasosFisica
{
    static double Mediana(List<double> x) { var s = x.OrderBy(v => v).ToList(); return s.Count == 0 ? 0 : s[s.Count / 2]; }
    static string Fig(List<double> x) => $"{Mediana(x):0.000} (min {x.Min():0.000}, max {x.Max():0.000})";

    /// <summary>
    /// "pasos N [RONDAS] [PASOS]": the mountain race step with N driving cars and 30 kinematic boxes,
    /// the physics step alone timed in RONDAS rounds of PASOS steps, against a bare library world
    /// with the same bodies (the cars as their two boxes sliding on a floor, the boxes moved by velocity).
    /// </summary>
    public static void Pasos(int n, int rondas, int pasos)
    {
        var b = new CarroBench { numeroCarros = n };
        b.Preparar();
        var bare = new MundoDesnudo(n, 30, ccd: false);
        var bareCcd = new MundoDesnudo(n, 30, ccd: true);
        for (int i = 0; i < 500; i++) { bare.Paso(); bareCcd.Paso(); }

        var nuestro = new List<double>();
        var desnudo = new List<double>();
        var desnudoCcd = new List<double>();
        var porRonda = new List<long>();
        long bytesNuestro = 0, bytesDesnudo = 0;
        var etapas = Enum.GetNames<World.Timings>();
        var etapasNuestro = new double[etapas.Length + 1];
        var etapasDesnudo = new double[etapas.Length + 1];
        for (int r = 0; r < rondas; r++)
        {
            // Interleaved, so drift on the machine hits both alike.
            double t = 0;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long alloc = 0;
            for (int i = 0; i < pasos; i++)
            {
                b.Antes();
                long m0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                b.Motor.Physics.Step(0.01f);
                double ti = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                t += ti;
                alloc += GC.GetAllocatedBytesForCurrentThread() - m0;
                Sumar(etapasNuestro, b.Motor.Physics.LibraryStageMs, ti);
            }
            _ = a0;
            nuestro.Add(t / pasos);
            bytesNuestro += alloc;
            porRonda.Add(alloc);

            long d0 = GC.GetAllocatedBytesForCurrentThread();
            long s0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < pasos; i++) { long q0 = Stopwatch.GetTimestamp(); bare.Paso(); Sumar(etapasDesnudo, bare.Etapas, Stopwatch.GetElapsedTime(q0).TotalMilliseconds); }
            desnudo.Add(Stopwatch.GetElapsedTime(s0).TotalMilliseconds / pasos);
            bytesDesnudo += GC.GetAllocatedBytesForCurrentThread() - d0;

            s0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < pasos; i++) bareCcd.Paso();
            desnudoCcd.Add(Stopwatch.GetElapsedTime(s0).TotalMilliseconds / pasos);
        }
        Console.WriteLine("  bytes por ronda: " + string.Join(", ", porRonda));
        var razon = nuestro.Zip(desnudo, (a, d) => a / d).ToList();
        var razonCcd = nuestro.Zip(desnudoCcd, (a, d) => a / d).ToList();
        Console.WriteLine($"pasos {n} carros + 30 cajas cinemáticas, {rondas}×{pasos} pasos");
        Console.WriteLine($"  física del juego   ms/paso {Fig(nuestro)}  bytes/paso {bytesNuestro / (double)(rondas * pasos):0.0}");
        Console.WriteLine($"  Jitter2 desnudo    ms/paso {Fig(desnudo)}  bytes/paso {bytesDesnudo / (double)(rondas * pasos):0.0}");
        Console.WriteLine($"  Jitter2 desnudo con detección continua en los carros  ms/paso {Fig(desnudoCcd)}");
        Console.WriteLine($"  razón juego/desnudo {Fig(razon)}; juego/desnudo con detección continua {Fig(razonCcd)}; juego/presupuesto {Mediana(nuestro) / (n <= 6 ? 0.2 : 1.5):0.00} (presupuesto {(n <= 6 ? 0.2 : 1.5)} ms)");
        int todos = rondas * pasos;
        Console.WriteLine("  por etapa, µs/paso (juego / desnudo): " + string.Join(", ",
            etapas.Select((e, i) => $"{e} {etapasNuestro[i] * 1000 / todos:0.0}/{etapasDesnudo[i] * 1000 / todos:0.0}"))
            + $", fuera de la librería {etapasNuestro[^1] * 1000 / todos:0.0}/{etapasDesnudo[^1] * 1000 / todos:0.0}");
        Console.WriteLine($"  pares {b.Motor.Physics.PotentialPairCount}, entradas del árbol {b.Motor.Physics.TreeProxyCount}");
        Console.WriteLine("  " + b.Estado().Split("; ")[0]);
    }

    /// <summary>PASOS steps of the car idling, one every 10 ms of the clock as in the game, each timed.</summary>
    static List<double> AlRitmo(Carro carro, Engine motor, int pasos, List<int>? conColector = null, double[][]? etapas = null)
    {
        var ms = new List<double>(pasos);
        long inicio = Stopwatch.GetTimestamp();
        for (int i = 0; i < pasos; i++)
        {
            double toca = i * 10.0;
            double falta = toca - Stopwatch.GetElapsedTime(inicio).TotalMilliseconds;
            if (falta > 1.5) Thread.Sleep((int)(falta - 1));
            while (Stopwatch.GetElapsedTime(inicio).TotalMilliseconds < toca) Thread.SpinWait(20);
            carro.Avanzar(0.01f);
            int gc = GC.CollectionCount(0);
            long t0 = Stopwatch.GetTimestamp();
            motor.Physics.Step(0.01f);
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (etapas != null && i < etapas.Length) { etapas[i] = new double[Enum.GetNames<World.Timings>().Length + 1]; Sumar(etapas[i], motor.Physics.LibraryStageMs, ms[^1]); }
            if (GC.CollectionCount(0) != gc) conColector?.Add(i + 1);
        }
        return ms;
    }

    /// <summary>Adds one step's library stage times, and the rest of the step's time as the last entry.</summary>
    static void Sumar(double[] suma, ReadOnlySpan<double> etapas, double total)
    {
        double dentro = 0;
        for (int i = 0; i < etapas.Length && i < suma.Length - 1; i++) { suma[i] += etapas[i]; dentro += etapas[i]; }
        suma[^1] += total - dentro;
    }

    /// <summary>
    /// "traspaso MAPA [VECES]": the physics taking in a freshly built world (<c>PhysicsWorld.Prepare</c>),
    /// its time, the bytes it allocates, and the tree entries and pairs it leaves. The first build of a
    /// process is the one a player waits for; later ones show the warm figure. The time is given against
    /// the 150 ms budget and against the world's own build, measured in the same run.
    /// </summary>
    public static void Traspaso(string mapa, int veces)
    {
        var ms = new List<double>(); var mb = new List<double>(); var razon = new List<double>();
        for (int i = 0; i < veces; i++)
        {
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            long t0 = Stopwatch.GetTimestamp();
            var m = Escenario.ConstruirMundo(mapa);
            double construir = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            long a0 = GC.GetTotalAllocatedBytes(true);
            long s0 = Stopwatch.GetTimestamp();
            m.Engine.Physics.Prepare();
            double t = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
            double asignado = (GC.GetTotalAllocatedBytes(true) - a0) / 1048576.0;
            var f = m.Engine.Physics;
            Console.WriteLine($"  {mapa} #{i + 1}: Prepare {t:0.0} ms, {asignado:0.0} MB asignados, {f.TreeProxyCount} entradas del árbol, {f.PotentialPairCount} pares; construir el mundo {construir:0} ms");
            ms.Add(t); mb.Add(asignado); razon.Add(t / construir);
        }
        Console.WriteLine($"traspaso {mapa}: Prepare ms {Fig(ms)}; MB {Fig(mb)}; Prepare/presupuesto 150 ms {Mediana(ms) / 150:0.00}; Prepare/construcción {Fig(razon)}; primera vez {ms[0]:0.0} ms");
    }

    /// <summary>
    /// "primeros MAPA [PASOS]": the game's start on a map (world built, handed over, the player's car at
    /// its start, idling), each of the first PASOS physics steps timed one by one against the same
    /// number of steps of the same scene a minute (6,000 steps) later. Both sets run at the game's
    /// pace, a step every 10 ms of the clock: the runtime recompiles hot code some time after it
    /// starts running, so steps run back to back would all be measured before that.
    /// </summary>
    public static void Arranque(string mapa, int primeros)
    {
        var motor = new Engine(_ => { });
        motor.Time.FixedDelta = 0.01f;
        motor.Frame(0);
        var mundo = motor.Scene.CreateObject("Mundo").AddComponent<Mundo>();
        mundo.Construir(mapa, 7);
        long p0 = Stopwatch.GetTimestamp();
        motor.Physics.Prepare();
        double prep = Stopwatch.GetElapsedTime(p0).TotalMilliseconds;
        int paresTrasPreparar = motor.Physics.PotentialPairCount;
        // The early run of the step's code starts with the process's first world and in the game
        // ends while the world is built; here it may still be running.
        PhysicsWorld.WarmUp?.Wait();
        double temprano = Stopwatch.GetElapsedTime(p0).TotalMilliseconds - prep;
        var juego = motor.Scene.CreateObject("Juego").AddComponent<Juego>();
        juego.Enabled = false;
        Vec2 cerca = mapa == "bogota" ? mundo.eventos[1].salida : new Vec2(0, -150);
        mundo.Salida(cerca, out Vec3 pos, out Quat rot, 3.5f);
        var carro = juego.CrearCarro(Tipo.Deportivo, Juego.Pinturas[0], pos, rot, conSonido: false);
        motor.Frame(0);

        var conColector = new List<int>();
        var etapasPrimeros = new double[3][];
        var primerosMs = AlRitmo(carro, motor, primeros, conColector, etapasPrimeros);
        for (int i = primeros; i < 6000; i++) { carro.Avanzar(0.01f); motor.Physics.Step(0.01f); }
        var etapasLuego = new double[primeros][];
        var luego = AlRitmo(carro, motor, primeros, null, etapasLuego);
        double base_ = Mediana(luego);
        var orden = primerosMs.OrderBy(v => v).ToList();
        double p95 = orden[(int)(orden.Count * 0.95)];
        int encima = primerosMs.Count(v => v > 1.5 * base_);
        int ultimo = primerosMs.FindLastIndex(v => v > 1.5 * base_);
        Console.WriteLine($"arranque {mapa}: Prepare {prep:0} ms (y {temprano:0} ms más hasta el fin de la corrida temprana), {paresTrasPreparar} pares tras Prepare, {motor.Physics.PotentialPairCount} al final");
        Console.WriteLine($"  primeros {primeros} pasos: total {primerosMs.Sum():0.0} ms, mediana {Mediana(primerosMs):0.000} ms, p95 {p95:0.000} ms, máximo {orden[^1]:0.000} ms (paso {primerosMs.IndexOf(orden[^1]) + 1})");
        Console.WriteLine($"  un minuto después: mediana {base_:0.000} ms");
        Console.WriteLine($"  razón primeros/luego: mediana {Mediana(primerosMs) / base_:0.00}, p95 {p95 / base_:0.00}, máximo {orden[^1] / base_:0.00}; " +
            $"{encima} pasos sobre 1,5× (el último, el {ultimo + 1}); primer paso {primerosMs[0] / base_:0.00}×");
        var ordenLuego = luego.OrderBy(v => v).ToList();
        Console.WriteLine($"  un minuto después, contra su propia mediana (el ruido de la máquina): p95 {ordenLuego[(int)(ordenLuego.Count * 0.95)] / base_:0.00}, " +
            $"máximo {ordenLuego[^1] / base_:0.00}, {luego.Count(v => v > 1.5 * base_)} pasos sobre 1,5×");
        Console.WriteLine("  mediana de cada 50 pasos / la de luego: " + string.Join(" ", Enumerable.Range(0, primeros / 50).Select(j => (Mediana(primerosMs.GetRange(j * 50, 50)) / base_).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))));
        Console.WriteLine("  los 5 pasos más largos (paso: razón): " + string.Join(", ", primerosMs.Select((v, i) => (v, i)).OrderByDescending(x => x.v).Take(5)
            .Select(x => $"{x.i + 1}: {(x.v / base_).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)}")));
        Console.WriteLine($"  pasos de los primeros con una recolección de memoria en medio: {(conColector.Count == 0 ? "ninguno" : string.Join(", ", conColector))}");
        // Where the first steps' time goes: each library stage, and the rest of the step, against that stage's median later.
        var nombres = Enum.GetNames<World.Timings>().Append("fuera").ToArray();
        for (int p = 0; p < etapasPrimeros.Length; p++)
            Console.WriteLine($"  paso {p + 1} por etapa, µs (razón con la mediana de la etapa luego): " + string.Join(", ", nombres.Select((n, j) =>
                $"{n} {etapasPrimeros[p][j] * 1000:0} ({etapasPrimeros[p][j] / Math.Max(1e-6, Mediana(etapasLuego.Select(x => x[j]).ToList())):0.0})")));
        Console.WriteLine("  primeros 10 pasos / mediana de luego: " + string.Join(" ", primerosMs.Take(10).Select(v => (v / base_).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))));
    }
}

/// <summary>
/// The library alone with the bodies of the race step: cars as their two boxes, kinematic boxes, a
/// static floor, each car's velocity written once a step to keep it driving a circle; with or without
/// the library's continuous detection on the cars.
/// </summary>
sealed class MundoDesnudo
{
    readonly World mundo;
    readonly List<RigidBody> carros = new(), cajas = new();
    int paso;

    public MundoDesnudo(int n, int m, bool ccd)
    {
        mundo = new World { SolveMode = SolveMode.Deterministic };
        var piso = mundo.CreateRigidBody();
        piso.AddShape(new BoxShape(4000, 2, 4000));
        piso.Position = new JVector(0, -1, 0);
        piso.MotionType = MotionType.Static;
        for (int i = 0; i < n; i++)
        {
            var c = mundo.CreateRigidBody();
            c.AddShape(new TransformedShape(new BoxShape(1.7f, 0.55f, 4.3f), new JVector(0, 0.5f - 0.35f, 0)));
            c.AddShape(new TransformedShape(new BoxShape(1.3f, 0.45f, 2f), new JVector(0, 1f - 0.35f, -0.2f)));
            c.SetMassInertia(1480);
            c.Position = new JVector((i % 10) * 40 - 200, 0.15f, (i / 10) * 40 - 100);
            c.DeactivationThreshold = (0, 0);
            c.EnableCcd = ccd;
            carros.Add(c);
        }
        for (int j = 0; j < m; j++)
        {
            var k = mundo.CreateRigidBody();
            k.AddShape(new BoxShape(2, 1.6f, 4.5f));
            k.MotionType = MotionType.Kinematic;
            k.Position = new JVector(MathF.Cos(j * 0.2094f) * 300, 0.8f, MathF.Sin(j * 0.2094f) * 300);
            cajas.Add(k);
        }
    }

    /// <summary>The library's stage times of the last step, ms.</summary>
    public ReadOnlySpan<double> Etapas => mundo.DebugTimings;

    public void Paso()
    {
        paso++;
        for (int i = 0; i < carros.Count; i++)
        {
            float a = paso * 0.008f + i;
            carros[i].Velocity = new JVector(MathF.Cos(a) * 12, carros[i].Velocity.Y, MathF.Sin(a) * 12);
        }
        for (int j = 0; j < cajas.Count; j++)
        {
            float a = j * 0.2094f + paso * 0.0003f;
            cajas[j].Velocity = new JVector(-MathF.Sin(a) * 10, 0, MathF.Cos(a) * 10);
        }
        mundo.Step(0.01f, false);
    }
}
