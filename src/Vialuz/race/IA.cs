using System.Globalization;

namespace Vialuz;

/// <summary>
/// Drives one race rival every physics step: follows its lane by pure pursuit, changes lane round
/// slower cars, plans its speed from the bends and crests up to 380 m ahead, backs out when stuck
/// and puts itself back on the road when it is lost, tipped over or making no progress.
/// </summary>
public sealed class IA : Component
{
    /// <summary>Lane offsets tried when the lane ahead is blocked, in this order.</summary>
    public static readonly float[] Carriles = [-5.2f, -1.8f, 1.8f, 5.2f];

    /// <summary>
    /// The lateral grip and braking the driver allows itself at full skill, m/s². Our tyres
    /// understeer: at 8 m/s² in a 360 m bend the car needs about 1.6° more lock than the bend's
    /// geometry, so the driver keeps to 7 m/s², where it stays on its line.
    /// </summary>
    public const float AgarreCurva = 7f, Frenada = 7f;

    /// <summary>
    /// Look-ahead of the steering: 7 m plus this many seconds of travel. Pursuit steers from the
    /// offset of its aim point, and a farther point needs a larger offset for the same extra lock,
    /// so with a long look-ahead an understeering car runs metres wide in fast bends.
    /// </summary>
    public const float Adelanto = 0.2f;

    /// <summary>
    /// Corners this tight (m, the city's street corners) are taken on the driver's lane rather
    /// than the centre line: on the inside lane of a 6 m corner the car turns on 4 m, and at the
    /// centre line's speed it slid into the kerb or the far wall. From this radius up to
    /// <see cref="RadioCarril"/> the lane counts less and less, so the mountain's bends (15 m and
    /// over) keep their speeds.
    /// </summary>
    public const float RadioEsquina = 8f, RadioCarril = 14f;

    /// <summary>
    /// Degrees of extra lock per m/s² of cornering. Our tyres understeer, and pursuit only finds
    /// the missing lock once the car is metres off its lane: over a whole mountain lap at 0.17,
    /// rivals holding a lane ran 0.8–1.2 m wide on average at 3–7 m/s² (up to 3 m, onto the rail
    /// from the outer lanes); at 0.4 they keep within 0.15 m of it on average at every load.
    /// </summary>
    public const float Subviraje = 0.4f;

    public Carro? carro;
    public Mundo? mundo;
    public Recorrido? recorrido;
    /// <summary>The traffic it races among: it waits before a narrow stretch that a vehicle coming the other way holds (see <see cref="Angostos"/>).</summary>
    public Trafico? trafico;
    public float habilidad = 0.93f;
    public float carril = 3.5f;
    public float limiteKmh = 400f;
    public bool nitro = true;
    public int rescates;
    /// <summary>Route point the last rescue put the car on, and how many rescues in a row landed there (-1: none yet).</summary>
    int ultimoRescate = -1, repetidos;
    public float atascado;
    public float reversa;
    public float cambio;
    public float malTiempo;
    public float sinAvanzar;
    public float ultimoAvance;
    public int intentos;
    /// <summary>One line per rescue, for whoever inspects a race afterwards.</summary>
    public readonly List<string> registro = new();

    protected override void Start()
    {
        if (recorrido == null && carro?.rb is { } rb && mundo != null) recorrido = new Recorrido(mundo, rb.Position);
    }

    protected override void FixedUpdate()
    {
        if (carro?.rb is { IsKinematic: false }) Paso(Time.FixedDelta);
    }

