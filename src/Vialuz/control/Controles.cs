namespace Vialuz;

/// <summary>
/// The player's hands: touches, tilt, mouse, keyboard and gamepad become the inputs of the
/// player's car once a frame. The same component draws the driving HUD (Controles.Hud.cs), and
/// the buttons are hit-tested against the very rectangles the HUD draws. Keys and the pad
/// always drive, whatever steering is stored.
/// </summary>
public sealed partial class Controles : Component
{
    const int N = (int)Vialuz.Boton.N;

    // Read from the preferences when added, so a scene reload finds what the player chose.
    public Giro giro = Giro.Botones;
    /// <summary>The steering-choice screen is open; the car gets no input meanwhile.</summary>
    public bool eligiendo;
    /// <summary>
    /// The choice screen has the player, or had it when this frame's GUI pass began: a choice made
    /// in the pass closes the screen for the next frame, so the screens drawn after it in the same
    /// pass do not put their buttons over it for one frame.
    /// </summary>
    public bool Eligiendo => eligiendo || cerradaEn == Time.FrameCount;
    int cerradaEn = -1;
    /// <summary>The tilt reading that means straight ahead.</summary>
    public float centro;
    /// <summary>A steering choice is stored, so the choice screen may be left without choosing.</summary>
    public bool hayEleccion;
    /// <summary>What the harness asked of this run: its pedal script or race driver has the car, or no HUD.</summary>
    public Arnes arnes = new();

    public Carro? carro;
    public Camara? camara;
    /// <summary>The pause menu; the car gets nothing while it is open.</summary>
    public Pausa? pausa;
    /// <summary>Smoothed steering, −1..1.</summary>
    public float dir;
    public readonly Rect[] rects = new Rect[N];
    public readonly bool[] presionado = new bool[N];
    public readonly bool[] antes = new bool[N];

    // A pad's sticks and triggers rest a little off zero.
    const float ZonaMuertaPalanca = 0.15f;
    const float ZonaMuertaGatillo = 0.05f;

    /// <summary>How long the on-screen pedals stay after the mouse last pressed one, and the key legend lasts.</summary>
    public const float SegundosBotones = 10f, SegundosLeyenda = 12f;

    /// <summary>A touch screen answered in this session, so the on-screen pedals stay.</summary>
    public bool tactilVisto;
    /// <summary>Seconds left of showing the pedals because the mouse pressed one.</summary>
    public float ratonEnBotones;
    /// <summary>Seconds of driving left with the key legend up.</summary>
    public float leyenda = SegundosLeyenda;
    /// <summary>The last layout's width: the mouse wheel spans it.</summary>
    float anchoPantalla = 1f;

    protected override void Awake()
    {
        CrearTexturas();
        string s = Leer("giro", "");
        hayEleccion = s.Length > 0;
        if (!hayEleccion) eligiendo = true;
        else giro = s == "inclinar" ? Giro.Inclinar : Giro.Botones;
        centro = LeerF("centro", 0f);
    }

    public static string Leer(string k, string d)
    {
        try { return Preferences.Shared.GetString(k, d); }
        catch (Exception) { return d; }
    }

    public static float LeerF(string k, float d)
    {
        try { return Preferences.Shared.GetFloat(k, d); }
        catch (Exception) { return d; }
    }

    /// <summary>Stores the steering choice and the tilt centre.</summary>
    public void Guardar()
    {
        try
        {
            var p = Preferences.Shared;
            p.SetString("giro", giro == Giro.Inclinar ? "inclinar" : "botones");
            p.SetFloat("centro", centro);
            p.Save();
        }
        catch (Exception) { }
    }

    /// <summary>
    /// The tilt reading in g: sideways lean of a device held upright, or along its long side when
    /// held landscape. A desktop reports no orientation, so landscape is taken as the usual one.
    /// </summary>
    public static float Lateral(Input entrada)
    {
        Vec3 a = entrada.Acceleration;
        return MathF.Abs(a.Y) >= MathF.Abs(a.X) ? a.X : a.Y;
    }

    /// <summary>The mouse as a wheel: −1 at the window's left edge, 0 in the middle, 1 at the right.</summary>
    public static float LecturaRaton(Input entrada, float ancho) =>
        Math.Clamp(entrada.MousePosition.X / MathF.Max(ancho, 1f) * 2f - 1f, -1f, 1f);

