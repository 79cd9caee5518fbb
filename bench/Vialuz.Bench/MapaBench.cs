using BenchmarkDotNet.Attributes;

namespace Vialuz.Bench;

/// <summary>Reading and checking the committed city map, as the city build does first.</summary>
[MemoryDiagnoser]
public class MapaBench
{
    byte[] datos = null!;

    [GlobalSetup]
    public void Preparar() => datos = Resources.LoadBytes(Mundo.RecursoBogota);

    [Benchmark]
    public MapaBogota LeerMapaBogota() => MapaBogota.Leer(datos);

    [Benchmark]
    public MapaBogota CargarMapaBogota() => MapaBogota.Leer(Resources.LoadBytes(Mundo.RecursoBogota));
}
