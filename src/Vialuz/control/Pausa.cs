namespace Vialuz;

/// <summary>
/// The pause menu. Esc or the pad's Start while driving freely stops game time and opens it;
/// Esc, Start, the pad's East button or CONTINUAR close it. Its entries are a list of a text and
/// what choosing it does, drawn in order, so a new screen (CARRERAS) is one more entry.
/// </summary>
public sealed class Pausa : Component
{
    public const string Titulo = "PAUSA";

    /// <summary>An entry: its text (or, with <paramref name="vivo"/>, a text that follows a setting) and what choosing it does.</summary>
    public readonly record struct Entrada(string texto, Action accion, Func<string>? vivo = null);

    public readonly List<Entrada> entradas = new(8);
    public bool abierta;
    /// <summary>A harness's pictures of the world alone have no menu drawn.</summary>
    public Arnes arnes = new();

    readonly FocusGroup foco = new(16);
    readonly List<Rotulo> rotulos = new(8);
    readonly Rotulo rotuloTitulo = new(), leyendaTeclas = new(), leyendaMando = new(), masTeclas = new();
    Texture2D redondo = null!;
    TextStyle grande = null!, boton = null!, fino = null!;
    int tamanoEstilos = -1;
    float escalaAntes = 1f;

    static readonly Rgba Velo = new(0f, 0f, 0f, 0.7f);

    protected override void Awake()
    {
        // Over the HUD: lower depth draws later.
        GuiDepth = -10;
        redondo = Controles.Redondo(64, 22);
        entradas.Add(new Entrada("CONTINUAR", Cerrar));
        entradas.Add(new Entrada("PANTALLA COMPLETA", () => Engine.Screen.ToggleFullScreen()));
        entradas.Add(new Entrada("VOLUMEN", Volumen.Ciclo, Volumen.Texto));
        entradas.Add(new Entrada("SALIR DEL JUEGO", () => Engine.Quit()));
    }

    /// <summary>Nothing else holds the player: the steering choice and the full-screen pages are closed.</summary>
    bool Libre() => GetComponent<Controles>() is not { eligiendo: true } && !Controles.OtraPantalla() && GetComponent<Carrera>() is not { Pantalla: true };

    public void Abrir()
    {
        if (abierta) return;
        abierta = true;
        Engine.Audio.Paused = true;
        escalaAntes = Time.Scale;
        Time.Scale = 0f;
    }

    public void Cerrar()
    {
        if (!abierta) return;
        abierta = false;
        Engine.Audio.Paused = false;
        Time.Scale = escalaAntes;
    }

    protected override void OnDestroy() => Cerrar();

    protected override void Update()
    {
        var e = Engine.Input;
        // Esc while open is the menu's own Back, read in its pass; Start toggles here both ways.
        if (!abierta)
        {
            if ((e.GetKeyDown(Key.Escape) || e.GetGamepadButtonDown(GamepadButton.Start)) && Libre()) Abrir();
        }
        else if (e.GetGamepadButtonDown(GamepadButton.Start)) Cerrar();
    }

    void Estilos(float u)
    {
        int clave = Mathx.RoundToInt(u * 100f);
        if (clave == tamanoEstilos) return;
        tamanoEstilos = clave;
        var b = new TextStyle { Alignment = TextAnchor.MiddleCenter, Bold = true, WordWrap = true, Color = Rgba.White };
        grande = b with { FontSize = Rotulo.Tamano(6.5f * u) };
        boton = b with { FontSize = Rotulo.Tamano(4f * u) };
        fino = b with { FontSize = Rotulo.Tamano(2.6f * u), Bold = false };
    }

    /// <summary>Where the menu's pieces went in the last pass, for the layout to be checked.</summary>
    public Rect titulo, leyenda, mas;
    public readonly List<Rect> botones = new(8);

    protected override void OnGui(Gui gui)
    {
        if (!abierta || arnes.SinHud || Controles.OtraPantalla()) return;
        float w = gui.ScreenWidth, h = gui.ScreenHeight, u = MathF.Min(w, h) / 100f;
        Estilos(u);
        while (rotulos.Count < entradas.Count) rotulos.Add(new Rotulo());

        foco.Begin(gui);
        gui.Box(new Rect(0, 0, w, h), Velo);
        titulo = new Rect(3f * u, 0.12f * h, w - 6f * u, 10f * u);
        rotuloTitulo.Ajustar(gui, Titulo, titulo.Width, titulo.Height, grande);
        rotuloTitulo.Dibujar(gui, titulo);

        // What the keys (or the pad's buttons) do goes under the entries.
        bool mando = gui.Input.GamepadLastUsed;
        float ancho = w - 10f * u;
        var r1 = mando ? leyendaMando : leyendaTeclas;
        r1.Renglones(gui, mando ? Leyenda.Mando : Leyenda.Teclas, ancho, 3, fino);
        if (!mando) masTeclas.Renglones(gui, Leyenda.MasTeclas, ancho, 2, fino);
        float altoLeyenda = 3f * u + r1.medida.Height + (mando ? 0f : 1.5f * u + masTeclas.medida.Height);

        // The entries close up to leave the legend room; where even a line of text each would not
        // fit beside it (a low window), the legend is left out (the README and the HUD's legend say it too).
        float y = titulo.YMax + 4f * u, libre = h - 2f * u - y;
        float paso = MathF.Min(12.5f * u, (libre - altoLeyenda) / entradas.Count);
        bool conLeyenda = paso >= 2f * Rotulo.Minimo + 3f * u;
        if (!conLeyenda) paso = MathF.Min(12.5f * u, libre / entradas.Count);
        float bw = MathF.Min(60f * u, w - 10f * u), bh = MathF.Min(9f * u, paso - 3f * u);
        botones.Clear();
        for (int i = 0; i < entradas.Count; i++)
        {
            var r = new Rect((w - bw) / 2f, y + i * paso, bw, bh);
            botones.Add(r);
            var en = entradas[i];
            if (Menu.Boton(gui, foco, r, en.vivo?.Invoke() ?? en.texto, rotulos[i], boton, redondo, u)) en.accion();
        }

        (leyenda, mas) = (default, default);
        if (conLeyenda)
        {
            leyenda = new Rect(5f * u, y + entradas.Count * paso + 3f * u, ancho, r1.medida.Height);
            r1.Dibujar(gui, leyenda);
            if (!mando)
            {
                mas = new Rect(5f * u, leyenda.YMax + 1.5f * u, ancho, masTeclas.medida.Height);
                masTeclas.Dibujar(gui, mas);
            }
        }

        if (foco.Back) Cerrar();
    }
}
