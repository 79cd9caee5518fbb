namespace Vialuz;

/// <summary>
/// Drives the car it is added to along the route, in a lane, at a calm speed: slows for curves
/// and keeps its distance to what is ahead, as traffic does. For long headless runs and
/// benchmarks among the traffic, and the harness's hands-off driving; no player uses it.
/// </summary>
public sealed class Autopiloto : Component
{
    public Mundo? mundo;
    /// <summary>The traffic it drives among, for its turns on narrow stretches (found in the scene when not given).</summary>
    public Trafico? trafico;
    /// <summary>Lane, metres right of the centre line.</summary>
    public float carril = Trafico.CarrilInterior;
    public float velocidadMaxima = 18f;
    /// <summary>Seconds spent stuck; past a few the car is put back on its lane.</summary>
    float atascado;
    public int rescates;

    Carro? carro;

    protected override void Start()
    {
        carro = GetComponent<Carro>();
        trafico ??= Scene.FindObjectOfType<Trafico>();
    }

    protected override void FixedUpdate()
    {
        var c = carro;
        var m = mundo ?? c?.mundo;
        if (c == null || c.rb == null || m == null || m.Puntos == 0) return;
        var rb = c.rb;
        Vec3 p = rb.Position;
        float dt = Time.Delta;
        if (m.DistanciaVia(p.X, p.Z, out int k) > m.MedioAncho(Math.Max(k, 0)) + 4f || k < 0 || Volcado(rb))
            atascado += dt * 4f;
        float v = c.velocidad;

        float mirar = MathF.Max(9f, MathF.Abs(v) * 0.9f);
        int ka = m.Indice(k + Mathx.RoundToInt(mirar / 2f));
        Vec3 meta = m.Punto(2f * ka, m.CarrilValido(ka, carril));
        Vec3 adelante = Vec3.Transform(Vec3.UnitZ, rb.Rotation);
        Vec3 hacia = meta - p;
        hacia.Y = 0f;
        Vec3 plano = new(adelante.X, 0f, adelante.Z);
        float giro = 0f;
        if (hacia.LengthSquared() > 1e-4f && plano.LengthSquared() > 1e-4f)
        {
            hacia = Vec3.Normalize(hacia);
            plano = Vec3.Normalize(plano);
            float lado = plano.Z * hacia.X - plano.X * hacia.Z;
            giro = MathF.Atan2(lado, Vec3.Dot(plano, hacia));
        }
        c.direccion = Math.Clamp(giro * 2.2f, -1f, 1f);

        float meta_v = velocidadMaxima;
        if (m.radioCurva.Length == m.Puntos)
            for (int d = 0; d <= 20; d += 5)
                meta_v = MathF.Min(meta_v, MathF.Sqrt(m.radioCurva[m.Indice(k + d)] * 3.2f));
        Vec3 origen = p + new Vec3(0f, 0.8f, 0f) + adelante * 3f;
        if (Physics.SphereCast(origen, 1.1f, adelante, out RaycastHit hit, 35f, Juego.CapaVehiculos, QueryTriggerInteraction.Ignore))
            meta_v = MathF.Min(meta_v, MathF.Max(0f, (hit.Distance - 7f) * 0.5f));

        meta_v = MathF.Min(meta_v, Turno(m, k, v));

        float error = meta_v - v;
        c.acelerador = Math.Clamp(error * 0.4f, 0f, 1f);
        c.freno = Math.Clamp(-error * 0.3f, 0f, 1f);
        c.frenoDeMano = false;
        c.nitro = false;

        // Stuck against something with the way clear, or thrown off the road: back on the lane.
        if (meta_v > 4f && MathF.Abs(v) < 0.5f) atascado += dt;
        else atascado = MathF.Max(0f, atascado - dt);
        if (atascado > 4f)
        {
            atascado = 0f;
            rescates++;
            int j = m.Cercano(p.X, p.Z);
            Vec3 pos = m.Punto(2f * j, m.CarrilValido(j, carril)) + new Vec3(0f, 0.6f, 0f);
            Vec3 f = m.Punto(2f * j + 6f, m.CarrilValido(j, carril)) - pos;
            f.Y = 0f;
            c.Poner(pos, Mathx.LookRotation(f, Vec3.UnitY));
        }
    }

    /// <summary>
    /// As traffic does on a narrow stretch (see <see cref="Angostos"/>): it drives along the
    /// route, so traffic coming against it that holds the next stretch, or has waited long before
    /// it, has it wait before it.
    /// </summary>
    float Turno(Mundo m, int k, float v)
    {
        var a = trafico?.angostos;
        if (a == null || a.mundo != m || a.Cantidad == 0) return float.MaxValue;
        int t = -1, j = 0;
        for (; j <= Vista && t < 0; j++) t = a.tramo[m.Indice(k + j)];
        // Already in it: on through.
        if (t < 0 || j <= 1) return float.MaxValue;
        var lista = trafico!.vehiculos;
        for (int i = 0; i < lista.Count; i++)
        {
            var o = lista[i];
            if (o.suelto || o.sentido > 0) continue;
            float d = 2f * (j - 1) - 7f;
            // One that has waited long the other way goes next, while the car can still stop.
            if (o.tramo == t || (o.Primero(t) && d > v * v / 10f + 2f))
                return MathF.Max(0f, d * 0.5f);
        }
        return float.MaxValue;
    }

    /// <summary>Route points it looks ahead for a narrow stretch.</summary>
    const int Vista = 30;

    static bool Volcado(Rigidbody rb) => Vec3.Transform(Vec3.UnitY, rb.Rotation).Y < 0.3f;
}
