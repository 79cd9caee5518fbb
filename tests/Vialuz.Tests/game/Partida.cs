/*
 * Gives a test a headless engine whose preferences live in a temporary folder. It replaces the
 * process-wide Preferences.Shared and Resources.Root, and Dispose puts the former values back, so
 * instances alive at once must be disposed in reverse order.
 */
namespace Vialuz.Tests.Game;

/// <summary>A headless game with its own preference store, optionally with its own assets folder.</summary>
public sealed class Partida : IDisposable
{
    readonly Carpeta prefs = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the values from before the
    /// swap.
    /// </summary>
    readonly Preferences antes = Preferences.Shared;
    readonly string raizAntes = Resources.Root;

    public Partida(string? mapa, string? recursos = null, int ancho = 1280, int alto = 720, Arnes? arnes = null)
    {
        Preferences.Shared = new Preferences(prefs.Ruta);
        if (mapa != null) { Preferences.Shared.SetString("mapa", mapa); Preferences.Shared.Save(); }
        if (recursos != null) Resources.Root = recursos;
        // Built last, so that it starts with the store and assets folder set above.
        Motor = Programa.NuevoMotor(ancho, alto, arnes);
    }

    public Engine Motor { get; }
    public Vialuz.Juego Juego => Motor.Scene.FindObjectOfType<Vialuz.Juego>()!;

    public void Cuadros(int n) => HeadlessHost.RunFrames(Motor, n);

    public GuiCommand? Etiqueta() => Motor.Gui.Commands.FirstOrDefault(c => c.Kind == GuiCommandKind.Label) is { Text: not null } c ? c : null;

    public void Dispose()
    {
        Preferences.Shared = antes;
        Resources.Root = raizAntes;
        prefs.Dispose();
    }
}