    /// <summary>One driving step of <paramref name="dt"/> seconds.</summary>
    public void Paso(float dt)
    {
        var c = carro!;
        var m = mundo!;
        var rb = c.rb!;
        Vec3 pos = rb.Position;
        recorrido ??= new Recorrido(m, pos);
        var rec = recorrido;
        rec.Actualizar(pos);
        int k = rec.indice;
        if (c.bloqueado)
        {
            c.acelerador = 0f;
            return;
        }
        float v = rb.Velocity.Length();
        float turno = Turno(k, v);
        // Waiting its turn is not being stuck: neither backing out nor a rescue. Nor is queueing
        // behind a car that waits its turn, or that queues so itself.
        esperando = turno < 1f || EnCola();
        if (esperando)
        {
            atascado = 0f;
            sinAvanzar = 0f;
            ultimoAvance = rec.metros;
        }

        if (v < 1.5f && reversa <= 0f) atascado += dt;
        else atascado = MathF.Max(0f, atascado - 2f * dt);
        if (v > 8f) intentos = 0;
        if (atascado > 2.5f && reversa <= 0f)
        {
            atascado = 0f;
            reversa = 2.2f;
            intentos++;
        }
        float arriba = Vec3.Dot(Vec3.Transform(Vec3.UnitY, rb.Rotation), Vec3.UnitY);
        if (rec.fuera > 30f || arriba < 0.4f) malTiempo += dt;
        else malTiempo = 0f;

        sinAvanzar += dt;
        if (rec.metros > ultimoAvance + 25f)
        {
            ultimoAvance = rec.metros;
            sinAvanzar = 0f;
        }
        else if (sinAvanzar > 10f)
        {
            sinAvanzar = 0f;
            ultimoAvance = rec.metros;
            Rescatar(retenido: true);
            return;
        }
        if (intentos > 1 || malTiempo > 3f || rec.fuera > 60f)
        {
            Rescatar(retenido: malTiempo <= 3f && rec.fuera <= 60f);
            return;
        }

        if (reversa > 0f)
        {
            reversa -= dt;
            Vec3 punto = Local(rb, m.Punto(2f * k + 10f, carril));
            c.nitro = false;
            c.acelerador = 0f;
            c.freno = 1f;
            c.direccion = punto.X >= 0f ? -1f : 1f;
            if (reversa <= 0f) c.freno = 0f;
            return;
        }

        cambio -= dt;
        carril = m.CarrilValido(k, carril);
        lateral = Vec3.Dot(pos - m.via[k], m.Lado(k));
        Mirar(k, pos);
        if (cambio <= 0f)
        {
            bool contrario = Contrario(carril, v);
            if (Bloqueado(carril, v) || contrario)
            {
                float medio = m.MedioAncho(k) - 1.3f;
                bool hallado = false;
                foreach (float l in Carriles)
                {
                    if (MathF.Abs(l - carril) < 3.8f && l != carril && MathF.Abs(l) <= medio && !Bloqueado(l, v) && !Contrario(l, v))
                    {
                        carril = l;
                        cambio = 2f;
                        hallado = true;
                        break;
                    }
                }
                // Nowhere free and something coming at it: behind the slow car on its own side
                // beats meeting the other head-on.
                if (!hallado && contrario) Volver(k, v, aunqueLento: true);
            }
            else if (carril < 0f) Volver(k, v, aunqueLento: false);
        }

        // Pure pursuit on a point further ahead the faster the car goes.
        float a = 7f + Adelanto * v;
        int n = Mathx.RoundToInt(a / 2f);
        Vec3 meta = Local(rb, m.Punto(2f * k + a, m.CarrilValido(k + n, carril)));
        float angulo = MathF.Atan2(5f * meta.X, meta.LengthSquared()) * Mathx.Rad2Deg;
        angulo += Subviraje * v * v * Curvatura(k + n);
        c.direccion = Math.Clamp(angulo / MathF.Max(c.GiroMaximo, 3f), -1f, 1f);

        float t = MathF.Min(Objetivo(v, k), turno);
        float d = Delante(carril, 22f, out float w);
        if (d < 22f) t = MathF.Min(t, (d - 8f) * 0.4f + w);
        // Slower traffic further on, in its lane or where the car is now: no faster than it can
        // still brake to that speed before the gap closes to a few metres.
        d = TraficoDelante(carril, true, out w);
        if (d < float.MaxValue && w < v)
            t = MathF.Min(t, MathF.Max(0f, w) + MathF.Sqrt(MathF.Max(0f, d - Hueco - 0.3f * (v - w)) * 2f * habilidad * Frenada));

        float e = t - v;
        c.acelerador = e > 0f ? Math.Clamp(0.35f + 0.6f * e, 0f, 1f) : 0f;
        c.freno = e < -1.5f ? Math.Clamp(-0.3f * e, 0f, 1f) : 0f;
        c.frenoDeMano = false;
        c.nitro = v > 18f && e > 8f && nitro && MathF.Abs(c.direccion) < 0.15f;
    }

