namespace Vialuz;

/// <summary>
/// Keeps a number of traffic vehicles alive on the route around the player: each on a free spot
/// 150 to 450 m away along the route, in one of two lanes either side, driving its side's way;
/// vehicles that end up too far or that were knocked loose a while ago are put somewhere new.
/// Checks twice a second. The vehicles are built once and only ever re-placed.
/// </summary>
public sealed class Trafico : Component
{
    public static readonly Rgba[] Colores =
    [
        new(0.85f, 0.85f, 0.83f, 1f),
        new(0.08f, 0.08f, 0.09f, 1f),
        new(0.45f, 0.47f, 0.5f, 1f),
        new(0.55f, 0.07f, 0.06f, 1f),
        new(0.08f, 0.18f, 0.4f, 1f),
        new(0.75f, 0.72f, 0.65f, 1f),
        new(0.12f, 0.3f, 0.18f, 1f),
        new(0.95f, 0.75f, 0.1f, 1f),
    ];

    static readonly Rgba Amarillo = new(0.98f, 0.76f, 0.04f, 1f);
    static readonly Rgba RojoBus = new(0.72f, 0.06f, 0.05f, 1f);
    static readonly Rgba AzulBus = new(0.1f, 0.32f, 0.68f, 1f);
    static readonly Rgba VerdeBuseta = new(0.15f, 0.5f, 0.3f, 1f);
    static readonly Rgba BlancaBuseta = new(0.92f, 0.92f, 0.9f, 1f);

    public const float Lejos = 520f;
    public const float LejosSuelto = 60f;
    public const float EsperaSuelto = 12f;
    public const float Intervalo = 0.5f;
    /// <summary>No new spot closer than this to the player, m.</summary>
    public const float LibreJugador = 120f;
    /// <summary>No new spot closer than this to another vehicle, m.</summary>
    public const float LibreOtro = 30f;
    public const float CarrilInterior = 1.8f;
    public const float CarrilExterior = 5.2f;

    public Mundo? mundo;
    public Transform? jugador;
    public int cantidad = 16;
    public readonly List<Vehiculo> vehiculos = new(16);
    public SeededRandom azar = new(11);
    public float revisar;

    /// <summary>The live vehicles, in creation order.</summary>
    public List<Vehiculo> Lista => vehiculos;

    /// <summary>Where the two ways take turns; worked out once for the world.</summary>
    public Angostos? angostos;

    /// <summary>
    /// The narrow stretch the player's car is in, or too close to stop before (−1 for none), and
    /// the way it drives there along the route (0 standing): traffic the other way waits for it.
    /// </summary>
    public int tramoJugador = -1;
    public int sentidoJugador;
    /// <summary>The route point nearest the player's car and its offset right of the centre line there, m.</summary>
    public int puntoJugador;
    public float carrilJugador;
    Rigidbody? cuerpoJugador;
    /// <summary>The player's car's body box, m (its lower box collider; a plain car's when it has none).</summary>
    float anchoJugador = 2f, largoJugador = 4.6f;
    bool medidoJugador;

    /// <summary>
    /// The step count when a race car last was in each narrow stretch or waiting its turn before
    /// it (race cars drive up the route): traffic the other way that can still stop waits for them.
    /// </summary>
    public int[] corredores = [];
    /// <summary>Fixed steps so far, for <see cref="corredores"/>.</summary>
    public int paso;

    /// <summary>A race car going up the route is in stretch t or waits before it, this step.</summary>
    public void Corredor(int t)
    {
        if (t >= 0 && t < corredores.Length) corredores[t] = paso;
    }

    /// <summary>A race car was in stretch t, or waited before it, in the last steps.</summary>
    public bool ConCorredor(int t) => t >= 0 && t < corredores.Length && paso - corredores[t] <= 2;

    /// <summary>How many re-placements found no free spot and took the one ahead of the player.</summary>
    public int sinLugar;

    protected override void Start() => Preparar();

