namespace Vialuz;

/// <summary>
/// Runs races: forms the grid of the player and the rivals, counts down, releases the cars,
/// follows every racer along the road, ranks them, takes finish times by distance, pays the prize
/// in stored credits, and tears the race down when the player leaves the results. Between races
/// the player drives freely. The screens are in Carrera.Gui.cs, the arches in Carrera.Arco.cs.
/// </summary>
public sealed partial class Carrera : Component
{
    public static readonly string[] Nombres = ["Halcón", "Rayo", "Sombra", "Brasa", "Cóndor"];
    /// <summary>Share of the prize by finishing place; places past the table get the last share.</summary>
    public static readonly float[] Premios = [1.0f, 0.6f, 0.4f, 0.2f, 0.12f, 0.08f];

    /// <summary>Rivals the race menu asks for.</summary>
    public const int Rivales = 5;
    public const float CuentaInicial = 3.5f;
    /// <summary>Traffic while a race runs, and round the start it is cleared from.</summary>
    public const int TraficoCarrera = 8, TraficoLibre = 16;
    public const float RadioLimpio = 250f;

    public Fase fase { get; internal set; } = Fase.Libre;
    public Mundo? mundo;
    public Carro? jugador;
    /// <summary>The traffic manager, when there is one: fewer vehicles while racing, none round the grid.</summary>
    public Trafico? trafico;
    public Evento? evento { get; private set; }
    public float largo { get; private set; }
    public readonly List<Piloto> pilotos = new(8);
    public Piloto? yo { get; private set; }
    public float reloj;
    public float cuenta;
    public int inicio { get; private set; }
    public int premioGanado { get; private set; }
    public int posicionFinal { get; private set; }
    public readonly List<GameObject> arcos = new(2);

    /// <summary>The pause menu, where the race adds its entry; set by the game core.</summary>
    public Pausa? pausa;
    /// <summary>What the harness asked of this run (an AI for the player's car, no HUD).</summary>
    public Arnes arnes = new();

    readonly List<Piloto> orden = new(8);
    readonly Comparison<Piloto> porPuesto;

    public Carrera() => porPuesto = Comparar;

    public IReadOnlyList<Evento> Eventos => mundo?.eventos ?? (IReadOnlyList<Evento>)Array.Empty<Evento>();
    public int PosicionJugador => yo == null ? 0 : Posicion(yo);
    public int Participantes => pilotos.Count;
    public float Faltan => yo == null ? 0f : MathF.Max(0f, largo - yo.recorrido.metros);
    public float Reloj => reloj;

    /// <summary>The player's credits, in the preference store under "creditos"; written and saved at once.</summary>
    public static int Creditos
    {
        get
        {
            try { return Preferences.Shared.GetInt("creditos", 0); }
            catch (Exception) { return 0; }
        }
        set
        {
            try
            {
                var p = Preferences.Shared;
                p.SetInt("creditos", value);
                p.Save();
            }
            catch (Exception) { }
        }
    }

    /// <summary>Adds a prize to the stored credits; a total past the largest integer stops there.</summary>
    public static void Sumar(int premio) =>
        Creditos = (int)Math.Clamp((long)Creditos + premio, int.MinValue, int.MaxValue);

