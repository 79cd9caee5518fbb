namespace Vialuz;

/// <summary>
/// A line of news at the top left for a few seconds, over every other screen: for now, where a
/// screenshot was saved. It counts in real time, so it also goes away while the game is paused.
/// </summary>
public sealed class Aviso : Component
{
    public const float Segundos = 3f;

    public string? texto;
    public float restante;
    /// <summary>A harness's pictures of the world alone have no notices.</summary>
    public Arnes arnes = new();
    int capturasVistas;
    readonly Rotulo rotulo = new();
    TextStyle? estilo;
    int tamanoEstilo = -1;

    static readonly Rgba Fondo = new(0f, 0f, 0f, 0.7f);

    protected override void Awake()
    {
        GuiDepth = -20;
        capturasVistas = Engine.Screen.ScreenshotCount;
    }

    protected override void Update()
    {
        var pantalla = Engine.Screen;
        if (pantalla.ScreenshotCount != capturasVistas)
        {
            capturasVistas = pantalla.ScreenshotCount;
            // Once per screenshot, not per frame.
            texto = "Captura guardada en " + pantalla.LastScreenshot;
            restante = Segundos;
        }
        else restante = MathF.Max(0f, restante - Time.UnscaledDelta);
    }

    /// <summary>The strip left of the HUD's top buttons and over the minimap.</summary>
    public static Rect Zona(float w, float h)
    {
        float u = MathF.Min(w, h) / 100f;
        return new Rect(3f * u, 3f * u, Controles.InicioArriba(w, h) - 6f * u, 8f * u);
    }

    protected override void OnGui(Gui gui)
    {
        if (restante <= 0f || texto == null || arnes.SinHud) return;
        float w = gui.ScreenWidth, h = gui.ScreenHeight, u = MathF.Min(w, h) / 100f;
        int clave = Mathx.RoundToInt(u * 100f);
        if (clave != tamanoEstilo || estilo == null)
        {
            tamanoEstilo = clave;
            estilo = new TextStyle { Alignment = TextAnchor.MiddleCenter, WordWrap = true, Color = Rgba.White, FontSize = Rotulo.Tamano(2.6f * u) };
        }
        var zona = Zona(w, h);
        // In a small window a long notice keeps its first words.
        rotulo.Ajustar(gui, texto, zona.Width - 3f * u, zona.Height - 1.5f * u, estilo, cortar: true);
        var caja = new Rect(zona.X, zona.Y, MathF.Min(zona.Width, rotulo.medida.Width + 3f * u), MathF.Min(zona.Height, rotulo.medida.Height + 1.5f * u));
        gui.Box(caja, Fondo);
        rotulo.Dibujar(gui, caja);
    }
}
