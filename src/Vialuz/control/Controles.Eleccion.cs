namespace Vialuz;

/// <summary>
/// The steering choice: its screen, its two buttons and what choosing stores. The stored words
/// are the phone's ("botones", "inclinar"); on a desktop, which has no tilt sensor, "inclinar"
/// means the mouse as a wheel and the buttons mean the keyboard or a pad.
/// </summary>
public sealed partial class Controles
{
    public const string Titulo = "¿CÓMO QUIERES GIRAR?";
    public const string TextoBotones = "◀  ▶\nCON BOTONES\n(en la pantalla)";
    public const string TextoTeclado = "CON EL TECLADO\n(o el control)";
    public const string TextoInclinar = "INCLINANDO\nEL CELULAR\n(como un timón)";
    public const string TextoRaton = "CON EL MOUSE\n(como un timón)";
    public const string ExplicaTactil =
        "Aceleras con el botón ACELERAR y frenas (o vas en reversa) con FRENO. Esto lo puedes cambiar cuando quieras con el botón GIRO.";
    public const string ExplicaTeclas =
        "Aceleras con la tecla ↑ y frenas (o vas en reversa) con ↓; con un control, con los gatillos. " +
        "Esto lo puedes cambiar cuando quieras con el botón GIRO o la tecla G. Elige con las flechas y Enter, o con el mouse.";
    public const string AyudaInclinar = "Para inclinar: sostén el celular derecho, como lo vas a usar, y toca INCLINANDO.";
    public const string AyudaRaton = "Para girar con el mouse: muévelo a la izquierda o a la derecha; el centro de la pantalla es recto.";

    static readonly Rgba Velo = new(0f, 0f, 0f, 0.82f);

    /// <summary>Where the choice's two buttons went in the last pass.</summary>
    public Rect eleccionUno, eleccionOtro;

    readonly FocusGroup focoEleccion = new(2);
    readonly Rotulo rotuloTitulo = new(), rotuloExplica = new(), rotuloAyuda = new(), rotuloUno = new(), rotuloOtro = new();

    public void ElegirBotones()
    {
        giro = Giro.Botones;
        Cerrar();
        hayEleccion = true;
        Guardar();
    }

    /// <summary>
    /// Tilt, taking the way the device is held now as straight ahead; or, without a tilt sensor,
    /// the mouse, whose straight ahead is the middle of the window (as its hint tells the player),
    /// whatever button or key chose it.
    /// </summary>
    public void ElegirInclinar(Input entrada)
    {
        giro = Giro.Inclinar;
        centro = entrada.AccelerometerAvailable ? Math.Clamp(Lateral(entrada), -0.3f, 0.3f) : 0f;
        Cerrar();
        hayEleccion = true;
        Guardar();
    }

    public void ElegirGiro(Gui gui, float u)
    {
        float w = gui.ScreenWidth, h = gui.ScreenHeight;
        var entrada = gui.Input;
        bool sensor = entrada.AccelerometerAvailable, tactil = tactilVisto || sensor;
        var uno = RectBotones(w, h, u);
        var otro = RectInclinar(w, h, u);

        focoEleccion.Begin(gui);
        // A plain box: the rounded texture stretched over the window left soft bright corners.
        gui.Box(new Rect(0, 0, w, h), Velo);
        var titulo = new Rect(3f * u, 0.1f * h, w - 6f * u, 10f * u);
        rotuloTitulo.Ajustar(gui, Titulo, titulo.Width, titulo.Height, grande);
        rotuloTitulo.Dibujar(gui, titulo);
        var explica = new Rect(0.1f * w, 0.22f * h, 0.8f * w, uno.Y - 2.5f * u - 0.22f * h);
        rotuloExplica.Ajustar(gui, tactil ? ExplicaTactil : ExplicaTeclas, explica.Width, explica.Height, chico);
        // At the smallest text size a low window's explanation takes more lines than its box: the
        // buttons and the hint move down into the room left under them.
        float baja = MathF.Min(rotuloExplica.medida.Height - explica.Height, h - u - (uno.YMax + 12f * u));
        if (baja > 0f)
        {
            explica = explica with { Height = explica.Height + baja };
            uno = uno with { Y = uno.Y + baja };
            otro = otro with { Y = otro.Y + baja };
        }
        (eleccionUno, eleccionOtro) = (uno, otro);
        rotuloExplica.Dibujar(gui, explica);

        if (Menu.Boton(gui, focoEleccion, uno, sensor ? TextoBotones : TextoTeclado, rotuloUno, boton, redondo, u)) ElegirBotones();
        if (Menu.Boton(gui, focoEleccion, otro, sensor ? TextoInclinar : TextoRaton, rotuloOtro, boton, redondo, u)) ElegirInclinar(entrada);

        var ayuda = new Rect(0.1f * w, MathF.Max(uno.YMax, otro.YMax) + 4f * u, 0.8f * w, 8f * u);
        rotuloAyuda.Ajustar(gui, sensor ? AyudaInclinar : AyudaRaton, ayuda.Width, ayuda.Height, chico);
        ayuda = ayuda with { Height = MathF.Max(ayuda.Height, rotuloAyuda.medida.Height) };
        rotuloAyuda.Dibujar(gui, ayuda);

        // Esc leaves the screen as it was, once there is a choice to go back to.
        if (focoEleccion.Back && hayEleccion && eligiendo) Cerrar();
    }

    void Cerrar()
    {
        if (eligiendo) cerradaEn = Time.FrameCount;
        eligiendo = false;
    }

    /// <summary>The two buttons side by side with 8 units between, 60 units wide where the window allows.</summary>
    static float AnchoBoton(float w, float u) => MathF.Min(60f * u, (w - 14f * u) / 2f);

    public static Rect RectBotones(float w, float h, float u)
    {
        float b = AnchoBoton(w, u);
        return new(w / 2f - 4f * u - b, 0.36f * h, b, 30f * u);
    }

    public static Rect RectInclinar(float w, float h, float u) => new(w / 2f + 4f * u, 0.36f * h, AnchoBoton(w, u), 30f * u);
}