    /// <summary>The widest and longest box of the map's mix (see <see cref="Crear"/>), m: the city's buses, the mountain's lorry.</summary>
    public static (float ancho, float largo) Mayor(string mapa) => mapa == "bogota" ? (2.81f, 12.11f) : (2.45f, 8f);

    void Preparar()
    {
        if (mundo == null || mundo.Puntos == 0 || angostos?.mundo == mundo) return;
        var (ancho, largo) = Mayor(mundo.nombreMapa);
        angostos = new Angostos(mundo, ancho, largo);
        corredores = new int[angostos.Cantidad];
        Array.Fill(corredores, int.MinValue / 2);
    }

    protected override void FixedUpdate()
    {
        paso++;
        tramoJugador = -1;
        sentidoJugador = 0;
        var a = angostos;
        var m = mundo;
        if (a == null || a.Cantidad == 0 || jugador == null || m == null) return;
        Vec3 p = jugador.Position;
        if (m.DistanciaVia(p.X, p.Z, out int k) > m.MedioAncho(Math.Max(k, 0)) + 1f || k < 0) return;
        if (!medidoJugador)
        {
            medidoJugador = true;
            cuerpoJugador = jugador.GameObject.GetComponent<Rigidbody>();
            if (jugador.GameObject.GetComponent<BoxCollider>() is { } caja) (anchoJugador, largoJugador) = (caja.Size.X, caja.Size.Z);
        }
        float u = cuerpoJugador != null ? Vec3.Dot(cuerpoJugador.Velocity, m.Direccion(k)) : 0f;
        int sentido = u > 1f ? 1 : u < -1f ? -1 : 0;
        // A car stops from u m/s in about u² / 10 m.
        int pasos = sentido == 0 ? 0 : (int)MathF.Ceiling((u * u / 10f + 8f) / 2f);
        int hacia = sentido == 0 ? 1 : sentido;
        for (int j = -Cola; j <= pasos; j++)
        {
            int t = a.tramo[m.Indice(k + j * hacia)];
            if (t < 0) continue;
            tramoJugador = t;
            sentidoJugador = sentido;
            puntoJugador = k;
            carrilJugador = Vec3.Dot(p - m.via[k], m.Lado(k));
            return;
        }
    }

    protected override void Update()
    {
        revisar -= Time.Delta;
        if (revisar > 0f) return;
        revisar = Intervalo;
        Revisar();
    }

    /// <summary>Brings the count to <see cref="cantidad"/> and re-places far or long-loose vehicles.</summary>
    public void Revisar()
    {
        if (jugador == null || mundo == null || mundo.Puntos == 0) return;
        Preparar();
        while (vehiculos.Count < cantidad) vehiculos.Add(Crear());
        while (vehiculos.Count > Math.Max(0, cantidad))
        {
            var ultimo = vehiculos[^1];
            vehiculos.RemoveAt(vehiculos.Count - 1);
            ultimo.GameObject.Destroy();
        }
        Vec3 p = jugador.Position;
        for (int i = 0; i < vehiculos.Count; i++)
        {
            var v = vehiculos[i];
            float d = Vec3.Distance(v.Posicion, p);
            // A vehicle thrown to a position that is not a number is far too.
            if (!(d <= Lejos)) Ubicar(v);
            else if (v.suelto && v.tiempoSuelto > EsperaSuelto && (d > LejosSuelto || Estorba(v, p))) Ubicar(v);
        }
    }

    /// <summary>A wreck behind the player's car that keeps traffic standing this long goes, s.</summary>
    public const float EstorboFuera = 2f;
    /// <summary>One in the player's sight goes once it has kept traffic standing this long, s.</summary>
    public const float EstorboVisto = 30f;