    /// <summary>Signed curvature of the road at point i over 12 m, 1/m, positive turning right.</summary>
    public float Curvatura(int i)
    {
        var m = mundo!;
        Vec3 antes = m.Direccion(i - 3), despues = m.Direccion(i + 3);
        float seno = antes.Z * despues.X - antes.X * despues.Z;
        return MathF.Asin(Math.Clamp(seno, -1f, 1f)) / 12f;
    }

    /// <summary>
    /// The speed to hold now: the cap, and for every 4 m up to 380 m ahead the speed from which
    /// the car can brake in time to take that point's bend or crest, with 0.3 s to react.
    /// </summary>
    public float Objetivo(float v, int k)
    {
        var m = mundo!;
        float t = limiteKmh / 3.6f;
        var radios = m.radioCurva;
        var crestas = m.crestaMax;
        for (int x = 0; x <= 380; x += 4)
        {
            int i = m.Indice(k + Mathx.RoundToInt(x / 2f));
            float radio = radios[i];
            if (radio < RadioCarril)
                radio = MathF.Max(2f, radio - MathF.Abs(carril) * Mathx.Clamp01((RadioCarril - radio) / (RadioCarril - RadioEsquina)));
            float curva = MathF.Min(MathF.Sqrt(habilidad * AgarreCurva * radio), crestas[i]);
            float b = MathF.Max(0f, x - 0.3f * v);
            t = MathF.Min(t, MathF.Sqrt(curva * curva + b * habilidad * 2f * Frenada));
        }
        return t;
    }

    /// <summary>The car's box for the turns on narrow stretches, m.</summary>
    const float AnchoCaja = 2f, LargoCaja = 4.6f;

    /// <summary>
    /// The speed that stops it before the next narrow stretch within its braking reach when a
    /// vehicle coming the other way, that it could not pass in there, holds it; no limit otherwise,
    /// or once it is in.
    /// </summary>
    float Turno(int k, float v)
    {
        var a = trafico?.angostos;
        var m = mundo!;
        if (a == null || a.mundo != m || a.Cantidad == 0) return float.MaxValue;
        float freno = habilidad * Frenada;
        int vista = (int)MathF.Ceiling((v * v / (2f * freno) + 0.3f * v + Parada + 4f) / 2f);
        int t = -1, j = 0;
        for (; j <= vista && t < 0; j++) t = a.tramo[m.Indice(k + j)];
        // In it or coming up to it: oncoming traffic that can still stop waits for the race.
        trafico!.Corredor(t);
        if (t < 0 || j <= 1) return float.MaxValue;
        var lista = trafico!.vehiculos;
        for (int i = 0; i < lista.Count; i++)
        {
            var o = lista[i];
            if (o.suelto || o.sentido > 0 || o.mundo != m || (o.tramo != t && !Entrara(o, t, a))) continue;
            if (a.Pasan(t, carril, AnchoCaja, LargoCaja, o.carril, o.ancho, o.largo)) continue;
            // Its own side of the street, out of the way of what comes out: in past it if the
            // stretch has room for both there, else it waits there.
            carril = MathF.Abs(carril);
            cambio = 2f;
            if (a.Pasan(t, carril, AnchoCaja, LargoCaja, o.carril, o.ancho, o.largo)) continue;
            float d = 2f * (j - 1) - Parada;
            return MathF.Sqrt(MathF.Max(0f, d) * 2f * freno) * MathF.Min(1f, MathF.Max(0f, d) / 4f);
        }
        return float.MaxValue;
    }

    /// <summary>
    /// This step the car waited its turn before a narrow stretch, or queued behind a car doing so;
    /// its stuck and progress timers stood still.
    /// </summary>
    public bool esperando { get; private set; }

