namespace Vialuz;

/// <summary>
/// The race's screens: the credits box, the "CARRERAS" button while driving freely, the race list
/// with the map switch, the race panel with the countdown, and the results. The list and the
/// results take the keys and the pad through a focus group (arrows, Enter, Esc as "✕" or
/// "LISTO"); while racing the arrows drive, so "ABANDONAR" answers the mouse and touch on screen
/// and the keys and pad through the pause menu. Texts that change every frame come from tables
/// filled once, so a pass allocates nothing once they exist.
/// </summary>
public sealed partial class Carrera
{
    public TextStyle? titulo, texto, boton, enorme;
    TextStyle? textoJugador, botonChico;
    int tamano = -1;

    readonly FocusGroup focoMenu = new(8), focoResultados = new(2);
    readonly List<Rotulo> rotulos = new(8);
    readonly Rotulo rotuloMapa = new();
    Texture2D? redondo;

    public const string TextoMenu = "CARRERAS", TextoAbandonar = "ABANDONAR";
    static readonly Rgba FondoPanel = new(0.05f, 0.05f, 0.07f, 0.72f);
    static readonly Rgba Acento = new(0.95f, 0.65f, 0.15f, 0.95f);
    static readonly Rgba ColorJugador = new(1f, 0.85f, 0.3f, 1f);

    /// <summary>A race screen has the keys: the car gets none while the list or the results are up.</summary>
    public bool Pantalla => fase is Fase.Menu or Fase.Resultados;

    /// <summary>Where the screens put their buttons in the last pass, in focus order, for checks.</summary>
    public readonly List<Rect> botones = new(8);

    /// <summary>Fills <paramref name="r"/> with a solid colour.</summary>
    public static void Caja(Gui gui, Rect r, Rgba c) => gui.Box(r, c);

    /// <summary>
    /// A race time as minutes and seconds to the hundredth: 75.5 → "1:15,50". The time is rounded to
    /// the hundredth before it is split, so 59.999 s reads "1:00,00", never "0:60,00".
    /// </summary>
    public static string Tiempo(float t) => Minutos(t) + Segundos(t);

    static readonly string?[] minutos = new string?[100];
    static readonly string?[] segundos = new string?[6000];

    static long Centesimas(float t) => Math.Max(0L, (long)Math.Round(t * 100.0, MidpointRounding.ToEven));

    /// <summary>"1:" for 75.5 s.</summary>
    public static string Minutos(float t)
    {
        long m = Centesimas(t) / 6000;
        if (m >= minutos.Length) return m.ToString(Formato.Colombia) + ":";
        return minutos[m] ??= m.ToString(Formato.Colombia) + ":";
    }

    /// <summary>"15,50" for 75.5 s.</summary>
    public static string Segundos(float t)
    {
        int cs = (int)(Centesimas(t) % 6000);
        return segundos[cs] ??= (cs / 100.0).ToString("00.00", Formato.Colombia);
    }

    // Texts of the panel, each made the first time its value shows.
    static readonly string?[] kilometros = new string?[100_000];
    static readonly string?[,] puestos = new string?[16, 16];
    static string Km(float metros)
    {
        int n = Math.Clamp((int)Math.Round(metros / 10.0, MidpointRounding.ToEven), 0, kilometros.Length - 1);
        return kilometros[n] ??= (n / 100.0).ToString("0.00", Formato.Colombia) + " km";
    }

    static string Puesto(int p, int n) =>
        p >= 0 && p < 16 && n >= 0 && n < 16
            ? puestos[p, n] ??= $"{p} / {n}"
            : $"{p} / {n}";

    int creditosVistos = int.MinValue;
    string textoCreditos = "";
    Mundo? mundoLista;
    string[] detalles = [];
    Piloto?[] filas = [];
    string[] textosFilas = [], tiemposFilas = [];
    string titResultados = "", textoPremio = "";
    int resultadosDe = -1;