    /// <summary>
    /// The loose <paramref name="v"/>, near the player, keeps a driving vehicle standing behind it:
    /// for a moment if it lies behind the player's car, out of sight, or half a minute in sight.
    /// Otherwise a wreck the player stays near, in a narrow street where nobody can go round it,
    /// would hold that way, and the other way waiting on it, for as long as the player stays.
    /// </summary>
    bool Estorba(Vehiculo v, Vec3 p)
    {
        float detenido = 0f;
        for (int i = 0; i < vehiculos.Count; i++)
        {
            var o = vehiculos[i];
            if (!o.suelto && o.detenidoPor == v.rb) detenido = MathF.Max(detenido, o.tiempoDetenido);
        }
        if (detenido <= 0f) return false;
        Vec3 adelante = Vec3.Transform(Vec3.UnitZ, jugador!.Rotation);
        bool visto = Vec3.Dot(v.Posicion - p, adelante) > 0f;
        return detenido > (visto ? EstorboVisto : EstorboFuera);
    }

    Vehiculo Crear()
    {
        Rgba color = Colores[azar.Next(8)];
        int tipo;
        Rgba pintura = color;
        if (mundo!.nombreMapa == "bogota")
        {
            int a = azar.Next(100);
            switch (a)
            {
                case < 30: tipo = 4; pintura = Amarillo; break;
                case < 52: tipo = 0; break;
                case < 66: tipo = 1; break;
                case < 74: tipo = 8; break;
                case < 81: tipo = 5; pintura = RojoBus; break;
                case < 88: tipo = 6; pintura = AzulBus; break;
                case < 94: tipo = 7; pintura = azar.Next(2) != 0 ? VerdeBuseta : BlancaBuseta; break;
                default: tipo = 2; break;
            }
        }
        else
        {
            int a = azar.Next(10);
            tipo = a switch { < 5 => 0, < 8 => 1, 8 => 2, _ => 3 };
        }
        var objeto = Vehiculos.Crear(Scene, tipo, pintura);
        objeto.SetParent(GameObject, worldPositionStays: true);
        var v = objeto.AddComponent<Vehiculo>();
        v.mundo = mundo;
        v.trafico = this;
        v.tipo = tipo;
        Ubicar(v);
        return v;
    }

    /// <summary>Puts <paramref name="v"/> on a new free spot around the player and starts it again.</summary>
    public void Ubicar(Vehiculo v) => Ubicar(v, Vec3.Zero, 0f);

    /// <summary>As <see cref="Ubicar(Vehiculo)"/>, on a spot at least <paramref name="radio"/> m from <paramref name="lejosDe"/>.</summary>
    void Ubicar(Vehiculo v, Vec3 lejosDe, float radio)
    {
        var m = mundo!;
        Vec3 j = jugador!.Position;
        m.DistanciaVia(j.X, j.Z, out int p);
        if (p < 0) p = 0;
        for (int intento = 0; intento < 20; intento++)
        {
            double r = azar.NextDouble();
            int b = azar.Next(2);
            int n = Mathx.RoundToInt((r * 300.0 + 150.0) / 2.0);
            int k = b != 0 ? m.Indice(p - n) : m.Indice(p + n);
            int h = azar.Next(2);
            int l = azar.Next(2);
            float carril = l == 0 ? CarrilInterior : CarrilExterior;
            int sentido = 1;
            if (h != 0) { carril = -carril; sentido = -1; }
            Vec3 pos = m.Punto(2f * k, carril);
            if (Vec3.Distance(pos, j) <= LibreJugador || Vec3.Distance(pos, lejosDe) < radio || Ocupado(pos, v) || Cede(k, sentido, carril, v)) continue;
            float vel = l != 0 ? 22f : 17f + 6f * (float)azar.NextDouble();
            v.Reiniciar(2f * k, carril, sentido, vel);
            return;
        }
        // No free spot: ahead of the player in the inner lane, past any vehicle already there, so
        // that two vehicles never start on top of one another, and out of the circle being cleared.
        // 600 m along a straight road lies past the 520 m at which the next check takes a vehicle
        // back: one put there was put there again every check and never drove. So the first free
        // point from there back towards the player, within that distance and clear of the player;
        // failing that, on ahead as before.
        int f = m.Indice(p + 300);
        bool Libre(int i)
        {
            Vec3 q = m.Punto(2f * i, CarrilInterior);
            return !Ocupado(q, v) && !Cede(i, 1, CarrilInterior, v) && Vec3.Distance(q, lejosDe) >= radio;
        }
        float Lejania(int i) => Vec3.Distance(m.Punto(2f * i, CarrilInterior), j);
        int cerca = f;
        while (Lejania(cerca) > Lejos - 20f && m.Indice(cerca - p) > 75) cerca = m.Indice(cerca - 1);
        int elegido = -1;
        for (int i = cerca; elegido < 0 && Lejania(i) > LibreJugador && m.Indice(i - p) > 75 && m.Indice(i - p) <= 300; i = m.Indice(i - 15))
            if (Lejania(i) <= Lejos - 20f && Libre(i)) elegido = i;
        if (elegido >= 0) f = elegido;
        else
            for (int paso = 0; paso < m.Puntos / 15 && !Libre(f); paso++) f = m.Indice(f + 15);
        sinLugar++;
        v.Reiniciar(2f * f, CarrilInterior, 1, 18f);
    }

