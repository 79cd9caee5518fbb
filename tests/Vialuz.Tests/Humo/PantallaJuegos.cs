namespace Vialuz.Tests.Humo;

/// <summary>
/// A virtual display for the games the game tests start, beside the suite's: their windows never
/// meet the windows this process opens, so neither waits for the other. Without one (no Xvfb, no
/// suite display) the games use the suite's display and take turns with it.
/// </summary>
public sealed class PantallaJuegos : IDisposable
{
    readonly PantallaVirtual? propia = PantallaVirtual.Abrir("-screen 0 1280x720x24");

    public PantallaJuegos() => Proceso.Pantalla = propia?.Nombre;

    public void Dispose()
    {
        Proceso.Pantalla = null;
        propia?.Dispose();
    }
}
