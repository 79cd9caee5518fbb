namespace Vialuz.Tests.World;

/// <summary>The mountain road with its surface, guardrails and town, built once for a test class.</summary>
public sealed class MontanaConstruida
{
    public Mundo Mundo { get; }

    public MontanaConstruida()
    {
        Mundo = Nuevo(7);
        Mundo.TrazarVia();
        Mundo.Vias();
        Mundo.CiudadCuadras();
    }

    /// <summary>A world component on its own object in a fresh scene, seeded the way the build seeds it.</summary>
    public static Mundo Nuevo(int semilla)
    {
        Mundo.Tam = 2400f;
        var motor = new Engine(_ => { });
        var mundo = motor.Scene.CreateObject("Mundo").AddComponent<Mundo>();
        mundo.azar = new SeededRandom(semilla);
        return mundo;
    }
}

static class Geometria
{
    /// <summary>Unit normal of triangle number <paramref name="i"/> of a triangle list, by the engine's facing rule.</summary>
    public static Vec3 Normal(Vec3[] v, int[] t, int i) =>
        Vec3.Normalize(Vec3.Cross(v[t[3 * i + 1]] - v[t[3 * i]], v[t[3 * i + 2]] - v[t[3 * i]]));

    public static bool EnPueblo(Vec3 p) => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) < 365f;

    public static float Plano(Vec3 a, Vec3 b) => new Vec2(b.X - a.X, b.Z - a.Z).Length();
}