    bool Ocupado(Vec3 pos, Vehiculo v)
    {
        for (int i = 0; i < vehiculos.Count; i++)
        {
            var o = vehiculos[i];
            if (o != v && Vec3.Distance(o.Posicion, pos) <= LibreOtro) return true;
        }
        return false;
    }

    /// <summary>
    /// The player's car in stretch t is in <paramref name="v"/>'s way there: driving, anywhere in
    /// the stretch at the offset it keeps now; standing, where it stands (a car parked past a
    /// corner blocks nobody on the other side of the street).
    /// </summary>
    public bool EstorbaJugador(int t, Vehiculo v)
    {
        var a = angostos!;
        if (sentidoJugador != 0) return !a.Pasan(t, v.carril, v.ancho, v.largo, carrilJugador, anchoJugador, largoJugador);
        var m = mundo!;
        float c = m.CarrilValido(puntoJugador, v.carril);
        return MathF.Abs(c - carrilJugador) < a.Necesita(puntoJugador, v.ancho, anchoJugador, v.largo, largoJugador, c, carrilJugador);
    }

    /// <summary>
    /// A vehicle placed at route point <paramref name="k"/> going <paramref name="sentido"/> would
    /// start in, or too close to stop before, a narrow stretch held by a vehicle of the other
    /// way that it could not pass in there, or one that has waited its turn there long.
    /// </summary>
    bool Cede(int k, int sentido, float carril, Vehiculo v)
    {
        var a = angostos;
        if (a == null || a.Cantidad == 0) return false;
        for (int j = -Cola; j <= Vista; j++)
        {
            int t = a.tramo[mundo!.Indice(k + j * sentido)];
            if (t < 0) continue;
            for (int i = 0; i < vehiculos.Count; i++)
            {
                var o = vehiculos[i];
                if (o != v && !o.suelto && o.sentido != sentido && (o.tramo == t || o.Primero(t)) && !a.Pasan(t, carril, v.ancho, v.largo, o.carril, o.ancho, o.largo)) return true;
            }
        }
        return false;
    }

    /// <summary>Route points behind and ahead of a new spot checked for a stretch held the other way: half the longest vehicle, and the farthest look ahead.</summary>
    const int Cola = 4, Vista = 26;

    /// <summary>Re-places every vehicle closer than <paramref name="radio"/> m to <paramref name="centro"/> (the race's start).</summary>
    public void Limpiar(Vec3 centro, float radio)
    {
        if (jugador == null || mundo == null || mundo.Puntos == 0) return;
        for (int i = 0; i < vehiculos.Count; i++)
            if (Vec3.Distance(vehiculos[i].Posicion, centro) < radio) Ubicar(vehiculos[i], centro, radio);
    }
}