    /// <summary>How close ahead a car that waits makes this one part of its queue, m of sweep.</summary>
    const float Cola = 15f;

    /// <summary>
    /// The car just ahead in its lane waits for a narrow stretch: a racer waiting its turn or
    /// queued itself, or a traffic vehicle held before a stretch. Behind a queue at Calle 72 the
    /// racers further back counted as stuck, backed out into the queue and were rescued two to
    /// seven times each.
    /// </summary>
    bool EnCola()
    {
        var m = mundo!;
        int k = recorrido!.indice;
        Vec3 d = m.Direccion(k + 3);
        Vec3 origen = m.Punto(2f * k, m.CarrilValido(k, carril)) + new Vec3(0f, 0.7f, 0f) + 3f * d;
        if (!Physics.SphereCast(origen, 1f, d, out RaycastHit hit, Cola, Juego.CapaVehiculos, QueryTriggerInteraction.Ignore, carro!.rb))
            return false;
        var objeto = hit.Rigidbody?.GameObject;
        if (objeto == null) return false;
        if (objeto.GetComponent<IA>() is { } otra) return otra.esperando;
        return objeto.GetComponent<Vehiculo>() is { suelto: false, esperaTurno: true };
    }

    /// <summary>
    /// Vehicle <paramref name="o"/>, coming the other way, will be in stretch t before it could
    /// stop: it drives on, not waiting, and its front is within its braking distance (at 5 m/s²,
    /// gentler than traffic brakes) plus 2 m of the far entry. Traffic gives way to a racer only
    /// while it can still stop, so a racer and a bus reaching the two ends of a corner together
    /// both went in and met in it.
    /// </summary>
    static bool Entrara(Vehiculo o, int t, Angostos a)
    {
        if (o.esperaTurno || o.velocidad < 1f) return false;
        float h = (a.Entrada(t, o.sentido) - o.s) * o.sentido, largo = a.mundo.Longitud;
        if (h < -largo / 2f) h += largo;
        else if (h > largo / 2f) h -= largo;
        h -= o.largo / 2f;
        return h > -1f && h < o.velocidad * o.velocidad / 10f + 2f;
    }

    /// <summary>How far before a narrow stretch it stops to wait its turn, m of its centre.</summary>
    const float Parada = 6f;

    /// <summary>Something less than 25 m ahead in lane <paramref name="c"/> moves along the road at under <paramref name="v"/> − 1 m/s.</summary>
    public bool Bloqueado(float c, float v)
    {
        if (Delante(c, 25f, out float w) < 25f && w < v - 1f) return true;
        float d = TraficoDelante(c, false, out w);
        return w < v - 1f && d < MathF.Max(25f, VistaLento * (v - w));
    }

    /// <summary>
    /// Seconds of closing within which slower traffic ahead in a lane counts as blocking it. The
    /// 25 m look gives a rival at 60 m/s behind a lorry at 20 m/s two thirds of a second: on the
    /// mountain they ran into the back of it before the lane change was done.
    /// </summary>
    public const float VistaLento = 3f;

    /// <summary>Bumper-to-bumper gap kept behind slower traffic, m.</summary>
    const float Hueco = 6f;

    /// <summary>What the driver knows of one traffic vehicle ahead: gap along the road, m; its place across it, m; its speed along it, m/s; its width, m.</summary>
    struct Visto
    {
        public float d, l, w, ancho;
    }

    Visto[] vistos = new Visto[16];
    int nVistos;

    /// <summary>How far ahead along the road the driver takes in traffic, m.</summary>
    const float VistaTrafico = 250f;

