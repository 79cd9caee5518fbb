using BenchmarkDotNet.Attributes;

namespace Vialuz.Bench;

/// <summary>
/// One physics step of a race on the mountain world: the player's car and five rivals driving
/// round the road (each one's drive step, then the physics) and thirty kinematic boxes moved
/// along the other lane like traffic.
/// </summary>
[MemoryDiagnoser]
public class CarroBench
{
    Engine motor = null!;
    Mundo mundo = null!;
    readonly List<Carro> carros = new();
    readonly List<int> cerca = new();
    readonly List<Rigidbody> cajas = new();
    int paso;

    /// <summary>How many cars drive (the player's and its rivals); "pasos N" sets it.</summary>
    public int numeroCarros = 6;
    public Engine Motor => motor;

    [GlobalSetup]
    public void Preparar()
    {
        motor = new Engine(_ => { });
        motor.Time.FixedDelta = 0.01f;
        motor.Frame(0);
        mundo = motor.Scene.CreateObject("Mundo").AddComponent<Mundo>();
        mundo.Construir("montana", 7);
        motor.Physics.Prepare();
        var juego = motor.Scene.CreateObject("Juego").AddComponent<Juego>();
        juego.Enabled = false; // only its car routine is wanted

        var via = mundo.via;
        // Six cars 40 points apart as on a race's grid; a larger field spreads round the whole road.
        int separacion = Math.Max(8, Math.Min(40, (mundo.via.Count - 400) / Math.Max(1, numeroCarros)));
        for (int i = 0; i < numeroCarros; i++)
        {
            int k = 300 + i * separacion;
            Vec3 d = Vec3.Normalize(via[k + 3] - via[k]);
            d.Y = 0;
            Vec3 lado = Vec3.Normalize(new Vec3(d.Z, 0, -d.X));
            var c = juego.CrearCarro(i == 0 ? Tipo.Deportivo : Tipo.GT, Juego.Pinturas[i % Juego.Pinturas.Length], via[k] + lado * 3.5f + new Vec3(0, 0.3f, 0), Mathx.LookRotation(d), conSonido: false);
            carros.Add(c);
            cerca.Add(k);
        }
        for (int j = 0; j < 30; j++) cajas.Add(FisicaBench.CajaTrafico(motor.Scene, Carril(j, 0)));
        motor.Frame(0); // the cars start
        for (int i = 0; i < 500; i++) Paso();
    }

    /// <summary>Box j on the left lane, moving at 10 m/s against the cars.</summary>
    Vec3 Carril(int j, int n)
    {
        var via = mundo.via;
        float t = 1200 + j * 37 - n * 0.05f;
        int cuenta = via.Count;
        int a = (((int)MathF.Floor(t)) % cuenta + cuenta) % cuenta, b = (a + 1) % cuenta;
        float f = t - MathF.Floor(t);
        Vec3 p = Vec3.Lerp(via[a], via[b], f);
        Vec3 d = via[b] - via[a];
        return p - Vec3.Normalize(new Vec3(d.Z, 0, -d.X)) * 3.5f + new Vec3(0, 0.8f, 0);
    }

    /// <summary>A driver good enough to keep going round: aim 12 m ahead, hold about 20 m/s.</summary>
    void Conducir(int i)
    {
        var c = carros[i];
        var via = mundo.via;
        int n = via.Count;
        Vec3 p = c.rb!.Position;
        int k = cerca[i];
        while (Vec3.DistanceSquared(via[(k + 1) % n], p) < Vec3.DistanceSquared(via[k], p)) k = (k + 1) % n;
        cerca[i] = k;
        Vec3 d = via[(k + 1) % n] - via[k];
        Vec3 meta = via[(k + 6) % n] + Vec3.Normalize(new Vec3(d.Z, 0, -d.X)) * 3.5f;
        Vec3 adelante = Vec3.Transform(Vec3.UnitZ, c.rb.Rotation), derecha = Vec3.Transform(Vec3.UnitX, c.rb.Rotation);
        Vec3 a = meta - p;
        c.direccion = Math.Clamp(MathF.Atan2(Vec3.Dot(a, derecha), Vec3.Dot(a, adelante)) * 2f, -1f, 1f);
        c.acelerador = c.velocidad < 20f ? 0.7f : 0f;
    }

    /// <summary>The step as the engine runs it: drivers and drive steps, the traffic's moves, then the physics.</summary>
    [Benchmark]
    public void Paso()
    {
        Antes();
        motor.Physics.Step(0.01f);
    }

    /// <summary>Everything of a step before the physics: drivers, drive steps, the traffic's moves.</summary>
    public void Antes()
    {
        paso++;
        for (int i = 0; i < carros.Count; i++)
        {
            Conducir(i);
            carros[i].Avanzar(0.01f);
        }
        for (int j = 0; j < cajas.Count; j++) cajas[j].MovePosition(Carril(j, paso));
    }

    /// <summary>Bytes allocated by each part of 1000 steps: drivers, drive steps, traffic moves, physics.</summary>
    public string Memoria()
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 1000; n++) for (int i = 0; i < carros.Count; i++) { Conducir(i); }
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 1000; n++) for (int i = 0; i < carros.Count; i++) { carros[i].Avanzar(0.01f); }
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 1000; n++) for (int j = 0; j < cajas.Count; j++) cajas[j].MovePosition(Carril(j, paso));
        long a3 = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 1000; n++) motor.Physics.Step(0.01f);
        long a4 = GC.GetAllocatedBytesForCurrentThread();
        var reloj = System.Diagnostics.Stopwatch.StartNew();
        for (int n = 0; n < 1000; n++) for (int i = 0; i < carros.Count; i++) { Conducir(i); carros[i].Avanzar(0.01f); }
        double ms1 = reloj.Elapsed.TotalMilliseconds;
        reloj.Restart();
        for (int n = 0; n < 1000; n++) motor.Physics.Step(0.01f);
        double ms2 = reloj.Elapsed.TotalMilliseconds;
        return $"bytes en 1000 pasos: conducir {a1 - a0}, Paso de los carros {a2 - a1}, cajas {a3 - a2}, física {a4 - a3}; " +
            $"µs por paso: conducir y Paso de los seis carros {ms1:0.0}, física {ms2:0.0}";
    }

    /// <summary>How far the cars got, to see that they kept driving (printed by "carros").</summary>
    public string Estado() => string.Join("; ", carros.Select(c => $"{c.Kmh:0} km/h marcha {c.marcha} en {c.rb!.Position}"));
}