    /// <summary>Forms the grid for <paramref name="e"/> with <paramref name="rivales"/> rivals and starts the countdown.</summary>
    public void Empezar(Evento e, int rivales)
    {
        if (rivales < 1) throw new ArgumentOutOfRangeException(nameof(rivales), rivales, "a race needs at least one rival");
        var m = mundo ?? throw new InvalidOperationException("the race has no world");
        var j = jugador ?? throw new InvalidOperationException("the race has no player's car");
        Terminar();
        evento = e;
        largo = e.metros > 0f ? e.metros : m.Longitud;
        m.DistanciaVia(e.salida.X, e.salida.Y, out int i0);
        if (i0 < 0) throw new InvalidOperationException($"the start of \"{e.nombre}\" is not near the road");
        inicio = i0;
        if (trafico != null)
        {
            trafico.cantidad = TraficoCarrera;
            trafico.Limpiar(m.via[inicio], RadioLimpio);
        }

        var juego = Juego.yo;
        for (int i = 0; i <= rivales; i++)
        {
            Grilla(m, inicio, i, out Vec3 pos, out Quat rot, out float carril);
            var p = new Piloto();
            if (i == rivales - 1)
            {
                p.nombre = "Tú";
                p.carro = j;
                j.Poner(pos, rot);
                yo = p;
            }
            else
            {
                p.nombre = Nombres[(pilotos.Count - (yo != null ? 1 : 0)) % Nombres.Length];
                var tipo = i % 3 == 1 ? Tipo.GT : Tipo.Deportivo;
                var pintura = Juego.Pinturas[1 + i % 7];
                p.carro = juego != null
                    ? juego.CrearCarro(tipo, pintura, pos, rot, conSonido: false)
                    : throw new InvalidOperationException("rivals are made by the running game");
                var ia = p.carro.AddComponent<IA>();
                ia.carro = p.carro;
                ia.mundo = m;
                ia.trafico = trafico;
                ia.habilidad = 0.86f + 0.025f * (rivales + 1 - i);
                ia.carril = carril;
                if (m.nombreMapa == "bogota") ia.limiteKmh = 175f;
                p.ia = ia;
            }
            p.recorrido = new Recorrido(m, pos);
            if (p.ia != null) p.ia.recorrido = p.recorrido;
            p.carro.bloqueado = true;
            pilotos.Add(p);
        }
        arcos.Add(Arco(inicio, "SALIDA"));
        if (e.metros > 0f) arcos.Add(Arco(m.Indice(inicio + Mathx.RoundToInt(largo / 2f)), "META"));
        if (arnes.PilotoAutomatico)
        {
            piloto ??= j.AddComponent<IA>();
            piloto.carro = j;
            piloto.mundo = m;
            piloto.trafico = trafico;
            piloto.recorrido = yo!.recorrido;
            piloto.carril = -1.9f;
            piloto.limiteKmh = m.nombreMapa == "bogota" ? 175f : 400f;
            piloto.habilidad = 0.93f;
            piloto.Reiniciar();
            piloto.Enabled = true;
        }
        juego?.camara?.Saltar();
        numero++;
        fase = Fase.Cuenta;
        reloj = 0f;
        cuenta = CuentaInicial;
    }

    /// <summary>
    /// Grid slot <paramref name="i"/>: rows 9 m apart from 8 m behind the start line, the right-hand
    /// car of a row 3 m behind the left-hand one, 1.9 m either side of the centre line.
    /// </summary>
    public static void Grilla(Mundo m, int inicio, int i, out Vec3 pos, out Quat rot, out float carril)
    {
        int fila = i / 2, columna = i % 2;
        float s = 2f * (inicio - 4) - 9f * fila - 3f * columna;
        if (s < 0f) s += m.Longitud;
        int k = m.Indice(Mathx.RoundToInt(s / 2f));
        carril = m.CarrilValido(k, columna == 0 ? -1.9f : 1.9f);
        pos = m.Punto(s, carril) + new Vec3(0f, 0.5f, 0f);
        rot = Mathx.LookRotation(m.Direccion(k), Vec3.UnitY);
    }

    /// <summary>Ends any race: rivals and arches go, the player's car is free, and the player drives freely again.</summary>
    public void Terminar()
    {
        foreach (var p in pilotos)
        {
            if (p.carro == null) continue;
            p.carro.bloqueado = false;
            // Gone now, not at the frame's end: a new grid may form in the same place at once.
            if (p != yo && !p.carro.GameObject.IsDestroyed) Scene.DestroyImmediate(p.carro.GameObject);
        }
        pilotos.Clear();
        foreach (var a in arcos)
            if (!a.IsDestroyed) Scene.DestroyImmediate(a);
        arcos.Clear();
        yo = null;
        if (piloto != null) piloto.Enabled = false;
        if (trafico != null) trafico.cantidad = TraficoLibre;
        fase = Fase.Libre;
    }

    /// <summary>
    /// A rescue asked for during a running race puts the player's car back on the road at its
    /// tracked point, facing along it. False (nothing done) outside a race or for another car.
    /// </summary>
    public bool Rescatar(Carro c)
    {
        if (yo == null || c != yo.carro || fase != Fase.Corriendo) return false;
        var m = mundo!;
        int k = yo.recorrido.indice;
        c.Poner(m.Punto(2f * k, 3.5f) + new Vec3(0f, 0.5f, 0f), Mathx.LookRotation(m.Direccion(k), Vec3.UnitY));
        return true;
    }

    /// <summary>Races started since the component was made; the results are laid out once per race.</summary>
    int numero;
    /// <summary>A harness's driver on the player's car, for runs with no one at the keys.</summary>
    IA? piloto;

    protected override void Start()
    {
        // The pause menu's entry: the race list while driving freely, leaving the race during one.
        pausa?.entradas.Insert(Math.Min(1, pausa.entradas.Count), new Pausa.Entrada(TextoMenu, EntradaPausa));
    }

