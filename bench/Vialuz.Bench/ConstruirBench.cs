using BenchmarkDotNet.Attributes;

namespace Vialuz.Bench;

/// <summary>How long each world takes to build, stage by stage as they land.</summary>
[MemoryDiagnoser]
public class ConstruirBench
{
    [Benchmark]
    public Mundo ConstruirMontana() => Escenario.ConstruirMundo("montana");

    /// <summary>The whole city from the committed map; its builders' shares are in "informe bogota".</summary>
    [Benchmark]
    public Mundo ConstruirBogota() => Escenario.ConstruirMundo("bogota");

    [Benchmark]
    public void TrazarVia()
    {
        var m = new Mundo();
        m.TrazarVia();
    }
}

/// <summary>The road lookups gameplay calls every physics step.</summary>
public class ConsultasViaBench
{
    Mundo mundo = null!;
    Vec2[] puntos = null!;

    [GlobalSetup]
    public void Preparar()
    {
        mundo = Escenario.ConstruirMundo("montana");
        var azar = new Random(3);
        puntos = Enumerable.Range(0, 1024).Select(_ => new Vec2(azar.NextSingle() * 2400 - 1200, azar.NextSingle() * 2400 - 1200)).ToArray();
    }

    [Benchmark(OperationsPerInvoke = 1024)]
    public float DistanciaVia()
    {
        float s = 0;
        foreach (var p in puntos) s += mundo.DistanciaVia(p.X, p.Y, out _);
        return s;
    }

    [Benchmark(OperationsPerInvoke = 1024)]
    public Vec3 Punto()
    {
        Vec3 s = default;
        for (int i = 0; i < 1024; i++) s += mundo.Punto(i * 5.3f, 3.5f);
        return s;
    }
}
