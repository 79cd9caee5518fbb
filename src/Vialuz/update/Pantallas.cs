namespace Vialuz;

/// <summary>
/// The two full-window pages over everything else: the credits, opened with the small CRÉDITOS
/// button (or from the pause menu), and the mandatory-update page, which takes over for the
/// rest of the run as soon as the updater has found a newer version. <see cref="Bloquea"/> tells
/// the rest of the game that one of them (or the steering choice) has the player.
/// </summary>
public sealed class Pantallas : Component
{
    /// <summary>The credits page is open; kept across a map change.</summary>
    public static bool creditos;

    /// <summary>A full-window page is up: the HUD, the pause menu and the race screens stay away.</summary>
    public static bool Pagina => Actualizador.Disponible || creditos;

    /// <summary>A page or the steering choice of <paramref name="controles"/> is up: race screens are not drawn and the driving controls are not read.</summary>
    public static bool Bloquea(Controles? controles) => Pagina || controles is { Eligiendo: true };

    public const string TextoCreditos =
        "Vialuz " + VersionJuego.Nombre + " · Quenaro\n\n"
        + "Los carros de Vialuz son diseños propios, sin relación con ninguna marca.\n\n"
        + "Mapa de Bogotá (Chapinero y la Zona T): © colaboradores de OpenStreetMap, datos con licencia ODbL "
        + "(openstreetmap.org/copyright). Relieve: SRTM, de la NASA.";

    public const string TextoLista = "¡Lista! Toca INSTALAR y luego el archivo descargado (o la notificación «toca para instalar»).";
    public const string TextoPreparando = "Preparando la descarga…";
    public const string TextoFallo = "Algo falló";

    static readonly Rgba Dorado = new(1f, 0.82f, 0.3f, 1f);
    static readonly Rgba FondoActualizacion = new(0.02f, 0.03f, 0.08f, 0.97f);
    static readonly Rgba Verde = new(0.4f, 0.95f, 0.6f, 1f);
    static readonly string[] Porcentajes = Enumerable.Range(0, 101).Select(i => $"Descargando…  {i} %").ToArray();

    public TextStyle grande = null!, normal = null!, boton = null!;
    int tamanoEstilos = -1;
    Texture2D redondo = null!;
    Pausa? pausa;
    /// <summary>A harness's pictures of the world alone have no credits button.</summary>
    public Arnes arnes = new();

    readonly FocusGroup focoCreditos = new(2), focoActualizacion = new(4);
    readonly Rotulo rTitulo = new(), rTexto = new(), rVolver = new(), rVersiones = new(), rNotas = new(), rEstado = new(),
        rPrincipal = new(), rNavegador = new(), rBotonCreditos = new();
    string versiones = "", versionesDe = "\0";
    bool armado;

    /// <summary>Where the pieces went in the last pass, for the layout to be checked.</summary>
    public readonly List<(string nombre, Rect r)> piezas = new(8);

    protected override void Awake()
    {
        // In front of the pause menu and the HUD; only the short notices draw over it.
        GuiDepth = -15;
        redondo = Controles.Redondo(64, 22);
    }

    protected override void Start()
    {
        // The pause menu offers the credits too, so keys and a pad reach them.
        pausa = GetComponent<Pausa>();
        if (pausa == null) return;
        int i = pausa.entradas.FindIndex(e => e.texto == "SALIR DEL JUEGO");
        pausa.entradas.Insert(i < 0 ? pausa.entradas.Count : i, new Pausa.Entrada("CRÉDITOS", () =>
        {
            pausa.Cerrar();
            creditos = true;
        }));
    }

    /// <summary>The unit of these pages: a hundredth of the window's smaller side, whole pixels.</summary>
    public static int Unidad(float w, float h) => Mathx.RoundToInt(MathF.Min(w, h) / 100f);