    void EntradaPausa()
    {
        pausa?.Cerrar();
        if (fase is Fase.Cuenta or Fase.Corriendo or Fase.Resultados) Terminar();
        else fase = Fase.Menu;
    }

    /// <summary>The pause entry reads what it does now.</summary>
    void RotularPausa()
    {
        if (pausa == null) return;
        string quiero = fase is Fase.Cuenta or Fase.Corriendo or Fase.Resultados ? TextoAbandonar : TextoMenu;
        var entradas = pausa.entradas;
        for (int i = 0; i < entradas.Count; i++)
        {
            var e = entradas[i];
            if (ReferenceEquals(e.accion.Target, this) && e.texto != quiero) entradas[i] = e with { texto = quiero };
        }
    }

    protected override void Update()
    {
        // M opens and closes the race list while driving freely, when nothing else holds the keys.
        if (Engine.Input.GetKeyDown(Key.M) && !Pantallas.Bloquea(GetComponent<Controles>()) && pausa is not { abierta: true })
        {
            if (fase == Fase.Libre) fase = Fase.Menu;
            else if (fase == Fase.Menu) fase = Fase.Libre;
        }
        Paso(Time.Delta);
        RotularPausa();
    }

    /// <summary>One frame of the race: countdown, progress, finish times, the rivals' catch-up and the player's finish.</summary>
    public void Paso(float dt)
    {
        if (fase == Fase.Cuenta)
        {
            cuenta -= dt;
            if (cuenta > 0f) return;
            foreach (var p in pilotos) p.carro.bloqueado = false;
            fase = Fase.Corriendo;
        }
        if (fase != Fase.Corriendo || yo == null) return;
        reloj += dt;
        foreach (var p in pilotos)
        {
            if (p.ia == null) p.recorrido.Actualizar(p.carro.rb != null ? p.carro.rb.Position : p.carro.Transform.Position);
            if (p.llegada < 0f && p.recorrido.metros >= largo) p.llegada = reloj;
            if (p.llegada >= 0f && p.ia != null) p.ia.limiteKmh = 40f;
            else if (p.llegada >= 0f && p == yo && piloto is { Enabled: true }) piloto.limiteKmh = 40f;
        }
        float mios = yo.recorrido.metros;
        foreach (var p in pilotos)
        {
            if (p.ia == null) continue;
            float d = p.recorrido.metros - mios;
            float ritmo = d > 120f ? -0.02f : d < -150f ? 0.02f : 0f;
            p.ia.habilidad = Math.Clamp(p.ia.habilidad + ritmo * dt, 0.8f, 1.0f);
        }
        if (yo.llegada >= 0f)
        {
            posicionFinal = Posicion(yo);
            premioGanado = Premio(posicionFinal, evento!.premio);
            Sumar(premioGanado);
            yo.carro.bloqueado = false;
            fase = Fase.Resultados;
        }
    }

    /// <summary>What a place pays of <paramref name="premio"/>, halves to even.</summary>
    public static int Premio(int puesto, int premio) =>
        (int)Math.Round(Premios[Math.Clamp(puesto - 1, 0, Premios.Length - 1)] * (double)premio, MidpointRounding.ToEven);

    /// <summary>The racers in ranking order: finishers first by time, then by distance covered; ties keep grid order.</summary>
    public IReadOnlyList<Piloto> Orden()
    {
        orden.Clear();
        orden.AddRange(pilotos);
        // Insertion sort: stable, and no allocation for six racers.
        for (int i = 1; i < orden.Count; i++)
        {
            var x = orden[i];
            int j = i - 1;
            while (j >= 0 && porPuesto(orden[j], x) > 0) { orden[j + 1] = orden[j]; j--; }
            orden[j + 1] = x;
        }
        return orden;
    }

    static int Comparar(Piloto a, Piloto b)
    {
        int c = (a.llegada >= 0f ? 0 : 1).CompareTo(b.llegada >= 0f ? 0 : 1);
        if (c != 0) return c;
        c = MathF.Max(a.llegada, 0f).CompareTo(MathF.Max(b.llegada, 0f));
        if (c != 0) return c;
        return b.recorrido.metros.CompareTo(a.recorrido.metros);
    }

    public int Posicion(Piloto p)
    {
        var o = Orden();
        for (int i = 0; i < o.Count; i++)
            if (o[i] == p) return i + 1;
        return 0;
    }

    protected override void OnDestroy()
    {
        // The scene is going: its objects go with it.
        pilotos.Clear();
        arcos.Clear();
        yo = null;
    }
}
