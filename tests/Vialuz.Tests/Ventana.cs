namespace Vialuz.Tests;

/// <summary>
/// Windows open one at a time on the test display, whether this process opens them or a game it
/// starts: two at once now and then make the virtual display refuse one. The window tests of
/// different collections take turns here.
/// </summary>
public static class Ventana
{
    static readonly SemaphoreSlim turno = new(1, 1);

    /// <summary>Skips the calling test where there is no display to open a window on.</summary>
    public static void Exigida() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");

    /// <summary>Holds the display until disposed.</summary>
    public static IDisposable Turno()
    {
        turno.Wait();
        return new Suelta();
    }

    sealed class Suelta : IDisposable
    {
        int hecho;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref hecho, 1) == 0) turno.Release();
        }
    }

    /// <summary>
    /// Runs the window front end in its turn; a virtual display now and then refuses a window
    /// (exit code 2, before any frame), and then it is asked again, so a test fails on what it
    /// draws, not on that.
    /// </summary>
    public static int Abrir(Engine motor, WindowOptions opciones)
    {
        using var _ = Turno();
        int codigo = 2;
        for (int intento = 0; intento < 3 && codigo == 2 && motor.Time.FrameCount == 0; intento++)
        {
            if (intento > 0) Thread.Sleep(200);
            codigo = WindowHost.Run(motor, opciones);
        }
        return codigo;
    }
}
