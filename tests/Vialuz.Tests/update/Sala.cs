namespace Vialuz.Tests.Update;

/// <summary>
/// A headless scene as the game sets it up after loading, without a world: the controls over a
/// car that only holds data, the pause menu, the notices and the pages, over a preference store
/// of its own. The shared state of the pages and the updater is put back afterwards.
/// </summary>
public sealed class Sala : IDisposable
{
    readonly Carpeta prefs = new();
    readonly Preferences antes = Preferences.Shared;
    readonly string? baseAntes = Servidor.Base;
    public readonly List<string> Abiertos = new();

    public Sala(string? giro = "botones", int ancho = 1280, int alto = 720)
    {
        Preferences.Shared = new Preferences(prefs.Ruta);
        if (giro != null) Preferences.Shared.SetString("giro", giro);
        Preferences.Shared.Save();
        Pantallas.creditos = false;
        // No server: nothing here may reach the network.
        Servidor.Base = null;
        Actualizador.Reiniciar();
        Actualizador.abrir = Abiertos.Add;
        Motor = new Engine(s =>
        {
            var carro = s.CreateObject("Carro Deportivo").AddComponent<Carro>();
            carro.Enabled = false;
            Carro = carro;
            var juego = s.CreateObject("Juego");
            Controles = juego.AddComponent<Controles>();
            Controles.carro = carro;
            Pausa = Controles.pausa = juego.AddComponent<Pausa>();
            juego.AddComponent<Aviso>();
            Pantallas = juego.AddComponent<Pantallas>();
        }, ancho, alto);
        Motor.Frame(0f);
        Cuadros(1);
    }

    public Engine Motor { get; }
    public Carro Carro { get; private set; } = null!;
    public Controles Controles { get; private set; } = null!;
    public Pausa Pausa { get; private set; } = null!;
    public Pantallas Pantallas { get; private set; } = null!;

    public void Cuadros(int n) { for (int i = 0; i < n; i++) Motor.Frame(1f / 60f); }

    public void Tecla(Key k)
    {
        Motor.Input.SetKey(k, true);
        Cuadros(1);
        Motor.Input.SetKey(k, false);
        Cuadros(1);
    }

    public void Boton(GamepadButton b)
    {
        Motor.Input.GamepadConnected = true;
        Motor.Input.SetGamepadButton(b, true);
        Cuadros(1);
        Motor.Input.SetGamepadButton(b, false);
        Cuadros(1);
    }

    /// <summary>A mouse click in the middle of <paramref name="r"/>: down one frame, up the next.</summary>
    public void Clic(Rect r)
    {
        Motor.Input.MousePosition = new Vec2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        Motor.Input.SetMouseButton(MouseButton.Left, true);
        Cuadros(1);
        Motor.Input.SetMouseButton(MouseButton.Left, false);
        Cuadros(1);
    }

    public List<string> Textos() => Motor.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Label).Select(c => c.Text!).ToList();

    /// <summary>The button the amber focus rim is round in the last pass, by its text.</summary>
    public string? Enfocado()
    {
        var cmds = Motor.Gui.Commands;
        for (int i = 0; i < cmds.Count; i++)
            if (cmds[i].Kind == GuiCommandKind.Texture && cmds[i].Color == Menu.Foco)
                for (int j = i + 1; j < cmds.Count; j++)
                    if (cmds[j].Kind == GuiCommandKind.Label) return cmds[j].Text;
        return null;
    }

    public void Dispose()
    {
        Preferences.Shared = antes;
        Servidor.Base = baseAntes;
        Pantallas.creditos = false;
        Actualizador.Reiniciar();
        Actualizador.abrir = Abridor.Abrir;
        prefs.Dispose();
    }
}
