namespace Vialuz;

/// <summary>Integer grid cell key; the second component comes from the world's z.</summary>
public readonly record struct Vec2i(int x, int y)
{
    public override int GetHashCode() => unchecked(x * 73856093 ^ y * 19349663);
    public override string ToString() => $"({x}, {y})";
}
