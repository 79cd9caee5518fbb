namespace Vialuz;

/// <summary>The car types the factory builds; the member's name is also the model object's name.</summary>
public enum Tipo
{
    Deportivo = 0,
    GT = 1,
    Hatch = 2,
    Sedan = 3,
    Taxi = 4,
    Camioneta = 5,
    Pickup = 6,
    Buseta = 7,
    Bus = 8,
}