    /// <summary>A wheel reading about its centre as steering: a dead zone of 0.035, then 2.8 times, to full lock.</summary>
    public static float Timon(float a) =>
        MathF.Abs(a) < 0.035f ? 0f : Math.Clamp((a - 0.035f * MathF.Sign(a)) * 2.8f, -1f, 1f);

    /// <summary>
    /// The on-screen pedals are drawn where touch is used: a touch seen, a tilt sensor (a phone
    /// or tablet), or the mouse on one of them in the last 10 s.
    /// </summary>
    public bool BotonesVisibles(Input entrada) => tactilVisto || entrada.AccelerometerAvailable || ratonEnBotones > 0f;

    /// <summary>The pedals' width, and whether the dial stands over them because the window is too narrow to hold it between them.</summary>
    public float lado;
    public bool dialAlzado;

    /// <summary>The top buttons' width: 11 units, or in a small window what their words need at the smallest text size.</summary>
    static float AnchoArriba(float u) => MathF.Max(11f * u, Rotulo.AnchoMinimo(true, "GIRO", "RESET", "CÁM") / 0.9f + 1f);

    /// <summary>The left edge of the HUD's three top buttons (GIRO's): what shares their row keeps left of it.</summary>
    public static float InicioArriba(float w, float h)
    {
        float u = MathF.Min(w, h) / 100f;
        return w - 3f * (AnchoArriba(u) + 3f * u);
    }

    /// <summary>Lays the buttons out for the current screen size.</summary>
    public void Calcular() => Calcular(Engine.Screen.Width, Engine.Screen.Height);

    public void Calcular(float w, float h)
    {
        float u = MathF.Min(w, h) / 100f, e = 3f * u, c = AnchoArriba(u);
        // Four pedals with the dial between them when the width holds them (24 units each at
        // most); narrower windows get smaller pedals, and one too narrow for that (portrait)
        // lifts the dial over the pedals and gives the pedals the whole width.
        float d = MathF.Min(24f * u, (w - 30f * u - 8f * e) / 4f);
        dialAlzado = d < 16f * u;
        if (dialAlzado) d = MathF.Min(24f * u, (w - 5f * e) / 4f);
        lado = d;
        anchoPantalla = w;
        rects[(int)Vialuz.Boton.Izq] = new Rect(e, h - d - e, d, d);
        rects[(int)Vialuz.Boton.Der] = new Rect(d + 2f * e, h - d - e, d, d);
        rects[(int)Vialuz.Boton.Gas] = new Rect(w - d - e, h - 1.4f * d - e, d, 1.4f * d);
        rects[(int)Vialuz.Boton.Freno] = new Rect(w - 2f * d - 2f * e, h - d - e, d, d);
        rects[(int)Vialuz.Boton.Mano] = new Rect(w - 2f * d - 2f * e, h - 1.65f * d - 2f * e, d, 0.65f * d);
        rects[(int)Vialuz.Boton.Nitro] = new Rect(w - d - e, h - 2.05f * d - 2f * e, d, 0.65f * d);
        float alto = 8.25f * u;
        rects[(int)Vialuz.Boton.Camara] = new Rect(w - c - e, e, c, alto);
        rects[(int)Vialuz.Boton.Rescate] = new Rect(w - 2f * c - 2f * e, e, c, alto);
        rects[(int)Vialuz.Boton.Giro] = new Rect(w - 3f * c - 3f * e, e, c, alto);
    }

    /// <summary>A fingertip is not a pointer: touches get 10 % more on every side.</summary>
    public static Rect Agrandar(Rect r) => new(r.X - 0.1f * r.Width, r.Y - 0.1f * r.Height, 1.2f * r.Width, 1.2f * r.Height);

    /// <summary>Pressed this frame and not the one before.</summary>
    public bool Toque(Boton b) => presionado[(int)b] && !antes[(int)b];

    /// <summary>Input is held while another screen has the player's attention.</summary>
    bool Bloqueada() => eligiendo || pausa is { abierta: true } || OtraPantalla() || GetComponent<Carrera>() is { Pantalla: true };

