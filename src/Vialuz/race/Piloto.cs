namespace Vialuz;

/// <summary>One racer of the current race: the player ("Tú", no driver) or a rival with its <see cref="IA"/>.</summary>
public sealed class Piloto
{
    public string nombre = "";
    public Carro carro = null!;
    public IA? ia;
    public Recorrido recorrido = null!;
    /// <summary>Race-clock time at which the racer covered the race's length; −1 while racing.</summary>
    public float llegada = -1f;
}

/// <summary>Where the race stands; the numbers are the stored ones.</summary>
public enum Fase { Libre = 0, Menu = 1, Cuenta = 2, Corriendo = 3, Resultados = 4 }
