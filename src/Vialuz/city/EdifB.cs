namespace Vialuz;

/// <summary>A city building of the map file: roof height above its highest ground, facade style 0..3, counter-clockwise footprint.</summary>
public readonly record struct EdifB(float alto, byte clase, Vec2[] p)
{
    /// <summary>Mean of the footprint's vertices (not the area centroid): the minimap's dot and the cell the building goes in.</summary>
    public Vec2 Centro()
    {
        Vec2 s = Vec2.Zero;
        foreach (var q in p) s += q;
        return s / p.Length;
    }
}