    /// <summary>
    /// The traffic from a few metres behind to <see cref="VistaTrafico"/> ahead, by route position:
    /// a vehicle in its lane is where the manager puts it; a loose one (a wreck) is found on the
    /// road points near it. Sweeping straight ahead misses what lies round a bend.
    /// </summary>
    void Mirar(int k, Vec3 pos)
    {
        nVistos = 0;
        var lista = trafico?.vehiculos;
        var m = mundo!;
        if (lista == null) return;
        float aqui = 2f * k, largo = m.Longitud;
        for (int i = 0; i < lista.Count; i++)
        {
            var o = lista[i];
            if (o.mundo != m || o.rb == null) continue;
            float s, l, w;
            if (!o.suelto)
            {
                s = o.s;
                l = o.carril;
                w = o.sentido * o.velocidad;
            }
            else
            {
                Vec3 p = o.Posicion;
                float dx = p.X - pos.X, dz = p.Z - pos.Z;
                if (dx * dx + dz * dz > VistaTrafico * VistaTrafico) continue;
                int j = Cercano(k, p);
                if (j < 0) continue;
                s = 2f * j;
                l = Vec3.Dot(p - m.via[j], m.Lado(j));
                w = Vec3.Dot(o.rb.Velocity, m.Direccion(j));
            }
            float d = s - aqui;
            if (d < -largo / 2f) d += largo;
            else if (d > largo / 2f) d -= largo;
            d -= o.largo / 2f + LargoCaja / 2f;
            if (d < -LargoCaja || d > VistaTrafico) continue;
            if (nVistos == vistos.Length) Array.Resize(ref vistos, 2 * vistos.Length);
            vistos[nVistos++] = new Visto { d = MathF.Max(0f, d), l = l, w = w, ancho = o.ancho };
        }
    }

    /// <summary>The road point within 6 m behind to <see cref="VistaTrafico"/> ahead of point k nearest p, −1 when p is off the road there.</summary>
    int Cercano(int k, Vec3 p)
    {
        var m = mundo!;
        int mejor = -1;
        float menor = 15f * 15f;
        for (int o = -3; o <= VistaTrafico / 2f; o++)
        {
            Vec3 q = m.via[m.Indice(k + o)];
            float dx = q.X - p.X, dz = q.Z - p.Z;
            float d2 = dx * dx + dz * dz;
            if (d2 < menor)
            {
                menor = d2;
                mejor = m.Indice(k + o);
            }
        }
        return mejor;
    }

    /// <summary>
    /// Gap to the nearest traffic vehicle ahead (as of the last step) whose box would meet a car in
    /// lane <paramref name="c"/>, or, with <paramref name="aqui"/>, where the car is now; its speed
    /// along the road. The largest float and 0 when none.
    /// </summary>
    public float TraficoDelante(float c, bool aqui, out float velocidad)
    {
        velocidad = 0f;
        float mejor = float.MaxValue;
        for (int i = 0; i < nVistos; i++)
        {
            ref var o = ref vistos[i];
            float ancho = (o.ancho + AnchoCaja) / 2f + 0.3f;
            if (MathF.Abs(o.l - c) > ancho && !(aqui && MathF.Abs(o.l - lateral) < ancho)) continue;
            if (o.d < mejor)
            {
                mejor = o.d;
                velocidad = o.w;
            }
        }
        return mejor;
    }

    /// <summary>
    /// Seconds of the driver's own travel over which a lane left of the centre line must hold no
    /// vehicle coming the other way. The 25 m of <see cref="Bloqueado"/> close in half a second
    /// against oncoming traffic: rivals pulled out to pass and met a lorry head-on.
    /// </summary>
    public const float VistaContraria = 3f;

    /// <summary>
    /// Lane <paramref name="c"/> lies left of the centre line and a vehicle comes the other way
    /// along it within <see cref="VistaContraria"/> seconds: seen straight ahead, or traffic whose
    /// route position closes on it within that time on that lane or between it and where the car
    /// is now (a car going out to the far lane crosses the near one). A straight look misses what
    /// comes round a bend, and on the mountain rivals met oncoming lorries there head-on.
    /// </summary>
    public bool Contrario(float c, float v)
    {
        if (c >= 0f) return false;
        float d = Delante(c, MathF.Max(25f, VistaContraria * v), out float w);
        if (d < float.MaxValue && w < -1f) return true;
        float desde = MathF.Min(c, lateral) - AnchoCaja, hasta = MathF.Max(c, lateral) + AnchoCaja;
        for (int i = 0; i < nVistos; i++)
        {
            ref var o = ref vistos[i];
            if (o.w < -1f && o.l >= desde && o.l <= hasta && o.d < VistaContraria * (v - o.w)) return true;
        }
        return false;
    }