    /// <summary>Under an event's name: "5,5 km · 5 rivales · premio ₵ 4.500".</summary>
    public static string Detalle(Evento e, Mundo m) =>
        ((e.metros > 0f ? e.metros : m.Longitud) / 1000f).ToString("0.0", Formato.Colombia)
        + " km · " + Rivales.ToString(Formato.Colombia) + " rivales · premio " + Formato.Creditos(e.premio);

    /// <summary>
    /// CARRERAS (ABANDONAR in a race), beside the credits box at the top; in a window too narrow
    /// for it before the HUD's buttons on the right, just under the box.
    /// </summary>
    public static Rect RectMenu(float w, float h)
    {
        float u = MathF.Min(w, h) / 100f;
        return Controles.InicioArriba(w, h) - 3f * u >= 62f * u ? new Rect(35f * u, 3f * u, 26f * u, 8f * u) : new Rect(35f * u, 12f * u, 26f * u, 8f * u);
    }

    // The race list, the countdown and the results lie over the HUD (the minimap, the
    // speedometer), under the pause menu.
    protected override void Awake() => GuiDepth = -5;

    void Estilos(Gui gui, float u)
    {
        int clave = Mathx.RoundToInt(u * 100f);
        redondo ??= Controles.Redondo(64, 22);
        if (clave == tamano && titulo != null) return;
        tamano = clave;
        titulo = new TextStyle { Alignment = TextAnchor.MiddleCenter, Bold = true, Color = Rgba.White, FontSize = Rotulo.Tamano(5f * u) };
        texto = titulo with { Bold = false, Alignment = TextAnchor.MiddleLeft, FontSize = Rotulo.Tamano(3.8f * u) };
        enorme = titulo with { FontSize = Rotulo.Tamano(22f * u) };
        boton = titulo with { FontSize = Rotulo.Tamano(3.8f * u) };
        textoJugador = texto with { Color = ColorJugador };
        botonChico = boton;
    }

    protected override void OnGui(Gui gui)
    {
        botones.Clear();
        if (arnes.SinHud || Pantallas.Bloquea(GetComponent<Controles>()) || mundo == null) return;
        float w = gui.ScreenWidth, h = gui.ScreenHeight, u = MathF.Min(w, h) / 100f;
        Estilos(gui, u);
        int creditos = Creditos;
        if (creditos != creditosVistos) { creditosVistos = creditos; textoCreditos = Formato.Creditos(creditos); }
        Caja(gui, new Rect(3f * u, 3f * u, 30f * u, 8f * u), new Rgba(0f, 0f, 0f, 0.6f));
        gui.Label(new Rect(5f * u, 3f * u, 28f * u, 8f * u), textoCreditos, texto!);

        switch (fase)
        {
            case Fase.Libre:
                if (Tocado(gui, RectMenu(w, h), TextoMenu, u)) fase = Fase.Menu;
                break;
            case Fase.Menu: Lista(gui, w, h, u); break;
            case Fase.Cuenta:
            case Fase.Corriendo: Panel(gui, w, h, u); break;
            case Fase.Resultados: Resultados(gui, w, h, u); break;
        }
    }

    /// <summary>A button for the mouse and touch only (the keys drive meanwhile): true when let go over it.</summary>
    bool Tocado(Gui gui, Rect r, string t, float u)
    {
        var e = gui.Input;
        bool sobre = false, pulsado = false;
        var toques = e.Touches;
        for (int i = 0; i < toques.Count; i++)
        {
            if (!r.Contains(toques[i].Position)) continue;
            sobre = toques[i].Phase != TouchPhase.Canceled;
            if (toques[i].Phase == TouchPhase.Ended) pulsado = true;
        }
        if (toques.Count == 0 && r.Contains(e.MousePosition))
        {
            sobre = e.GetMouseButton(MouseButton.Left);
            pulsado = e.GetMouseButtonUp(MouseButton.Left);
        }
        gui.Color = sobre ? Menu.Apretado : Menu.Reposo;
        gui.DrawTexture(r, redondo!);
        gui.Color = Rgba.White;
        gui.Label(r, t, botonChico!);
        return pulsado;
    }

