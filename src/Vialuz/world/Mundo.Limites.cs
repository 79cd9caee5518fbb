namespace Vialuz;

// Where a car has left the world, and the road it goes back to.
public sealed partial class Mundo
{
    /// <summary>Metres under the terrain past which a car has fallen through it.</summary>
    public const float BajoTerreno = 5f;

    /// <summary>
    /// Whether a car standing at <paramref name="p"/> has left the world: a non-finite place,
    /// outside the terrain's square or more than <see cref="BajoTerreno"/> under its surface.
    /// Before the terrain exists only the first counts.
    /// </summary>
    public bool Fuera(Vec3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return true;
        if (terreno is not { Data: { } datos } t) return false;
        Vec3 o = t.Transform.Position;
        Vec3 tam = datos.Size;
        if (p.X < o.X || p.Z < o.Z || p.X > o.X + tam.X || p.Z > o.Z + tam.Z) return true;
        return p.Y < t.SampleHeight(p) + o.Y - BajoTerreno;
    }
}
