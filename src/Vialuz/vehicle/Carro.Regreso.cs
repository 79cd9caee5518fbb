namespace Vialuz;

public sealed partial class Carro
{
    /// <summary>Lane the car goes back to, metres right of the centre line, as at the start.</summary>
    const float CarrilRegreso = 3.5f;

    /// <summary>The world the car drives in; with it, a car that leaves the world goes back to its road.</summary>
    public Mundo? mundo;

    /// <summary>Where the physics last had the car at a finite pose, for a pose that stops being one.</summary>
    Vec3 ultimaSana;
    Quat ultimoGiro = Quat.Identity;

    /// <summary>
    /// The car has left the world: its pose or velocity is not finite, or, with a world, it is off
    /// the map or under the ground.
    /// </summary>
    public bool Perdido()
    {
        var cuerpo = rb!;
        Vec3 p = cuerpo.Position;
        if (!Finito(p) || !Finito(cuerpo.Rotation) || !Finito(cuerpo.Velocity) || !Finito(cuerpo.AngularVelocity)) return true;
        return mundo != null && mundo.Fuera(p);
    }

    /// <summary>
    /// Back on the road point nearest where the car was, facing along the road, at rest. Without
    /// a world (or a road) it is lifted back to its last finite place instead.
    /// </summary>
    public void Regresar()
    {
        var cuerpo = rb!;
        Vec3 p = cuerpo.Position;
        if (!Finito(p)) p = ultimaSana;
        Vec3 pos;
        Quat rot;
        if (mundo != null && mundo.Puntos > 0) mundo.Salida(new Vec2(p.X, p.Z), out pos, out rot, CarrilRegreso);
        else
        {
            Vec3 f = Vec3.Transform(Vec3.UnitZ, ultimoGiro);
            f.Y = 0f;
            pos = ultimaSana + new Vec3(0f, 1.5f, 0f);
            rot = Mathx.LookRotation(f, Vec3.UnitY);
        }
        Poner(pos, rot);
        ultimaSana = pos;
        ultimoGiro = rot;
        Quietas();
    }

    /// <summary>Seconds the car has stood upright, slower than 1 m/s, with the throttle held; kept until it moves again.</summary>
    public float atasco;
    /// <summary>Below this the car is standing still; above <see cref="Suelto"/> it has got going again.</summary>
    const float Quieto = 1f, Suelto = 1.5f;

    /// <summary>The car has tried to drive for 2 s and not moved: righting it where it is would leave it there.</summary>
    public bool Atascado => atasco >= 2f;

    /// <summary>Once a drive step: counts the time spent stuck with the throttle held.</summary>
    void Atasco(float dt, float rapidez, Vec3 arriba, float gas)
    {
        if (rapidez > Suelto) atasco = 0f;
        else if (rapidez < Quieto && gas > 0.5f && arriba.Y > 0.7f) atasco += dt;
    }

    /// <summary>
    /// On the nearest street's centreline (the road on the mountain), facing along it, at rest.
    /// Without a world it is righted where it is.
    /// </summary>
    public void ALaCalle()
    {
        var cuerpo = rb!;
        if (mundo == null)
        {
            Enderezar();
            return;
        }
        Vec3 p = Finito(cuerpo.Position) ? cuerpo.Position : ultimaSana;
        mundo.ALaCalle(p, Vec3.Transform(Vec3.UnitZ, cuerpo.Rotation), out Vec3 pos, out Quat rot);
        Poner(pos, rot);
        ultimaSana = pos;
        ultimoGiro = rot;
        Quietas();
    }

    /// <summary>Nothing of the last drive carries over to a car put down somewhere new.</summary>
    void Quietas()
    {
        cambiando = 0f;
        giroActual = 0f;
        volcado = 0f;
        atasco = 0f;
        for (int i = 0; i < 4; i++)
        {
            var w = ruedas[i];
            if (w == null) continue;
            w.MotorTorque = 0f;
            w.SteerAngle = 0f;
        }
    }

    /// <summary>Once a step before the drive model: a lost car goes back, a sound one is remembered.</summary>
    bool Vigilar()
    {
        if (Perdido())
        {
            Regresar();
            return true;
        }
        ultimaSana = rb!.Position;
        ultimoGiro = rb.Rotation;
        return false;
    }

    static bool Finito(float x) => float.IsFinite(x);
    static bool Finito(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool Finito(Quat q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    // What the car hands the physics: a value that is not finite would poison the body for good.
    static void Empujar(Rigidbody cuerpo, Vec3 fuerza)
    {
        if (Finito(fuerza)) cuerpo.AddForce(fuerza);
    }

    static void Empujar(Rigidbody cuerpo, Vec3 fuerza, Vec3 donde)
    {
        if (Finito(fuerza) && Finito(donde)) cuerpo.AddForceAtPosition(fuerza, donde);
    }

    static float Sano(float x) => float.IsFinite(x) ? x : 0f;
}
