namespace Vialuz;

/// <summary>
/// The game's menu button, shared by the steering choice and the pause menu: a dark rounded box
/// that lightens while held, its text fitted inside, and an amber rim while it has the focus.
/// </summary>
public static class Menu
{
    public static readonly Rgba Reposo = new(0.1f, 0.11f, 0.13f, 0.9f);
    public static readonly Rgba Apretado = new(0.32f, 0.34f, 0.38f, 0.95f);
    public static readonly Rgba Foco = new(1f, 0.72f, 0.18f, 1f);

    /// <summary>The focus rim: 1.2 units of amber round the button.</summary>
    public static Rect Contorno(Rect r, float u) => new(r.X - 1.2f * u, r.Y - 1.2f * u, r.Width + 2.4f * u, r.Height + 2.4f * u);

    /// <summary>Draws button <paramref name="r"/> of <paramref name="foco"/>; true when it was pressed.</summary>
    public static bool Boton(Gui gui, FocusGroup foco, Rect r, string texto, Rotulo rotulo, TextStyle estilo, Texture2D redondo, float u)
    {
        var b = foco.Button(r);
        if (b.Focused)
        {
            gui.Color = Foco;
            gui.DrawTexture(Contorno(r, u), redondo);
        }
        // Opaque over the rim, so the amber shows only round the edge.
        gui.Color = b.Held ? Apretado : b.Focused ? Reposo.WithAlpha(1f) : Reposo;
        gui.DrawTexture(r, redondo);
        gui.Color = Rgba.White;
        rotulo.Ajustar(gui, texto, r.Width - 3f * u, r.Height - 2f * u, estilo);
        rotulo.Dibujar(gui, r);
        return b.Pressed;
    }
}