    /// <summary>
    /// The CRÉDITOS button: 64 units in from the left in CARRERAS's row, or further left where the
    /// window is too narrow for it beside the HUD's top buttons, never over CARRERAS; with no room
    /// left in the row, just under CARRERAS.
    /// </summary>
    public static Rect RectCreditos(float w, float h)
    {
        float u = Unidad(w, h), uh = MathF.Min(w, h) / 100f;
        var carreras = Carrera.RectMenu(w, h);
        // Its row is the top one only while CARRERAS is there; the row under it reaches the right edge.
        float derecha = carreras.Y < 10f * uh ? Controles.InicioArriba(w, h) - 3f * uh : w - 2f * uh;
        // 18 units, or what its word needs at the smallest text size.
        float ancho = MathF.Max(18f * u, Rotulo.AnchoMinimo(true, "CRÉDITOS") + 2f * u + 1f);
        float x = MathF.Min(MathF.Max(64f * u, carreras.XMax + uh), derecha - ancho);
        // No room between the two: under CARRERAS.
        if (x < carreras.XMax + uh) return new Rect(carreras.X, carreras.YMax + uh, ancho, 8f * u);
        return new Rect(x, carreras.Y + (carreras.Height - 8f * u) / 2f, ancho, 8f * u);
    }

    void Estilos(int u)
    {
        if (u == tamanoEstilos) return;
        tamanoEstilos = u;
        grande = new TextStyle { Alignment = TextAnchor.MiddleCenter, Bold = true, WordWrap = true, Color = Dorado, FontSize = Rotulo.Tamano(6 * u) };
        normal = grande with { Bold = false, Color = Rgba.White, FontSize = Rotulo.Tamano(3.6f * u) };
        boton = new TextStyle { Alignment = TextAnchor.MiddleCenter, Bold = true, WordWrap = true, Color = Rgba.White, FontSize = Rotulo.Tamano(3.8f * u) };
    }

    protected override void OnGui(Gui gui)
    {
        float w = gui.ScreenWidth, h = gui.ScreenHeight;
        int ui = Unidad(w, h);
        float u = ui;
        Estilos(ui);
        piezas.Clear();
        // The update page leaves nothing else open under it.
        if (Actualizador.Disponible && pausa is { abierta: true }) pausa.Cerrar();
        if (Actualizador.Disponible) Actualizacion(gui, w, h, u);
        else if (creditos) Creditos(gui, w, h, u);
        else if (GetComponent<Controles>() is not { Eligiendo: true } && pausa is not { abierta: true } && !arnes.SinHud && Juego.yo is not { cargando: true })
            BotonCreditos(gui, w, h, u);
    }

    void Creditos(Gui gui, float w, float h, float u)
    {
        focoCreditos.Begin(gui);
        gui.Box(new Rect(0, 0, w, h), new Rgba(0f, 0f, 0f, 0.9f));
        Texto(gui, rTitulo, "titulo", new Rect(0, 0.12f * h, w, 10f * u), "CRÉDITOS", grande);
        Texto(gui, rTexto, "texto", new Rect(0.08f * w, 0.24f * h, 0.84f * w, 0.5f * h), TextoCreditos, normal);
        var volver = new Rect(0.5f * w - 15f * u, 0.78f * h, 30f * u, 9f * u);
        piezas.Add(("volver", Menu.Contorno(volver, u)));
        bool cerrar = Menu.Boton(gui, focoCreditos, volver, "VOLVER", rVolver, boton, redondo, u);
        // Esc and the pad's East button are the way back too.
        if (cerrar || focoCreditos.Back) creditos = false;
    }

