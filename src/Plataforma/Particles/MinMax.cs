namespace Plataforma;

/// <summary>A value drawn uniformly between two constants for each particle; equal ends make a constant.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float constant) => new(constant, constant);

    // Always one draw, so turning a constant into a range does not shift the other draws.
    public float Sample(SeededRandom random) => random.Range(Min, Max);
}