    Rotulo RotuloDe(int i)
    {
        while (rotulos.Count <= i) rotulos.Add(new Rotulo());
        return rotulos[i];
    }

    bool Boton(Gui gui, FocusGroup foco, Rect r, string t, float u)
    {
        botones.Add(r);
        return Menu.Boton(gui, foco, r, t, RotuloDe(botones.Count - 1), boton!, redondo!, u);
    }

    void Lista(Gui gui, float w, float h, float u)
    {
        var m = mundo!;
        var eventos = m.eventos;
        if (mundoLista != m)
        {
            mundoLista = m;
            detalles = eventos.Select(e => Detalle(e, m)).ToArray();
        }
        int n = eventos.Count;
        float ancho = 90f * u, alto = (26f + 13f * n) * u;
        float x0 = (w - ancho) / 2f, y0 = (h - alto) / 2f;
        focoMenu.Begin(gui);
        Caja(gui, new Rect(x0, y0, ancho, alto), new Rgba(0f, 0f, 0f, 0.8f));
        gui.Label(new Rect(x0, y0 + 2f * u, ancho, 8f * u), TextoMenu, titulo!);
        Evento? elegido = null;
        for (int i = 0; i < n; i++)
        {
            float yi = y0 + 12f * u + 13f * u * i;
            gui.Label(new Rect(x0 + 4f * u, yi, 54f * u, 6f * u), eventos[i].nombre, texto!);
            gui.Label(new Rect(x0 + 4f * u, yi + 5f * u, 54f * u, 6f * u), detalles[i], texto!);
            if (Boton(gui, focoMenu, new Rect(x0 + 64f * u, yi + u, 22f * u, 9f * u), "CORRER", u)) elegido = eventos[i];
        }
        bool ciudad = m.nombreMapa == "bogota";
        // The city's name is longer than its box at the list's size: it gets the size that fits
        // beside the switch rather than running under it.
        var rMapa = new Rect(x0 + 4f * u, y0 + alto - 12f * u, 49.5f * u, 10f * u);
        rotuloMapa.Ajustar(gui, ciudad ? "Mapa: Bogotá · Chapinero y Zona T" : "Mapa: Montaña y autopista", 45.5f * u, rMapa.Height, texto!);
        rotuloMapa.Dibujar(gui, rMapa);
        bool cambiar = Boton(gui, focoMenu, new Rect(x0 + 50f * u, y0 + alto - 12f * u, 36f * u, 9f * u),
            ciudad ? "IR A LA MONTAÑA" : "IR A BOGOTÁ", u);
        bool cerrar = Boton(gui, focoMenu, new Rect(x0 + 81f * u, y0 + u, 8f * u, 8f * u), "✕", u);

        if (elegido != null) Empezar(elegido, Rivales);
        else if (cambiar) CambiarMapa(ciudad ? "montana" : "bogota");
        else if (cerrar || focoMenu.Back) fase = Fase.Libre;
    }

    /// <summary>Stores the other map and rebuilds the whole game on it.</summary>
    public void CambiarMapa(string mapa)
    {
        Juego.Mapa = mapa;
        // The player's choice outlasts a harness's map for this run.
        arnes.Mapa = null;
        fase = Fase.Libre;
        // The new map's scene-free work starts now, on other cores, as at the program's start.
        Mundo.Adelantar(mapa);
        Scene.Reload();
    }

