namespace Plataforma;

/// <summary>A colour drawn between two colours for each particle, by one shared fraction; equal ends make a constant.</summary>
public readonly record struct MinMaxColor(Rgba Min, Rgba Max)
{
    public static implicit operator MinMaxColor(Rgba constant) => new(constant, constant);

    // One draw even for a constant, like MinMax, so the other draws do not shift.
    public Rgba Sample(SeededRandom random) => Rgba.Lerp(Min, Max, (float)random.NextDouble());
}
