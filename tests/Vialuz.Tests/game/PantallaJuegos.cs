namespace Vialuz.Tests.Game;

/// <summary>
/// A virtual display for the games the tests start, beside the suite's: their windows never meet
/// the windows this process opens, so neither waits for the other. Opened with the first game and
/// closed when the test process ends; the games on it take turns with each other. Without one (no
/// Xvfb, no suite display) the games use the suite's display and take turns with this process.
/// </summary>
internal static class PantallaJuegos
{
    static readonly Lazy<PantallaVirtual?> propia = new(Abrir);
    static readonly SemaphoreSlim turno = new(1, 1);

    static PantallaVirtual? Abrir()
    {
        var p = PantallaVirtual.Abrir("-screen 0 1280x720x24");
        if (p != null) AppDomain.CurrentDomain.ProcessExit += (_, _) => p.Dispose();
        return p;
    }

    /// <summary>The display a game started now opens its window on, held for it until disposed.</summary>
    public static (string? pantalla, IDisposable turno) Tomar()
    {
        if (propia.Value is not { } p) return (null, Ventana.Turno());
        turno.Wait();
        return (p.Nombre, new Suelta());
    }

    sealed class Suelta : IDisposable
    {
        int hecho;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref hecho, 1) == 0) turno.Release();
        }
    }
}