    protected override void Update()
    {
        if (carro == null) return;
        Calcular();
        // A harness's pedal script has the car instead; the rescue still answers its keys.
        if (arnes.Guion != null)
        {
            // The steering choice does not wait on a script's car; the pause and other screens do.
            bool tapada = pausa is { abierta: true } || OtraPantalla() || GetComponent<Carrera>() is { Pantalla: true };
            if (!tapada && RescateTecla(Engine.Input)) Juego.yo?.Rescatar(carro);
            return;
        }
        // So does the harness's race driver.
        if (arnes.PilotoAutomatico && carro.GetComponent<IA>() is { Enabled: true }) return;
        if (Bloqueada())
        {
            carro.acelerador = 0f;
            carro.freno = 0f;
            carro.direccion = 0f;
            carro.frenoDeMano = false;
            carro.nitro = false;
            return;
        }
        Conducir(Engine.Input, Time.Delta);
    }

    /// <summary>One frame of input, <paramref name="dt"/> seconds long, onto the car.</summary>
    internal void Conducir(Input entrada, float dt)
    {
        var c = carro!;
        for (int b = 0; b < N; b++) { antes[b] = presionado[b]; presionado[b] = false; }

        // Touch points already come in GUI pixels from the top left.
        var toques = entrada.Touches;
        if (toques.Count > 0) tactilVisto = true;
        for (int i = 0; i < toques.Count; i++)
        {
            var t = toques[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            for (int b = 0; b < N; b++)
                if (Agrandar(rects[b]).Contains(t.Position)) presionado[b] = true;
        }
        // Hidden pedals still answer the mouse where they would be, and that brings them back.
        ratonEnBotones = MathF.Max(0f, ratonEnBotones - dt);
        if (toques.Count == 0 && entrada.GetMouseButton(MouseButton.Left))
        {
            Vec2 m = entrada.MousePosition;
            for (int b = 0; b < N; b++)
                if (rects[b].Contains(m))
                {
                    presionado[b] = true;
                    if (b <= (int)Vialuz.Boton.Nitro) ratonEnBotones = SegundosBotones;
                }
        }

        leyenda = MathF.Max(0f, leyenda - dt);
        if (entrada.GetKeyDown(Key.H) || entrada.GetKeyDown(Key.F1)) leyenda = leyenda > 0f ? 0f : SegundosLeyenda;

        bool izqTecla = entrada.GetKey(Key.Left) || entrada.GetKey(Key.A);
        bool derTecla = entrada.GetKey(Key.Right) || entrada.GetKey(Key.D);
        bool izqBoton = presionado[(int)Vialuz.Boton.Izq], derBoton = presionado[(int)Vialuz.Boton.Der];
        bool izq = izqBoton || izqTecla, der = derBoton || derTecla;
        float palanca = Palanca(entrada);

        // Tilt, or on a desktop the mouse across the window; a held arrow, key or stick wins.
        if (giro == Giro.Inclinar && !izq && !der && palanca == 0f)
        {
            float lectura = entrada.AccelerometerAvailable ? Lateral(entrada) : LecturaRaton(entrada, anchoPantalla);
            dir += (Timon(lectura - centro) - dir) * Mathx.Approach(12f, dt);
        }
        else
        {
            float objetivo = (der ? 1f : 0f) - (izq ? 1f : 0f);
            if (objetivo == 0f) objetivo = palanca;
            // Keys and the d-pad are all or nothing: their wheel turns in more gently the faster the car goes.
            bool digital = (izqTecla || derTecla || PalancaDigital(entrada)) && !izqBoton && !derBoton;
            dir = digital ? GirarTeclado(dir, objetivo, dt, MathF.Abs(c.velocidad)) : Girar(dir, objetivo, dt);
        }
        c.direccion = dir;

        float gatilloDer = Gatillo(entrada.GetGamepadAxis(GamepadAxis.RightTrigger));
        float gatilloIzq = Gatillo(entrada.GetGamepadAxis(GamepadAxis.LeftTrigger));
        c.acelerador = presionado[(int)Vialuz.Boton.Gas] || entrada.GetKey(Key.Up) || entrada.GetKey(Key.W) ? 1f : gatilloDer;
        c.freno = presionado[(int)Vialuz.Boton.Freno] || entrada.GetKey(Key.Down) || entrada.GetKey(Key.S) ? 1f : gatilloIzq;
        c.frenoDeMano = presionado[(int)Vialuz.Boton.Mano] || entrada.GetKey(Key.Space) || entrada.GetGamepadButton(GamepadButton.South);
        c.nitro = presionado[(int)Vialuz.Boton.Nitro] || entrada.GetKey(Key.LeftShift) || entrada.GetKey(Key.RightShift)
            || entrada.GetGamepadButton(GamepadButton.East);

        if (Toque(Vialuz.Boton.Camara) || entrada.GetKeyDown(Key.C) || entrada.GetGamepadButtonDown(GamepadButton.North))
        {
            if (camara != null)
            {
                camara.modo = (camara.modo + 1) % 3;
                camara.Saltar();
            }
        }
        if (Toque(Vialuz.Boton.Rescate) || RescateTecla(entrada)) Juego.yo?.Rescatar(c);
        if (Toque(Vialuz.Boton.Giro) || entrada.GetKeyDown(Key.G)) eligiendo = true;
    }

    /// <summary>R, or the gamepad's West or Back button, pressed this frame.</summary>
    static bool RescateTecla(Input entrada) =>
        entrada.GetKeyDown(Key.R) || entrada.GetGamepadButtonDown(GamepadButton.West) || entrada.GetGamepadButtonDown(GamepadButton.Back);

    /// <summary>
    /// The wheel follows the wanted value at a limited rate: 3 per second turning in, 5.5 per
    /// second returning or reversing, so letting go straightens faster than steering.
    /// </summary>
    public static float Girar(float dir, float objetivo, float dt)
    {
        bool mismoLado = (objetivo >= 0f) == (dir >= 0f);
        float rapidez = MathF.Abs(objetivo) < MathF.Abs(dir) || !mismoLado ? 5.5f : 3f;
        return Mathx.MoveTowards(dir, objetivo, rapidez * dt);
    }

    /// <summary>Speed, m/s, at which the keys' wheel turns in at half the touch buttons' rate.</summary>
    public const float MitadGiroTeclado = 15f;

    /// <summary>
    /// <see cref="Girar"/> for keys: turning in at 3 / (1 + v / 15) a second at v m/s (3 at rest,
    /// 1.05 at 100 km/h, 0.76 at 160), so a short tap at speed nudges the car instead of throwing
    /// it across the street; returning and reversing keep their 5.5 a second.
    /// </summary>
    public static float GirarTeclado(float dir, float objetivo, float dt, float rapidez)
    {
        bool mismoLado = (objetivo >= 0f) == (dir >= 0f);
        if (MathF.Abs(objetivo) < MathF.Abs(dir) || !mismoLado) return Girar(dir, objetivo, dt);
        float tasa = 3f / (1f + MathF.Max(0f, rapidez) / MitadGiroTeclado);
        return Mathx.MoveTowards(dir, objetivo, tasa * dt);
    }

    /// <summary>Whether the d-pad is steering (all or nothing, like a key).</summary>
    static bool PalancaDigital(Input entrada) => entrada.GamepadConnected
        && (entrada.GetGamepadButton(GamepadButton.DpadRight) || entrada.GetGamepadButton(GamepadButton.DpadLeft));

    /// <summary>The pad's steering: the left stick past its dead zone, or the d-pad at full lock.</summary>
    public static float Palanca(Input entrada)
    {
        if (!entrada.GamepadConnected) return 0f;
        float d = (entrada.GetGamepadButton(GamepadButton.DpadRight) ? 1f : 0f) - (entrada.GetGamepadButton(GamepadButton.DpadLeft) ? 1f : 0f);
        if (d != 0f) return d;
        float x = entrada.GetGamepadAxis(GamepadAxis.LeftX);
        float m = MathF.Abs(x);
        if (m <= ZonaMuertaPalanca) return 0f;
        return MathF.Sign(x) * MathF.Min(1f, (m - ZonaMuertaPalanca) / (1f - ZonaMuertaPalanca));
    }

    /// <summary>A trigger's travel past its rest, 0..1.</summary>
    public static float Gatillo(float v) => v <= ZonaMuertaGatillo ? 0f : MathF.Min(1f, (v - ZonaMuertaGatillo) / (1f - ZonaMuertaGatillo));
}
