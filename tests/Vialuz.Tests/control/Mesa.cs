/*
 * Builds the small scene the control tests drive by hand. The constructor swaps two process-wide
 * values, the shared preferences and Juego.yo, then creates the engine and keeps hold of its
 * components. A test sets input on Entrada, advances with Cuadros or Tecla, and reads the
 * components or the GUI commands of the last frame. Dispose puts both shared values back, so each
 * table belongs in a using, in tests that do not run beside others touching them.
 */
namespace Vialuz.Tests.Control;

/// <summary>
/// A headless scene with the controls, a camera and a car that only holds data (disabled, so it
/// runs no drive step), over a preference store of its own.
/// </summary>
public sealed class Mesa : IDisposable
{
    readonly Carpeta prefs = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two catch the values from
    /// before it replaces them.
    /// </summary>
    readonly Preferences antes = Preferences.Shared;
    readonly Juego? yoAntes = Juego.yo;

    public const float Dt = 1f / 60f;

    public Mesa(string? giro = "botones", float? centro = null, int ancho = 1280, int alto = 720)
    {
        Preferences.Shared = new Preferences(prefs.Ruta);
        // With giro null the key stays unset, which is how a test gets the steering choice screen.
        if (giro != null) Preferences.Shared.SetString("giro", giro);
        if (centro is { } c) Preferences.Shared.SetFloat("centro", c);
        Preferences.Shared.Save();
        Preferences.Shared.Reload();
        Juego.yo = null;

        Motor = new Engine(s =>
        {
            var objetoCarro = s.CreateObject("Carro Deportivo");
            Carro = objetoCarro.AddComponent<Carro>();
            Carro.Enabled = false;
            var objetoCamara = s.CreateObject("Camara");
            objetoCamara.AddComponent<Camera>();
            Camara = objetoCamara.AddComponent<Camara>();
            Camara.Enabled = false;
            var juego = s.CreateObject("Juego");
            Controles = juego.AddComponent<Controles>();
            Controles.carro = Carro;
            Controles.camara = Camara;
            Controles.pausa = Pausa = juego.AddComponent<Pausa>();
            Aviso = juego.AddComponent<Aviso>();
        }, ancho, alto);
        // A frame of zero seconds takes the scene through one update without using up any game
        // time.
        Motor.Frame(0f);
    }

    public Engine Motor { get; }
    public Input Entrada => Motor.Input;
    public Controles Controles { get; private set; } = null!;
    public Carro Carro { get; private set; } = null!;
    public Camara Camara { get; private set; } = null!;
    public Pausa Pausa { get; private set; } = null!;
    public Aviso Aviso { get; private set; } = null!;
    public string CarpetaPrefs => prefs.Ruta;

    public void Cuadros(int n) { for (int i = 0; i < n; i++) Motor.Frame(Dt); }

    /// <summary>A key pressed for one frame and let go in the next.</summary>
    public void Tecla(Key k)
    {
        Entrada.SetKey(k, true);
        Cuadros(1);
        // The release gets a frame of its own, so two calls in a row with the same key count as
        // two presses. Each call therefore costs 2/60 s.
        Entrada.SetKey(k, false);
        Cuadros(1);
    }

    public Vec2 Centro(Boton b)
    {
        var r = Controles.rects[(int)b];
        return new Vec2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    public void Dispose()
    {
        Preferences.Shared = antes;
        Juego.yo = yoAntes;
        prefs.Dispose();
    }
}
