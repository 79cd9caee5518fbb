namespace Vialuz;

/// <summary>
/// The world: built once by <see cref="Construir"/>, then read. Owns every object of the built
/// map and the road model that all gameplay reads.
/// </summary>
public sealed partial class Mundo : Component
{
    public const float TamMontana = 2400f;
    public static float Tam = TamMontana;
    public const float Alto = 260f;
    public const float AnchoVia = 7f;
    public const float AlturaCiudad = 10f;
    public const float Ciudad = 340f;
    public const int ResAltura = 1025;
    public const int ResColor = 512;
    public const int ResMapa = 512;

    /// <summary>Centre line of the road in driving order, 2 m apart, closing on itself.</summary>
    public readonly List<Vec3> via = new();
    /// <summary>Road point indices per 40 m cell, ascending.</summary>
    public readonly Dictionary<Vec2i, List<int>> celdasVia = new();
    public SeededRandom azar = new(0);
    public string nombreMapa { get; private set; } = "montana";
    public readonly List<Evento> eventos = new();
    public float[] radioCurva = [];
    public float[] crestaMax = [];
    /// <summary>Half-width per road point; absent on the mountain map (7 m everywhere).</summary>
    public float[]? medioAncho;
    public ReflectionProbe? reflejos { get; private set; }
    public Light? sol { get; private set; }

    /// <summary>Milliseconds each build stage took, in build order.</summary>
    public readonly List<(string etapa, double ms)> tiempos = new();
}