    /// <summary>Where the car is across the road, m from the centre line, as of its last step.</summary>
    float lateral;

    /// <summary>
    /// Back towards its own side: the next lane to the right, once nothing is beside the car there,
    /// nothing comes the other way along it and, unless <paramref name="aunqueLento"/>, nothing
    /// slower is ahead in it. Racers used to stay
    /// on the oncoming side after every pass until something came the other way.
    /// </summary>
    void Volver(int k, float v, bool aunqueLento)
    {
        var m = mundo!;
        float medio = m.MedioAncho(k) - 1.3f;
        foreach (float l in Carriles)
        {
            if (l <= carril || l - carril >= 3.8f || MathF.Abs(l) > medio) continue;
            if (Contrario(l, v) || (!aunqueLento && Bloqueado(l, v))) return;
            if (AlLado(k, l)) return;
            carril = l;
            cambio = 2f;
            return;
        }
    }

    /// <summary>Another vehicle is in lane <paramref name="l"/> beside the car, from 6 m behind to 6 m ahead.</summary>
    bool AlLado(int k, float l)
    {
        var m = mundo!;
        var propio = carro!.rb;
        for (int o = -3; o <= 3; o += 3)
        {
            cercanos.Clear();
            Physics.OverlapSphere(m.Punto(2f * (k + o), m.CarrilValido(k + o, l)) + new Vec3(0f, 0.7f, 0f), 2.2f, cercanos, Juego.CapaVehiculos, QueryTriggerInteraction.Ignore);
            foreach (var col in cercanos)
                if (col.AttachedRigidbody != propio) return true;
        }
        return false;
    }

    /// <summary>
    /// Distance to the first vehicle ahead in lane <paramref name="c"/> within <paramref name="alcance"/>
    /// metres, and its speed along the road; the largest float and 0 when the lane is clear.
    /// </summary>
    public float Delante(float c, float alcance, out float velocidad)
    {
        var m = mundo!;
        int k = recorrido!.indice;
        Vec3 d = m.Direccion(k + 3);
        Vec3 origen = m.Punto(2f * k, m.CarrilValido(k, c)) + new Vec3(0f, 0.7f, 0f) + 3f * d;
        velocidad = 0f;
        if (!Engine.Physics.SphereCast(origen, 1f, d, out RaycastHit hit, alcance, Juego.CapaVehiculos, QueryTriggerInteraction.Ignore))
            return float.MaxValue;
        var otro = hit.Rigidbody;
        if (otro == null || otro == carro!.rb) return float.MaxValue;
        velocidad = Vec3.Dot(d, otro.Velocity);
        return hit.Distance;
    }

