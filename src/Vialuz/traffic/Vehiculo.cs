namespace Vialuz;

/// <summary>
/// One traffic vehicle: a kinematic body moved each physics step along its lane of the route, at a
/// cruise speed it gives up for curves and for whatever is ahead. A hard hit by a driven car
/// knocks it loose, and physics has it until the manager takes it back.
/// </summary>
public sealed class Vehiculo : Component
{
    const float RadioBarrido = 0.9f;
    const float AlturaBarrido = 0.8f;
    const float AlcanceBarrido = 30f;
    const float Frenada = 7f;
    const float Aceleracion = 2.5f;
    /// <summary>Lateral acceleration a curve allows, m/s² (v² = r · this).</summary>
    const float Lateral = 4.4145f;
    /// <summary>A hit this fast, m/s, by a driven body knocks the vehicle loose.</summary>
    public const float Golpe = 4f;

    public Mundo? mundo;
    public Trafico? trafico;
    public float s;
    public float carril;
    public float velocidad;
    public float crucero;
    public int sentido = 1;
    public bool suelto;
    public float tiempoSuelto;
    public Rigidbody? rb;
    public float largo;
    /// <summary>The traffic type it was built as (see <see cref="Vehiculos.Crear"/>).</summary>
    public int tipo;

    protected override void Awake() => Iniciar();

    void Iniciar()
    {
        rb = GetComponent<Rigidbody>();
        largo = GetComponent<BoxCollider>()?.Size.Z ?? 4f;
    }

    /// <summary>Where physics has the vehicle (its origin), as of the last step.</summary>
    public Vec3 Posicion => rb != null ? rb.Position : Transform.Position;

    public Vec3 Adelante => Vec3.Transform(Vec3.UnitZ, rb != null ? rb.Rotation : Transform.Rotation);

    /// <summary>Starts over at route position <paramref name="s0"/>, lane <paramref name="c"/>, direction and speed.</summary>
    public void Reiniciar(float s0, float c, int sentido_, float vel)
    {
        if (rb == null) Iniciar();
        s = s0;
        carril = c;
        sentido = sentido_;
        velocidad = crucero = vel;
        suelto = false;
        tiempoSuelto = 0f;
        rb!.IsKinematic = true;
        Colocar(true);
    }

    /// <summary>The lateral offset the vehicle drives at now: its lane, narrowed to the road there.</summary>
    public float CarrilActual => mundo!.CarrilValido(Mathx.RoundToInt(s / 2f), carril);

    /// <summary>The pose its route position gives, at once or as a kinematic move that pushes what is in the way.</summary>
    void Colocar(bool ya)
    {
        var m = mundo!;
        float lane = CarrilActual;
        Vec3 pos = m.Punto(s, lane);
        Vec3 ahead = m.Punto(s + 3f * sentido, lane);
        Quat rot = Mathx.LookRotation(ahead - pos, Vec3.UnitY);
        if (ya)
        {
            Transform.SetPositionAndRotation(pos, rot);
            rb!.Rotation = rot;
            rb.Position = pos;
        }
        else
        {
            rb!.MovePosition(pos);
            rb.MoveRotation(rot);
        }
    }

    protected override void FixedUpdate()
    {
        if (mundo == null || rb == null) return;
        float dt = Time.Delta;
        if (suelto)
        {
            tiempoSuelto += dt;
            return;
        }
        float limite = crucero;
        Vec3 adelante = Adelante;
        Vec3 origen = rb.Position + new Vec3(0f, AlturaBarrido, 0f) + adelante * (largo / 2f + 0.5f);
        // The sweep starts inside the vehicle's own box, which casts look past.
        if (Physics.SphereCast(origen, RadioBarrido, adelante, out RaycastHit hit, AlcanceBarrido, Juego.CapaVehiculos, QueryTriggerInteraction.Ignore))
            limite = MathF.Min(crucero, MathF.Max(0f, (hit.Distance - 6f) * 0.6f));

        var radios = mundo.radioCurva;
        if (radios.Length == mundo.Puntos)
        {
            int k = mundo.Indice(Mathx.RoundToInt(s / 2f) + 15 * sentido);
            limite = MathF.Min(limite, MathF.Sqrt(radios[k] * Lateral));
        }

        float paso = (limite < velocidad ? Frenada : Aceleracion) * dt;
        velocidad = MathF.Abs(limite - velocidad) <= paso ? limite : velocidad + MathF.Sign(limite - velocidad) * paso;

        s += dt * velocidad * sentido;
        float largoVia = mundo.Longitud;
        if (s < 0f) s += largoVia;
        if (s >= largoVia) s -= largoVia;
        Colocar(false);
    }

    protected override void OnCollisionEnter(Collision c)
    {
        if (suelto || rb == null) return;
        if (c.Rigidbody is not { IsKinematic: false }) return;
        if (c.RelativeVelocity.Length() < Golpe) return;
        Soltar();
    }

    /// <summary>Knocked loose: a free body carried on at its last speed.</summary>
    void Soltar()
    {
        Vec3 adelante = Adelante;
        suelto = true;
        rb!.IsKinematic = false;
        rb.Velocity = adelante * velocidad;
    }
}