    void Actualizacion(Gui gui, float w, float h, float u)
    {
        focoActualizacion.Begin(gui);
        gui.Box(new Rect(0, 0, w, h), FondoActualizacion);
        Texto(gui, rTitulo, "titulo", new Rect(0, 0.14f * h, w, 10f * u), "ACTUALIZACIÓN OBLIGATORIA", grande);
        if (!ReferenceEquals(versionesDe, Actualizador.NombreNueva))
        {
            versionesDe = Actualizador.NombreNueva;
            versiones = "Versión " + versionesDe + "  ·  tienes la " + VersionJuego.Nombre;
        }
        Texto(gui, rVersiones, "versiones", new Rect(0, 0.26f * h, w, 7f * u), versiones, normal);
        if (!string.IsNullOrEmpty(Actualizador.Novedades))
            Texto(gui, rNotas, "novedades", new Rect(0.15f * w, 0.34f * h, 0.7f * w, 16f * u), Actualizador.Novedades, normal, cortar: true);

        var estado = Actualizador.estado;
        // Room for three lines at the smallest text size, unless the bar goes under it.
        float altoEstado = estado is Actualizador.Estado.Nada or Actualizador.Estado.Descargando
            ? 8f * u : MathF.Max(8f * u, 3f * TextMetrics.LineHeight(Rotulo.Minimo) + u);
        var zonaEstado = new Rect(0.1f * w, 0.55f * h, 0.8f * w, altoEstado);
        string estadoTexto = TextoEstado(estado, Actualizador.Progreso, Actualizador.Detalle);
        if (estado == Actualizador.Estado.Descargando)
        {
            // Sized once for the widest figure, so the moving number costs nothing.
            piezas.Add(("estado", zonaEstado));
            rEstado.Ajustar(gui, Porcentajes[100], zonaEstado.Width, zonaEstado.Height, normal);
            gui.Label(zonaEstado, estadoTexto, rEstado.estilo);
        }
        else Texto(gui, rEstado, "estado", zonaEstado, estadoTexto, normal);
        if (estado is Actualizador.Estado.Nada or Actualizador.Estado.Descargando)
        {
            var pista = new Rect(0.22f * w, 0.55f * h + 10f * u, 0.56f * w, 3f * u);
            piezas.Add(("barra", pista));
            gui.Box(pista, new Rgba(1f, 1f, 1f, 0.2f));
            gui.Box(pista with { Width = pista.Width * Math.Clamp(Actualizador.Progreso, 0.02f, 1f) }, Verde);
            return;
        }
        // 60 units wide, or as wide as the longest label needs at the smallest text size.
        float anchoBoton = MathF.Max(60f * u, Rotulo.AnchoMinimo(true, "DESCARGAR EN EL NAVEGADOR") + 3f * u + 1f);
        var principal = new Rect(0.5f * (w - anchoBoton), 0.72f * h, anchoBoton, 10f * u);
        piezas.Add(("principal", principal));
        if (Menu.Boton(gui, focoActualizacion, principal, estado == Actualizador.Estado.Error ? "REINTENTAR" : "INSTALAR", rPrincipal, boton, redondo, u))
            Actualizador.Instalar();
        if (estado == Actualizador.Estado.Error)
        {
            var navegador = new Rect(0.5f * (w - anchoBoton), 0.72f * h + 12f * u, anchoBoton, 8f * u);
            piezas.Add(("navegador", navegador));
            if (Menu.Boton(gui, focoActualizacion, navegador, "DESCARGAR EN EL NAVEGADOR", rNavegador, boton, redondo, u))
                Actualizador.EnNavegador();
        }
    }

    /// <summary>The status line of the update page.</summary>
    public static string TextoEstado(Actualizador.Estado estado, float progreso, string? detalle) => estado switch
    {
        Actualizador.Estado.Nada => TextoPreparando,
        Actualizador.Estado.Descargando => Porcentajes[Math.Clamp(Mathx.RoundToInt(progreso * 100f), 0, 100)],
        Actualizador.Estado.Lista => TextoLista,
        _ => string.IsNullOrEmpty(detalle) ? TextoFallo : detalle,
    };

    /// <summary>The small CRÉDITOS button over the HUD: a click (down and up on it) or a tap opens the page.</summary>
    void BotonCreditos(Gui gui, float w, float h, float u)
    {
        var r = RectCreditos(w, h);
        piezas.Add(("créditos", r));
        var e = gui.Input;
        bool encima = r.Contains(e.MousePosition), pulsado = false;
        if (e.Touches.Count == 0)
        {
            if (e.GetMouseButtonDown(MouseButton.Left)) armado = encima;
            if (e.GetMouseButtonUp(MouseButton.Left))
            {
                pulsado = armado && encima;
                armado = false;
            }
        }
        else
            foreach (var t in e.Touches)
                if (t.Phase == TouchPhase.Ended && r.Contains(t.Position)) pulsado = true;
        gui.Color = armado && encima ? Menu.Apretado : Menu.Reposo;
        gui.DrawTexture(r, redondo);
        gui.Color = Rgba.White;
        rBotonCreditos.Ajustar(gui, "CRÉDITOS", r.Width - 2f * u, r.Height - 1.5f * u, boton);
        rBotonCreditos.Dibujar(gui, r);
        if (pulsado) creditos = true;
    }

    void Texto(Gui gui, Rotulo rotulo, string nombre, Rect r, string t, TextStyle estilo, bool cortar = false)
    {
        piezas.Add((nombre, r));
        rotulo.Ajustar(gui, t, r.Width, r.Height, estilo, cortar);
        rotulo.Dibujar(gui, r);
    }
}
