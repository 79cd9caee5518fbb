namespace Vialuz.Tests.World;

/// <summary>
/// The whole mountain map, generators in build order through the forest and the minimap, built
/// once per run and shared by the terrain, forest and minimap tests.
/// </summary>
public sealed class MontanaCompleta
{
    static readonly Lazy<Mundo> unica = new(() => Construida(7));

    public Mundo Mundo => unica.Value;

    public MontanaCompleta() => Mundo.Tam = 2400f;

    /// <summary>A fresh mountain world from <paramref name="semilla"/>, through <see cref="Mundo.Minimapa"/>.</summary>
    public static Mundo Construida(int semilla)
    {
        var mundo = MontanaConstruida.Nuevo(semilla);
        mundo.Ambiente();
        mundo.TrazarVia();
        mundo.Terreno();
        mundo.Vias();
        mundo.CiudadCuadras();
        mundo.Arboles();
        mundo.Minimapa();
        return mundo;
    }
}
