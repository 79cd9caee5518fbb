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
    /// <summary>What a vehicle leaves ahead when it stops, m of sweep, and the speed each metre more allows, m/s.</summary>
    const float Hueco = 6f;
    const float PorMetro = 0.6f;
    const float Frenada = 7f;
    const float Aceleracion = 2.5f;
    /// <summary>Lateral acceleration a curve allows, m/s² (v² = r · this).</summary>
    const float Lateral = 4.4145f;
    /// <summary>A hit this fast, m/s, by a driven body knocks the vehicle loose.</summary>
    public const float Golpe = 4f;
    /// <summary>A loose vehicle at rest may fall asleep, as any free body.</summary>
    const float Dormir = 0.316f;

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
    /// <summary>Width of its box collider, m.</summary>
    public float ancho;
    /// <summary>The traffic type it was built as (see <see cref="Vehiculos.Crear"/>).</summary>
    public int tipo;
    /// <summary>The narrow stretch it holds for its way (see <see cref="Angostos"/>), −1 for none.</summary>
    public int tramo = -1;
    /// <summary>The last step held it before a narrow stretch for the other way.</summary>
    public bool esperaTurno;
    /// <summary>How long it has waited for that stretch, s.</summary>
    public float tiempoEspera;
    /// <summary>A free body (a wreck, a car) it stands behind, held by it, and for how long, s.</summary>
    public Rigidbody? detenidoPor;
    public float tiempoDetenido;
    /// <summary>A vehicle waiting longer than this for a stretch is let in next: no more of the way holding it go in, s.</summary>
    const float Paciencia = 8f;

    protected override void Awake() => Iniciar();

    void Iniciar()
    {
        rb = GetComponent<Rigidbody>();
        var caja = GetComponent<BoxCollider>();
        largo = caja?.Size.Z ?? 4f;
        ancho = caja?.Size.X ?? 1.9f;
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
        // Never asleep while it drives: a sleeping body's place is not brought up to date for the
        // casts of the vehicles behind it, and a vehicle waiting in a queue stands still.
        rb.SleepThreshold = 0f;
        rb.WakeUp();
        Colocar(true);
        // Placed at or just before a narrow stretch it takes its turn there at once, before one
        // coming the other way can (the manager never places it where the other way holds one).
        tramo = -1;
        esperaTurno = false;
        tiempoEspera = 0f;
        detenidoPor = null;
        tiempoDetenido = 0f;
        if (trafico != null) Turno(Alcance);
    }

    /// <summary>How far ahead it looks for what it must slow for, m: at least as far as the gap rule starts to bite at cruise.</summary>
    float Alcance => MathF.Max(AlcanceBarrido, Hueco + crucero / PorMetro);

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
        if (ya) rb!.Teleport(pos, rot);
        else
        {
            // A body that stood still in a queue falls asleep, and a sleeping body does not move.
            if (rb!.IsSleeping) rb.WakeUp();
            rb.MovePosition(pos);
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
        // Distances count from largo / 2 + 0.5 m ahead; the sweep itself sets out from the vehicle's
        // middle, leaving its own body out, so that one already right at its front is still seen
        // (a cast looks past whatever it starts inside). It reaches at least as far as the gap
        // rule starts to bite at cruise: seen first at 30 m, a stopped car asks a 22 m/s vehicle
        // for 14.4 m/s at once, and at 7 m/s² it runs into it before it stops.
        float delante = largo / 2f + 0.5f;
        Vec3 origen = rb.Position + new Vec3(0f, AlturaBarrido, 0f);
        float alcance = Alcance;
        Rigidbody? libre = null;
        if (Physics.SphereCast(origen, RadioBarrido, adelante, out RaycastHit hit, alcance + delante, Juego.CapaVehiculos, QueryTriggerInteraction.Ignore, rb))
        {
            limite = MathF.Min(crucero, MathF.Max(0f, (hit.Distance - delante - Hueco) * PorMetro));
            if (limite < 0.5f && hit.Rigidbody is { IsKinematic: false } cuerpo) libre = cuerpo;
        }
        if (trafico != null)
        {
            limite = MathF.Min(limite, DelanteEnLaVia(alcance));
            limite = MathF.Min(limite, Turno(alcance));
        }

        var radios = mundo.radioCurva;
        if (radios.Length == mundo.Puntos)
        {
            int k = mundo.Indice(Mathx.RoundToInt(s / 2f) + 15 * sentido);
            limite = MathF.Min(limite, MathF.Sqrt(radios[k] * Lateral));
        }

        float paso = (limite < velocidad ? Frenada : Aceleracion) * dt;
        velocidad = MathF.Abs(limite - velocidad) <= paso ? limite : velocidad + MathF.Sign(limite - velocidad) * paso;

        // What the manager reads to take back a wreck that keeps the traffic standing.
        if (libre != null && velocidad < 0.5f)
        {
            tiempoDetenido = libre == detenidoPor ? tiempoDetenido + dt : 0f;
            detenidoPor = libre;
        }
        else
        {
            detenidoPor = null;
            tiempoDetenido = 0f;
        }

        s += dt * velocidad * sentido;
        float largoVia = mundo.Longitud;
        if (s < 0f) s += largoVia;
        if (s >= largoVia) s -= largoVia;
        Colocar(false);
    }

    /// <summary>
    /// The gap rule for the other traffic, measured along the route: a straight sweep misses the
    /// vehicle around a bend until it is too close to stop for, and never sees one beside it in a
    /// lane that the road narrows onto its own. A vehicle ahead on its side counts when the two
    /// lanes, narrowed to the road, are too close for both where it is now or up to 60 m on; one
    /// level with it counts when it is nearer the centre, so the outer lane gives way.
    /// </summary>
    float DelanteEnLaVia(float alcance)
    {
        var m = mundo!;
        var lista = trafico!.vehiculos;
        float largoVia = m.Longitud;
        float limite = float.MaxValue;
        for (int i = 0; i < lista.Count; i++)
        {
            var o = lista[i];
            if (o == this || o.suelto || o.sentido != sentido || o.mundo != m) continue;
            float ds = (o.s - s) * sentido;
            if (ds < 0f) ds += largoVia;
            if (ds >= largoVia) ds -= largoVia;
            float lejos = alcance + (largo + o.largo) / 2f + 1.4f;
            if (ds > lejos) continue;
            if (ds == 0f && MathF.Abs(o.carril) >= MathF.Abs(carril)) continue;
            int k = Mathx.RoundToInt(o.s / 2f);
            // On a tight bend each box swings out of its lane (see Angostos.Sagita).
            float r = MathF.Max(1f, MathF.Min(m.radioCurva[m.Indice(k)], m.radioCurva[m.Indice(k + 15 * sentido)]));
            bool choca = Juntos(k, o, r) || Juntos(k + 15 * sentido, o, r) || Juntos(k + 30 * sentido, o, r);
            if (!choca) continue;
            // As far as the sweep would have found its back: the sweep sets out 0.5 m past the
            // front with a 0.9 m radius.
            float h = ds - (largo + o.largo) / 2f - 1.4f;
            limite = MathF.Min(limite, MathF.Max(0f, (h - Hueco) * PorMetro));
        }
        return limite;
    }

    /// <summary>Its lane and <paramref name="o"/>'s, narrowed to the road at point k, are too close for the two side by side on a curve of radius r.</summary>
    bool Juntos(int k, Vehiculo o, float r)
    {
        float c1 = mundo!.CarrilValido(k, carril), c2 = mundo.CarrilValido(k, o.carril);
        float junto = (ancho + o.ancho) / 2f + 0.2f + Angostos.Sagita(largo, r, c1) + Angostos.Sagita(o.largo, r, c2);
        return MathF.Abs(c1 - c2) < junto;
    }

    /// <summary>
    /// Turns on narrow stretches: the one it is in, or the next within its look ahead, is taken
    /// for its way unless a vehicle coming the other way that it could not pass in there holds
    /// it; then it stops before the stretch (the speed its entry allows, as for a vehicle standing
    /// there) and tries again each step. It lets go once its back is out.
    /// </summary>
    float Turno(float alcance)
    {
        var a = trafico!.angostos;
        if (a == null || a.mundo != mundo || a.Cantidad == 0) return float.MaxValue;
        var m = a.mundo;
        if (tramo >= 0 && Delante(a.Salida(tramo, sentido)) < -largo / 2f - 1f) tramo = -1;
        int atras = Mathx.RoundToInt((s - sentido * largo / 2f) / 2f);
        // At least as far as it needs to stop before it, with room: a vehicle that first saw the
        // stretch too late to stop took it whoever had waited, and at cruise in the outer lane
        // that was every time, so one waiting the other way could wait on indefinitely.
        float vista = MathF.Max(alcance, velocidad * velocidad / (2f * Frenada) + Hueco + 8f);
        int pasos = (int)MathF.Ceiling((largo + vista) / 2f) + 1;
        int t = -1;
        for (int j = 0; j <= pasos && t < 0; j++) t = a.tramo[m.Indice(atras + j * sentido)];
        bool esperaba = esperaTurno;
        esperaTurno = false;
        if (t < 0 || t == tramo)
        {
            tiempoEspera = 0f;
            return float.MaxValue;
        }
        float h = Delante(a.Entrada(t, sentido)) - largo / 2f - 0.5f;
        // Still able to stop before it: one waiting long the other way goes first.
        // Its front, not the gap it leaves to a vehicle ahead: the stretch's ends are padded, and
        // one crawling nose to tail with a queue into the stretch was never able to stop by the
        // gap's measure, so the whole queue went in past one waiting long the other way.
        bool puedeParar = h > velocidad * velocidad / (2f * Frenada) + 1f;
        // The player's car in there, or too close to stop before it, not going its way and in the way.
        bool cede = trafico.tramoJugador == t && trafico.sentidoJugador != sentido && trafico.EstorbaJugador(t, this);
        // Race cars in there or waiting for it, coming up the route.
        cede |= sentido < 0 && puedeParar && trafico.ConCorredor(t);
        // Both ends waited long, each for the other: the longer wait goes.
        bool yoPrimero = esperaba && tiempoEspera > Paciencia;
        var lista = trafico.vehiculos;
        for (int i = 0; i < lista.Count && !cede; i++)
        {
            var o = lista[i];
            if (o == this || o.suelto || o.sentido == sentido || o.mundo != mundo) continue;
            bool dentro = o.tramo == t;
            bool espera = puedeParar && o.Primero(t) && !(yoPrimero && AntesQue(o));
            if (dentro ? !a.PasanDelante(t, this, o) : espera && !a.Pasan(t, this, o)) cede = true;
        }
        if (!cede)
        {
            tramo = t;
            tiempoEspera = 0f;
            return float.MaxValue;
        }
        esperaTurno = true;
        tiempoEspera = esperaba ? tiempoEspera + Time.Delta : 0f;
        return MathF.Max(0f, (h - Hueco) * PorMetro);
    }

    /// <summary>It has waited long enough before stretch t that none of the other way may go in next.</summary>
    public bool Primero(int t) => esperaTurno && tiempoEspera > Paciencia && EsperaEn(t);

    /// <summary>
    /// Its wait comes before <paramref name="o"/>'s: longer by more than a moment (the other's
    /// time may be a step ahead, taken first this step), or about as long and it goes up the route.
    /// </summary>
    bool AntesQue(Vehiculo o) => tiempoEspera > o.tiempoEspera + 0.5f || (MathF.Abs(tiempoEspera - o.tiempoEspera) <= 0.5f && sentido > o.sentido);

    /// <summary>The stretch it waits for is t: the first ahead of it.</summary>
    bool EsperaEn(int t)
    {
        var a = trafico!.angostos!;
        return Delante(a.Entrada(t, sentido)) is > -1f and < 80f;
    }

    /// <summary>Metres from here to route position <paramref name="x"/> in its driving direction, the shorter way round the loop (negative behind).</summary>
    float Delante(float x)
    {
        float largoVia = mundo!.Longitud;
        float d = (x - s) * sentido;
        d %= largoVia;
        if (d >= largoVia / 2f) d -= largoVia;
        if (d < -largoVia / 2f) d += largoVia;
        return d;
    }

    protected override void OnCollisionEnter(Collision c)
    {
        if (suelto || rb == null) return;
        if (c.Rigidbody is not { IsKinematic: false }) return;
        if (c.RelativeVelocity.Length() < Golpe) return;
        Soltar(c.Rigidbody, c.RelativeVelocity, c.Normal);
    }

    /// <summary>
    /// Knocked loose: a free body carried on at its last speed, plus its share of the blow. Until
    /// now it met the other body as an immovable wall, which stopped that body dead whatever either
    /// weighed; the two now leave with the common speed of a dead hit along the contact, by mass.
    /// </summary>
    void Soltar(Rigidbody otro, Vec3 relativa, Vec3 normal)
    {
        Vec3 adelante = Adelante;
        suelto = true;
        tiempoSuelto = 0f;
        var cuerpo = rb!;
        cuerpo.IsKinematic = false;
        cuerpo.SleepThreshold = Dormir;
        if (normal.LengthSquared() < 1e-6f) normal = relativa.LengthSquared() > 1e-6f ? -Vec3.Normalize(relativa) : Vec3.Zero;
        float cierre = -Vec3.Dot(relativa, normal);
        Vec3 reparto = cierre > 0f ? normal * (cierre * otro.Mass / (otro.Mass + cuerpo.Mass)) : Vec3.Zero;
        cuerpo.Velocity = adelante * velocidad + reparto;
        otro.Velocity += reparto;
    }
}
