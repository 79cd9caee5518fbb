namespace Vialuz;

/// <summary>
/// The chase camera: behind the player's car (near or far) or on its bonnet, its heading leaning
/// toward where the car is going, kept out of walls and off the ground, its field of view
/// widening with speed and nitro.
/// </summary>
public sealed class Camara : Component
{
    public Carro? carro;
    /// <summary>0 near chase, 1 far chase, 2 bonnet.</summary>
    public int modo;
    public Vec3 velocidadCam;
    public float fov = 60f;
    /// <summary>Smoothed heading of the chase views, degrees.</summary>
    public float rumbo;

    const float Suavizado = 0.08f;
    /// <summary>The eye keeps this far off the car's own body: more than the near clip plane.</summary>
    const float FueraCarro = 0.35f;

    /// <summary>The followed car's body boxes, looked up again when the car changes.</summary>
    readonly List<BoxCollider> cajas = new();
    Carro? cajasDe;

    protected override void LateUpdate()
    {
        if (carro != null) Colocar(Time.Delta, false);
    }

    /// <summary>Straight to the car, no smoothing (start, rescue, view change).</summary>
    public void Saltar()
    {
        if (carro != null) Colocar(1f, true);
    }

    public void Colocar(float dt, bool ya)
    {
        var c = carro!;
        var t = c.Transform;
        Vec3 vel = c.rb != null ? c.rb.Velocity : Vec3.Zero;
        float v = MathF.Abs(c.velocidad);
        float altoCarro = c.modelo != null ? c.modelo.tamano.Y : 1.3f;
        float largoCarro = c.modelo != null ? c.modelo.tamano.Z : 4.5f;

        float yaw = Mathx.Yaw(t.Rotation);
        float h = Objetivo(yaw, vel, c.velocidad, c.marcha);
        rumbo = ya ? h : rumbo + Mathx.Approach(4.5f, dt) * Delta(rumbo, h);
        var q = Quat.CreateFromAxisAngle(Vec3.UnitY, rumbo * Mathx.Deg2Rad);

        if (modo == 2)
        {
            Transform.Position = t.TransformPoint(new Vec3(0f, 0.82f * altoCarro, 0.1f * largoCarro));
            Transform.Rotation = Mathx.LookRotation(t.Forward, t.Up);
        }
        else
        {
            float alto = modo == 0 ? 2.1f : 3.4f;
            float atras = (modo == 0 ? 6.2f : 9.5f) + 0.025f * v;
            Vec3 pos = t.Position;
            Vec3 deseado = pos + Vec3.Transform(new Vec3(0f, alto, -atras), q);
            Vec3 adelante = Vec3.Transform(Vec3.UnitZ, q);

            if (Physics.Linecast(pos + Vec3.UnitY * 1.2f, deseado, out var pared, Physics.AllLayers, QueryTriggerInteraction.Ignore)
                && !Propio(c, pared))
                deseado = pared.Point + pared.Normal * 0.3f;
            if (Physics.Raycast(deseado + Vec3.UnitY * 5f, -Vec3.UnitY, out var suelo, 8f, Physics.AllLayers, QueryTriggerInteraction.Ignore)
                && !Propio(c, suelo))
                deseado.Y = MathF.Max(deseado.Y, suelo.Point.Y + 0.6f);

            Vec3 camaraPos = ya ? deseado : Seguir(Transform.Position, deseado, ref velocidadCam, Suavizado, dt);
            if (ya) velocidadCam = Vec3.Zero;
            // Backed against a wall the cast ends inside the car: the eye goes up over its roof.
            camaraPos = FueraDelCarro(c, camaraPos);
            Transform.Position = camaraPos;
            Transform.Rotation = Mathx.LookRotation(pos + Vec3.UnitY + 4f * adelante - camaraPos, Vec3.UnitY);
        }

        float fovDeseado = 58f + MathF.Min(0.28f * v, 18f) + (c.usandoNitro ? 8f : 0f);
        fov += Mathx.Approach(3f, dt) * (fovDeseado - fov);
        if (GetComponent<Camera>() is { } cam) cam.FieldOfView = fov;
    }

    /// <summary>
    /// The heading the chase view aims at: the car's yaw turned 45 % toward the direction of
    /// travel. Slow, backing or in reverse it is the car's own yaw.
    /// </summary>
    public static float Objetivo(float yaw, Vec3 vel, float velocidad, int marcha)
    {
        float viaje = yaw;
        if (marcha >= 0 && velocidad > 0f && MathF.Sqrt(vel.X * vel.X + vel.Z * vel.Z) > 3f)
            viaje = MathF.Atan2(vel.X, vel.Z) * Mathx.Rad2Deg;
        return yaw + 0.45f * Delta(yaw, viaje);
    }

    /// <summary>The shortest signed turn from <paramref name="a"/> to <paramref name="b"/> degrees, in (−180, 180].</summary>
    public static float Delta(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d <= -180f) d += 360f;
        else if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// <paramref name="p"/>, or where it is inside one of the car's body boxes grown by
    /// <see cref="FueraCarro"/>, the point straight above it (in the car's frame) clear of them all.
    /// </summary>
    public Vec3 FueraDelCarro(Carro c, Vec3 p)
    {
        if (cajasDe != c)
        {
            cajas.Clear();
            c.GameObject.GetComponentsInChildren(cajas);
            cajasDe = c;
        }
        var t = c.Transform;
        Quat q = t.Rotation;
        Vec3 local = Vec3.Transform(p - t.Position, Quat.Conjugate(q));
        bool dentro = false;
        float techo = float.MinValue;
        foreach (var caja in cajas)
        {
            if (caja.Transform != t) continue;
            Vec3 medio = caja.Size / 2f + new Vec3(FueraCarro);
            Vec3 d = local - caja.Center;
            techo = MathF.Max(techo, caja.Center.Y + medio.Y);
            if (MathF.Abs(d.X) < medio.X && MathF.Abs(d.Y) < medio.Y && MathF.Abs(d.Z) < medio.Z) dentro = true;
        }
        if (!dentro) return p;
        // Over the roof, and then clear of every box wherever the tallest one stands.
        local.Y = techo;
        return t.Position + Vec3.Transform(local, q);
    }

    static bool Propio(Carro c, in RaycastHit golpe) => c.rb != null && golpe.Rigidbody == c.rb;

    /// <summary>
    /// A critically damped spring toward <paramref name="destino"/>: it settles in about
    /// <paramref name="tiempo"/> seconds and never overshoots.
    /// </summary>
    public static Vec3 Seguir(Vec3 actual, Vec3 destino, ref Vec3 velocidad, float tiempo, float dt)
    {
        if (dt <= 0f) return actual;
        float omega = 2f / MathF.Max(1e-4f, tiempo);
        float x = omega * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vec3 cambio = actual - destino;
        Vec3 temp = (velocidad + omega * cambio) * dt;
        velocidad = (velocidad - omega * temp) * e;
        Vec3 salida = destino + (cambio + temp) * e;
        // Past the target: stop on it.
        if (Vec3.Dot(destino - actual, salida - destino) > 0f)
        {
            salida = destino;
            velocidad = Vec3.Zero;
        }
        return salida;
    }
}
