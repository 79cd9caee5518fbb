namespace Vialuz;

/// <summary>The steering choice: its screen, its two buttons and what choosing stores.</summary>
public sealed partial class Controles
{
    static readonly Rgba BotonReposo = new(0.1f, 0.11f, 0.13f, 0.9f);
    static readonly Rgba BotonApretado = new(0.32f, 0.34f, 0.38f, 0.95f);

    public static void ElegirBotones()
    {
        giro = Giro.Botones;
        eligiendo = false;
        Guardar();
    }

    /// <summary>Tilt, taking the way the device is held now as straight ahead.</summary>
    public static void ElegirInclinar(Input entrada)
    {
        giro = Giro.Inclinar;
        centro = Math.Clamp(Lateral(entrada), -0.3f, 0.3f);
        eligiendo = false;
        Guardar();
    }

    public void ElegirGiro(Gui gui, float u)
    {
        float w = gui.ScreenWidth, h = gui.ScreenHeight;
        Caja(gui, new Rect(0, 0, w, h), new Rgba(0f, 0f, 0f, 0.82f));
        gui.Label(new Rect(0, 0.1f * h, w, 10f * u), "¿CÓMO QUIERES GIRAR?", grande);
        gui.Label(new Rect(0.1f * w, 0.22f * h, 0.8f * w, 8f * u),
            "Aceleras con el botón ACELERAR y frenas (o vas en reversa) con FRENO. Esto lo puedes cambiar cuando quieras con el botón GIRO.", chico);
        if (BotonGui(gui, RectBotones(w, h, u), "◀  ▶\nCON BOTONES\n(en la pantalla)")) ElegirBotones();
        if (BotonGui(gui, RectInclinar(w, h, u), "INCLINANDO\nEL CELULAR\n(como un timón)")) ElegirInclinar(Engine.Input);
        gui.Label(new Rect(0.1f * w, 0.36f * h + 34f * u, 0.8f * w, 8f * u),
            "Para inclinar: sostén el celular derecho, como lo vas a usar, y toca INCLINANDO.", chico);
    }

    public static Rect RectBotones(float w, float h, float u) => new(w / 2f - 64f * u, 0.36f * h, 60f * u, 30f * u);
    public static Rect RectInclinar(float w, float h, float u) => new(w / 2f + 4f * u, 0.36f * h, 60f * u, 30f * u);

    /// <summary>
    /// A GUI button: a rounded dark box that lightens while the pointer holds it. It is clicked
    /// when the mouse button or a finger is let go over it.
    /// </summary>
    bool BotonGui(Gui gui, Rect r, string texto)
    {
        var entrada = Engine.Input;
        bool encima = false, suelto = false;
        var toques = entrada.Touches;
        for (int i = 0; i < toques.Count; i++)
        {
            if (!r.Contains(toques[i].Position)) continue;
            if (toques[i].Phase is TouchPhase.Ended) suelto = true;
            else if (toques[i].Phase is not TouchPhase.Canceled) encima = true;
        }
        if (toques.Count == 0 && r.Contains(entrada.MousePosition))
        {
            if (entrada.GetMouseButton(MouseButton.Left)) encima = true;
            if (entrada.GetMouseButtonUp(MouseButton.Left)) suelto = true;
        }
        Caja(gui, r, encima ? BotonApretado : BotonReposo);
        gui.Label(r, texto, boton);
        return suelto;
    }
}
