namespace Vialuz;

public sealed partial class Carro
{
    /// <summary>
    /// Anti-roll bar between the left wheel <paramref name="izq"/> and the right wheel
    /// <paramref name="der"/>: the side whose spring is more extended is pulled down, the other pushed up.
    /// </summary>
    public void Estabilizar(int izq, int der)
    {
        var cuerpo = rb!;
        Quat q = cuerpo.Rotation;
        Vec3 origen = cuerpo.Position;
        // The wheel objects turn with the body, so their up is the car's.
        Vec3 arriba = Vec3.Transform(Vec3.UnitY, q);
        float f = Barra(izq, der);
        if (enSuelo[izq]) Empujar(cuerpo, -f * arriba, origen + Vec3.Transform(ruedas[izq]!.Transform.LocalPosition, q));
        if (enSuelo[der]) Empujar(cuerpo, f * arriba, origen + Vec3.Transform(ruedas[der]!.Transform.LocalPosition, q));
    }

    /// <summary>The bar's force: travel of the left wheel minus travel of the right, times its strength.</summary>
    internal float Barra(int izq, int der)
    {
        var cuerpo = rb!;
        Quat q = cuerpo.Rotation;
        Vec3 origen = cuerpo.Position;
        Vec3 arriba = Vec3.Transform(Vec3.UnitY, q);
        return (Recorrido(izq) - Recorrido(der)) * barra;

        // Travel of a wheel: 0 fully compressed, 1 fully extended or in the air.
        float Recorrido(int i)
        {
            var w = ruedas[i]!;
            if (!w.GetGroundHit(out var golpe)) return 1f;
            Vec3 tope = origen + Vec3.Transform(w.Transform.LocalPosition, q);
            float y = Vec3.Dot(golpe.Point - tope, arriba);
            return (-y - w.Radius) / w.SuspensionDistance;
        }
    }

    /// <summary>Puts the car back on its wheels where it stands, 1.5 m up, with the same compass heading, at rest.</summary>
    public void Enderezar()
    {
        var cuerpo = rb!;
        Vec3 f = Vec3.Transform(Vec3.UnitZ, cuerpo.Rotation);
        f.Y = 0f;
        if (f.LengthSquared() < 0.01f) f = Vec3.UnitZ;
        cuerpo.Teleport(cuerpo.Position + new Vec3(0f, 1.5f, 0f), Mathx.LookRotation(f, Vec3.UnitY));
        volcado = 0f;
    }
}
