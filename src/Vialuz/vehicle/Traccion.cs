namespace Vialuz;

/// <summary>Which wheels the engine drives.</summary>
public enum Traccion
{
    Trasera = 0,
    Delantera = 1,
    Total = 2,
}