    void Panel(Gui gui, float w, float h, float u)
    {
        float x = w - 50f * u, col = x + 0.45f * 47f * u;
        Caja(gui, new Rect(x, 13f * u, 47f * u, 24f * u), FondoPanel);
        Caja(gui, new Rect(x, 13f * u, u, 24f * u), Acento);
        var t = texto!;
        gui.Label(new Rect(w - 47f * u, 13f * u, 23.5f * u, 8f * u), "TIEMPO", t);
        string min = Minutos(reloj);
        var r = new Rect(col, 13f * u, 23.5f * u, 8f * u);
        gui.Label(r, min, t);
        float ancho = gui.MeasureText(min, t).Width;
        gui.Label(r with { X = col + ancho, Width = r.Width - ancho }, Segundos(reloj), t);
        gui.Label(new Rect(w - 47f * u, 21f * u, 23.5f * u, 8f * u), "POSICIÓN", t);
        gui.Label(new Rect(col, 21f * u, 23.5f * u, 8f * u), Puesto(PosicionJugador, Participantes), t);
        gui.Label(new Rect(w - 47f * u, 29f * u, 23.5f * u, 8f * u), "FALTAN", t);
        gui.Label(new Rect(col, 29f * u, 23.5f * u, 8f * u), Km(Faltan), t);

        if (Tocado(gui, RectMenu(w, h), TextoAbandonar, u)) { Terminar(); return; }
        if (fase == Fase.Cuenta)
        {
            int k = (int)MathF.Ceiling(cuenta - 0.5f);
            gui.Label(new Rect(0f, 0f, w, h), k >= 1 ? Cifra(k) : "¡YA!", enorme!);
        }
    }

    static readonly string[] cifras = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
    static string Cifra(int k) => k < cifras.Length ? cifras[k] : k.ToString(Formato.Colombia);

    /// <summary>The results table's texts, made once when the player finishes.</summary>
    void PrepararResultados()
    {
        var o = Orden();
        int n = o.Count;
        filas = new Piloto?[n];
        textosFilas = new string[n];
        tiemposFilas = new string[n];
        for (int j = 0; j < n; j++)
        {
            var p = o[j];
            filas[j] = p;
            textosFilas[j] = (j + 1).ToString(Formato.Colombia) + ".  " + p.nombre;
            tiemposFilas[j] = p.llegada >= 0f ? Tiempo(p.llegada) : "en carrera";
        }
        titResultados = posicionFinal == 1 ? "¡GANASTE!" : $"Llegaste de {posicionFinal.ToString(Formato.Colombia)}°";
        textoPremio = "Premio: " + Formato.Creditos(premioGanado);
    }

    void Resultados(Gui gui, float w, float h, float u)
    {
        if (resultadosDe != numero) { resultadosDe = numero; PrepararResultados(); }
        int n = filas.Length;
        float ancho = 80f * u, alto = (30f + 7f * n) * u;
        float x0 = (w - ancho) / 2f, y0 = (h - alto) / 2f;
        focoResultados.Begin(gui);
        Caja(gui, new Rect(x0, y0, ancho, alto), new Rgba(0f, 0f, 0f, 0.82f));
        gui.Label(new Rect(x0, y0 + 2f * u, ancho, 8f * u), titResultados, titulo!);
        for (int j = 0; j < n; j++)
        {
            float yj = y0 + 11f * u + 7f * u * j;
            var estilo = filas[j] == yo ? textoJugador! : texto!;
            gui.Label(new Rect(x0 + 6f * u, yj, 68f * u, 7f * u), textosFilas[j], estilo);
            gui.Label(new Rect(x0 + 48f * u, yj, 32f * u, 7f * u), tiemposFilas[j], estilo);
        }
        gui.Label(new Rect(x0, y0 + alto - 18f * u, ancho, 7f * u), textoPremio, titulo!);
        bool listo = Boton(gui, focoResultados, new Rect(x0 + 25f * u, y0 + alto - 10f * u, 30f * u, 8f * u), "LISTO", u);
        if (listo || focoResultados.Back) Terminar();
    }
}
