using BenchmarkDotNet.Attributes;

namespace Vialuz.Bench;

/// <summary>
/// Building one car of each type: the body alone, the whole model the first time its wheel size
/// appears, and the whole model once its wheels are cached (every later car of that size).
/// </summary>
[MemoryDiagnoser]
public class CarrosBench
{
    [Params(Tipo.Deportivo, Tipo.GT, Tipo.Hatch, Tipo.Sedan, Tipo.Taxi, Tipo.Camioneta, Tipo.Pickup, Tipo.Buseta, Tipo.Bus)]
    public Tipo tipo;

    Forma forma = null!;

    [GlobalSetup]
    public void Preparar()
    {
        forma = FabricaCarros.FormaDe(tipo);
        FabricaCarros.Materiales();
    }

    [Benchmark]
    public Mesh Carroceria() => FabricaCarros.Carroceria(forma);

    [Benchmark]
    public GameObject PrimeraVez()
    {
        FabricaCarros.OlvidarRuedas();
        return FabricaCarros.Crear(new Engine(_ => { }).Scene, tipo, Juego.Pinturas[0]);
    }

    [Benchmark(Baseline = true)]
    public GameObject ConRuedasGuardadas() => FabricaCarros.Crear(new Engine(_ => { }).Scene, tipo, Juego.Pinturas[0]);
}
