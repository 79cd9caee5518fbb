namespace Vialuz;

/// <summary>
/// The driving HUD: buttons, steering bar, speedometer with tachometer and nitro gauge, the
/// minimap and the key legend. Everything scales with u = min(width, height) / 100 and follows
/// the screen size in the same pass. Nothing here allocates once the styles and fitted texts
/// exist for the screen size.
/// </summary>
public sealed partial class Controles
{
    public TextStyle estilo = null!, grande = null!, chico = null!, numeros = null!, boton = null!, fino = null!;
    // Text colours the HUD switches to and back, made with the sizes so a pass makes none.
    TextStyle grandeOscuro = null!, estiloOscuro = null!, numerosRojo = null!;
    int tamanoEstilos = -1;

    public readonly List<Carro> otros = new(8);
    public float buscarOtros;

    static readonly Rgba Oscuro = new(0.12f, 0.08f, 0.02f, 1f);
    static readonly Rgba Ambar = new(0.95f, 0.65f, 0.15f, 0.92f);
    static readonly Rgba Rojo = new(1f, 0.25f, 0.2f, 1f);

    // Speeds and scale numbers as text, made once.
    static readonly string[] Velocidades = Enumerable.Range(0, 1000).Select(i => i.ToString("000", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] Cifras = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The speed as the HUD writes it: whole km/h, halves to even, at least three digits.</summary>
    public static string TextoVelocidad(float kmh)
    {
        int v = Mathx.RoundToInt(kmh);
        return v >= 0 && v < Velocidades.Length ? Velocidades[v] : v.ToString("000", System.Globalization.CultureInfo.InvariantCulture);
    }

    static string Cifra(int n) => n >= 0 && n < Cifras.Length ? Cifras[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    void Estilos(float u)
    {
        int clave = Mathx.RoundToInt(u * 100f);
        if (clave == tamanoEstilos) return;
        tamanoEstilos = clave;
        estilo = new TextStyle { Alignment = TextAnchor.MiddleCenter, Bold = true, WordWrap = true, Color = Rgba.White, FontSize = Rotulo.Tamano(3.8f * u) };
        grande = estilo with { FontSize = Rotulo.Tamano(6.5f * u) };
        chico = estilo with { FontSize = Rotulo.Tamano(2.6f * u) };
        numeros = estilo with { FontSize = Rotulo.Tamano(2.8f * u) };
        boton = estilo with { FontSize = Rotulo.Tamano(4f * u) };
        grandeOscuro = grande with { Color = Oscuro };
        estiloOscuro = estilo with { Color = Oscuro };
        numerosRojo = numeros with { Color = new Rgba(1f, 0.35f, 0.3f, 1f) };
        fino = chico with { Bold = false };
    }

    /// <summary>The update or credits page takes the whole display.</summary>
    internal static bool OtraPantalla() => Pantallas.Pagina;

    const string TextoInclina = "INCLINA EL CELULAR PARA GIRAR", TextoMueve = "MUEVE EL MOUSE PARA GIRAR";
    static readonly Rgba FondoLeyenda = new(0f, 0f, 0f, 0.55f);

    readonly Rotulo rotuloBarra = new(), leyendaTeclas = new(), leyendaMando = new();

    /// <summary>Where the HUD put its pieces in the last pass, for the layout to be checked.</summary>
    public Rect dial, barra, cajaLeyenda;

    /// <summary>
    /// The key legend is up: the pedals are hidden and the player is in its first 12 s or asked for
    /// it; the pause menu shows the legend itself.
    /// </summary>
    public bool LeyendaVisible(Input entrada) => leyenda > 0f && !BotonesVisibles(entrada) && pausa is not { abierta: true };

    protected override void OnGui(Gui gui)
    {
        if (carro == null || arnes.SinHud) return;
        float w = gui.ScreenWidth, h = gui.ScreenHeight, u = MathF.Min(w, h) / 100f;
        Estilos(u);
        if (OtraPantalla()) return;
        if (eligiendo) { ElegirGiro(gui, u); return; }
        Calcular(w, h);
        var entrada = gui.Input;
        bool pedales = BotonesVisibles(entrada);
        Disponer(gui, w, h, u, pedales);

        if (giro == Giro.Inclinar)
        {
            var bar = new Rect(barra.X + 1.2f * u, barra.Y + 5f * u, 40f * u, 2.4f * u);
            Caja(gui, bar, new Rgba(0f, 0f, 0f, 0.45f));
            Caja(gui, new Rect(bar.X + 20f * u - 0.3f * u, bar.Y - 0.6f * u, 0.6f * u, 3.6f * u), new Rgba(1f, 1f, 1f, 0.6f));
            Caja(gui, new Rect(bar.X + 20f * u + 20f * u * dir - 1.2f * u, bar.Y - 0.8f * u, 2.4f * u, 4f * u), new Rgba(1f, 0.8f, 0.2f, 0.95f));
            rotuloBarra.Ajustar(gui, entrada.AccelerometerAvailable ? TextoInclina : TextoMueve, 40f * u, 4f * u, chico);
            // At the smallest text size the label may need two lines: the bar's piece grows upwards.
            float mas = MathF.Max(0f, rotuloBarra.medida.Height - 4f * u);
            barra = barra with { Y = barra.Y - mas, Height = barra.Height + mas };
            rotuloBarra.Dibujar(gui, new Rect(bar.X, bar.Y - 5f * u - mas, 40f * u, 4f * u + mas));
        }
        if (pedales)
        {
            if (giro != Giro.Inclinar)
            {
                Boton(gui, Vialuz.Boton.Izq, "◀", new Rgba(1f, 1f, 1f, 0.22f));
                Boton(gui, Vialuz.Boton.Der, "▶", new Rgba(1f, 1f, 1f, 0.22f));
            }
            Boton(gui, Vialuz.Boton.Gas, "ACELERAR", new Rgba(0.2f, 0.8f, 0.35f, 0.38f));
            Boton(gui, Vialuz.Boton.Freno, "FRENO\nREVERSA", new Rgba(0.9f, 0.25f, 0.2f, 0.38f));
            Boton(gui, Vialuz.Boton.Mano, "MANO", new Rgba(1f, 0.7f, 0.2f, 0.32f));
            Boton(gui, Vialuz.Boton.Nitro, "NITRO", new Rgba(0.25f, 0.6f, 1f, 0.25f + 0.3f * carro.nitroCarga));
        }
        else if (LeyendaVisible(entrada))
        {
            var r = entrada.GamepadLastUsed ? leyendaMando : leyendaTeclas;
            var caja = new Rect(cajaLeyenda.X, cajaLeyenda.YMax - r.medida.Height - 2f * u, r.medida.Width + 3f * u, r.medida.Height + 2f * u);
            gui.Box(caja, FondoLeyenda);
            r.Dibujar(gui, caja);
        }
        Boton(gui, Vialuz.Boton.Camara, "CÁM", new Rgba(0f, 0f, 0f, 0.45f));
        Boton(gui, Vialuz.Boton.Rescate, "RESET", new Rgba(0f, 0f, 0f, 0.45f));
        Boton(gui, Vialuz.Boton.Giro, "GIRO", new Rgba(0f, 0f, 0f, 0.45f));

        Velocimetro(gui, u);
        Minimapa(gui, u);
    }

    /// <summary>
    /// Where the dial, the legend and the steering bar go. With the pedals the dial sits at the
    /// bottom centre (over the pedals in a window too narrow for it between them); without them
    /// it takes the bottom-right corner they free, and the legend the bottom left, the steering
    /// bar over the legend's place so it does not move when the legend goes.
    /// </summary>
    void Disponer(Gui gui, float w, float h, float u, bool pedales)
    {
        float e = 3f * u, r = 15f * u, cx, cy = h - r - 2.5f * u;
        if (!pedales) cx = w - e - r;
        else
        {
            cx = w / 2f;
            if (dialAlzado) cy = h - 2.05f * lado - 3f * e - r;
        }
        dial = new Rect(cx - r, cy - r, 2f * r, 2f * r);

        // The legend's room: three lines where the window stands tall, two otherwise.
        float ancho = dial.X - 2f * e - 3f * u;
        int renglones = h > w ? 3 : 2;
        leyendaTeclas.Renglones(gui, Leyenda.Teclas, ancho, renglones, fino);
        leyendaMando.Renglones(gui, Leyenda.Mando, ancho, renglones, fino);
        float alto = MathF.Max(leyendaTeclas.medida.Height, leyendaMando.medida.Height) + 2f * u;
        cajaLeyenda = new Rect(e, h - e - alto, ancho + 3f * u, alto);

        // The bar with its label over it: 5 units of label, the pointer reaching 3.2 below the bar.
        float abajo = pedales ? h - 10f * u + 3.2f * u : cajaLeyenda.Y - u;
        // The pointer reaches 1.2 units past either end of the bar.
        barra = new Rect(e - 1.2f * u, abajo - 8.2f * u, 42.4f * u, 8.2f * u);
    }

    readonly Rotulo[] rotulosBotones = Enumerable.Range(0, N).Select(_ => new Rotulo()).ToArray();

    /// <summary>Button <paramref name="b"/> over its own (not grown) area, brighter while held; its text shrinks with a narrow window's pedals.</summary>
    public void Boton(Gui gui, Boton b, string texto, Rgba fondo)
    {
        Rect r = rects[(int)b];
        gui.Color = presionado[(int)b] ? fondo.WithAlpha(MathF.Min(1f, fondo.A + 0.3f)) : fondo;
        gui.DrawTexture(r, redondo);
        gui.Color = Rgba.White;
        var rotulo = rotulosBotones[(int)b];
        rotulo.Ajustar(gui, texto, 0.9f * r.Width, 0.9f * r.Height, estilo);
        rotulo.Dibujar(gui, r);
    }

    public void Caja(Gui gui, Rect r, Rgba c)
    {
        gui.Color = c;
        gui.DrawTexture(r, redondo);
        gui.Color = Rgba.White;
    }

    public void Velocimetro(Gui gui, float u)
    {
        var c = carro!;
        float r = dial.Width / 2f, cx = dial.X + r, cy = dial.Y + r;
        var centro = new Vec2(cx, cy);
        gui.DrawTexture(new Rect(cx - r, cy - r, 2f * r, 2f * r), disco);

        int m = (int)MathF.Ceiling(c.rpmMax / 1000f);
        for (int k = 0; k <= 2 * m; k++)
        {
            float f = k / 2f;
            float theta = Mathx.Clamp01(f / m) * 270f - 135f;
            bool rojo = 0.9f * c.rpmMax <= 1000f * f;
            bool entera = k % 2 == 0;
            gui.RotateAroundPivot(theta, centro);
            gui.Color = rojo ? Rojo : Rgba.White;
            float x = entera ? 0.35f : 0.2f, ancho = entera ? 0.7f : 0.4f, alto = entera ? 2.2f : 1.3f;
            gui.DrawTexture(new Rect(cx - x * u, cy - 0.9f * r, ancho * u, alto * u), blanco);
            gui.ResetMatrix();
            gui.Color = Rgba.White;
            if (entera)
            {
                float t = theta * Mathx.Deg2Rad;
                gui.Label(new Rect(cx + 0.66f * r * MathF.Sin(t) - 3f * u, cy - 0.66f * r * MathF.Cos(t) - 2f * u, 6f * u, 4f * u),
                    Cifra(k / 2), rojo ? numerosRojo : numeros);
            }
        }

        for (int i = 0; i < 18; i++)
        {
            float g = i / 17f;
            gui.RotateAroundPivot(150f + 65f * g, centro);
            gui.Color = g <= c.nitroCarga ? new Rgba(0.3f, 1f, 0.35f, 0.95f) : new Rgba(1f, 1f, 1f, 0.15f);
            gui.DrawTexture(new Rect(cx - 0.55f * u, cy - 1.06f * r, 1.1f * u, 1.4f * u), blanco);
            gui.ResetMatrix();
        }

        float n = Math.Clamp(c.rpm / 1000f, 0f, m) / m;
        gui.RotateAroundPivot(n * 270f - 135f, centro);
        gui.Color = new Rgba(1f, 0.55f, 0.15f, 1f);
        gui.DrawTexture(new Rect(cx - 0.45f * u, cy - 0.86f * r, 0.9f * u, 0.86f * r), blanco);
        gui.ResetMatrix();
        gui.Color = Rgba.White;

        gui.DrawTexture(new Rect(cx - 1.6f * u, cy - 1.6f * u, 3.2f * u, 3.2f * u), redondo);

        var caja = new Rect(cx - 8f * u, cy + 3.2f * u, 16f * u, 6.2f * u);
        Caja(gui, caja, Ambar);
        gui.Label(caja, TextoVelocidad(c.Kmh), grandeOscuro);
        gui.Label(new Rect(cx - 8f * u, cy + 9.4f * u, 16f * u, 3f * u), "km/h", chico);

        var marcha = new Rect(cx - 3f * u, cy - 8.5f * u, 6f * u, 5f * u);
        Caja(gui, marcha, Ambar);
        gui.Label(marcha, c.marcha < 0 ? "R" : Cifra(c.marcha), estiloOscuro);
    }

    /// <summary>The map picture, when not the running world's.</summary>
    public Texture2D? mapa;

    public void Minimapa(Gui gui, float u)
    {
        if ((mapa ?? Juego.yo?.mundo?.mapa) is { } m) Minimapa(gui, u, m);
    }

    /// <summary>The minimap over a given picture of the map.</summary>
    internal void Minimapa(Gui gui, float u, Texture2D mapa)
    {
        var c = carro!;
        float s = 30f * u, x0 = 3f * u, y0 = 13f * u, mx = x0 + 15f * u, my = y0 + 15f * u;
        gui.Color = new Rgba(0f, 0f, 0f, 0.6f);
        gui.DrawTexture(new Rect(x0 - 0.8f * u, y0 - 0.8f * u, s + 1.6f * u, s + 1.6f * u), redondo);
        gui.Color = Rgba.White;

        Vec2 p = Mundo.EnMapa(c.Transform.Position);
        float span = 420f / Mundo.Tam;
        gui.DrawTexture(new Rect(x0, y0, s, s), mapa, new Rect(p.X - span / 2f, p.Y - span / 2f, span, span));

        buscarOtros -= Time.Delta;
        if (buscarOtros <= 0f)
        {
            buscarOtros = 0.5f;
            BuscarOtros();
        }
        for (int i = 0; i < otros.Count; i++)
        {
            var o = otros[i];
            if (o.GameObject.IsDestroyed) continue;
            Vec2 q = Mundo.EnMapa(o.Transform.Position);
            float dx = q.X - p.X, dy = q.Y - p.Y;
            if (MathF.Abs(dx) > span / 2f || MathF.Abs(dy) > span / 2f) continue;
            gui.Color = Rojo;
            gui.DrawTexture(new Rect(mx + s * dx / span - 1.1f * u, my - s * dy / span - 1.1f * u, 2.2f * u, 2.2f * u), redondo);
        }

        gui.RotateAroundPivot(Mathx.Yaw(c.Transform.Rotation), new Vec2(mx, my));
        gui.Color = new Rgba(0.3f, 0.7f, 1f, 1f);
        gui.DrawTexture(new Rect(mx - 1.8f * u, my - 2.2f * u, 3.6f * u, 4.4f * u), flecha);
        gui.ResetMatrix();
        gui.Color = Rgba.White;
        gui.Label(new Rect(x0, y0 + 0.5f * u, s, 3f * u), "N", chico);
    }

    /// <summary>Every other car in the scene; cars are root objects, traffic vehicles are not cars.</summary>
    void BuscarOtros()
    {
        otros.Clear();
        var raices = Scene.Roots;
        for (int i = 0; i < raices.Count; i++)
            if (raices[i].GetComponent<Carro>() is { } o && o != carro && !raices[i].IsDestroyed) otros.Add(o);
    }
}
