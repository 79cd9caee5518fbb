using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Vialuz.Bench;

/// <summary>
/// The city's buildings from the committed map, on a terrain made straight from the map's height
/// grid (what the city terrain samples), and the ear clipping of every footprint on its own.
/// </summary>
[MemoryDiagnoser]
public class EdificiosBench
{
    MapaBogota mapa = null!;
    TerrainData datos = null!;
    Mundo mundo = null!;

    [GlobalSetup]
    public void Preparar()
    {
        mapa = MapaBogota.Leer(Resources.LoadBytes(Mundo.RecursoBogota));
        int n = mapa.res;
        datos = new TerrainData(n, 16, 4, new Vec3(mapa.tam, mapa.maxAltura, mapa.tam));
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                datos.Heights[i * n + j] = mapa.alturas[i, j];
        datos.Changed();
    }

    [IterationSetup(Target = nameof(EdificiosBogota))]
    public void NuevoMundo() => mundo = SobreTerreno(mapa.tam, datos);

    [Benchmark]
    public void EdificiosBogota() => mundo.EdificiosBogota(mapa.edifs);

    [Benchmark]
    public int Triangular()
    {
        int s = 0;
        foreach (var e in mapa.edifs) s += Mundo.Triangular(e.p).Count;
        return s;
    }

    /// <summary>A world in a fresh scene standing on a terrain over <paramref name="datos"/>, centred like the city's.</summary>
    internal static Mundo SobreTerreno(float tam, TerrainData datos)
    {
        Mundo.Tam = tam;
        var motor = new Engine(_ => { });
        var m = motor.Scene.CreateObject("Mundo").AddComponent<Mundo>();
        var t = Terrain.Create(motor.Scene, "Terreno", datos, m.GameObject);
        t.Transform.LocalPosition = new Vec3(-tam / 2f, 0f, -tam / 2f);
        // The city terrain builder sets this; here the bench stands in for it.
        typeof(Mundo).GetProperty(nameof(Mundo.terreno))!.SetValue(m, t);
        return m;
    }
}