    /// <summary>Back on the road at the tracked point, in the driver's lane, facing along the road, at rest.</summary>
    /// <param name="retenido">The car was held where it stood (no progress, backing out failed), not rolled or lost off the road.</param>
    public void Rescatar(bool retenido = false)
    {
        var c = carro!;
        var m = mundo!;
        var rb = c.rb!;
        var rec = recorrido!;
        int k = rec.indice;
        Vec3 p = rb.Position;
        float arriba = Vec3.Dot(Vec3.Transform(Vec3.UnitY, rb.Rotation), Vec3.UnitY);
        var ci = CultureInfo.InvariantCulture;
        registro.Add(string.Format(ci, "i={0} r={1:0} fuera={2:0} arriba={3:0.00} intentos={4} pos=({5:0.00}, {6:0.00}, {7:0.00})",
            k, m.radioCurva[k], rec.fuera, arriba, intentos, p.X, p.Y, p.Z));
        // Put back where it stuck, behind a wreck or a queue that waits on it, the car sticks again
        // and is rescued on the same spot over and over: it goes on to the first clear spot ahead.
        // Rescued again within 40 m of where the last rescue put it, the car is held by something
        // the clear-spot check cannot see (a queue round a bend, a wreck in a corner): each repeat
        // starts the search 30 m further on.
        int desde = 0;
        if (retenido && ultimoRescate >= 0 && m.Indice(k - ultimoRescate + m.Puntos) <= 20) repetidos++;
        else repetidos = 0;
        if (repetidos > 0)
        {
            desde = Math.Min(BuscaLibre, 15 * repetidos);
            k = m.Indice(k + desde);
            rec.indice = k;
            rec.metros += 2f * desde;
        }
        int o = Libre(k, ref carril);
        if (o > 0)
        {
            k = m.Indice(k + o);
            rec.indice = k;
            rec.metros += 2f * o;
        }
        c.Poner(m.Punto(2f * k, m.CarrilValido(k, carril)) + new Vec3(0f, 0.5f, 0f), Mathx.LookRotation(m.Direccion(k), Vec3.UnitY));
        malTiempo = 0f;
        atascado = 0f;
        reversa = 0f;
        intentos = 0;
        // The progress watch starts again too: a car just put back at rest is not yet behind.
        sinAvanzar = 0f;
        ultimoAvance = rec.metros;
        ultimoRescate = retenido ? k : -1;
        rescates++;
    }

    /// <summary>How far ahead a rescue looks for a clear spot, route points (150 m: a pile of wrecks and the traffic queued behind it).</summary>
    public const int BuscaLibre = 75;
    /// <summary>A clear spot has nothing in the way for as far as the lane-change rule looks, m, but what moves on faster than this, m/s.</summary>
    const float Vista = 25f, Rodando = 5f;
    static readonly List<Collider> cercanos = new(16);

    /// <summary>
    /// Route points past <paramref name="k"/> to the first spot where a car fits with nothing on it
    /// and nothing standing or crawling in the 25 m ahead, trying the driver's lane first and then the others the
    /// road has room for (which <paramref name="lane"/> receives); 0 when none is clear within reach.
    /// </summary>
    public int Libre(int k, ref float lane)
    {
        var m = mundo!;
        var rb = carro!.rb!;
        for (int o = 0; o <= BuscaLibre; o += 2)
        {
            int i = m.Indice(k + o);
            float medio = m.MedioAncho(i) - 1.3f;
            if (Despejado(i, m.CarrilValido(i, lane), rb)) return o;
            foreach (float l in Carriles)
            {
                if (MathF.Abs(l) > medio || l == lane) continue;
                if (Despejado(i, m.CarrilValido(i, l), rb))
                {
                    lane = l;
                    return o;
                }
            }
        }
        return 0;
    }

    bool Despejado(int i, float lane, Rigidbody propio)
    {
        var m = mundo!;
        Vec3 p = m.Punto(2f * i, lane) + new Vec3(0f, 0.7f, 0f);
        cercanos.Clear();
        Physics.OverlapSphere(p, 2.6f, cercanos, Juego.CapaVehiculos, QueryTriggerInteraction.Ignore);
        foreach (var col in cercanos)
            if (col.AttachedRigidbody != propio) return false;
        Vec3 d = m.Direccion(i);
        if (!Physics.SphereCast(p, 1f, d, out RaycastHit hit, Vista, Juego.CapaVehiculos, QueryTriggerInteraction.Ignore, propio)) return true;
        return hit.Rigidbody is { } otro && Vec3.Dot(d, otro.Velocity) > Rodando;
    }

    /// <summary>Forgets the last race: counts, timers and log start again.</summary>
    public void Reiniciar()
    {
        rescates = intentos = repetidos = 0;
        ultimoRescate = -1;
        atascado = reversa = cambio = malTiempo = sinAvanzar = ultimoAvance = 0f;
        registro.Clear();
    }

    /// <summary>A world point in the car's own frame.</summary>
    static Vec3 Local(Rigidbody rb, Vec3 p) => Vec3.Transform(p - rb.Position, Quat.Conjugate(rb.Rotation));
}
