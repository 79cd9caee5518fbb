/*
 * Holds the controls and the HUD to zero managed allocations per frame, on one screen per row. The
 * test sets up the screen, lets it settle, then runs 60 frames with changing input and compares
 * the thread's allocation counter before and after.
 */
namespace Vialuz.Tests.Control;

[Collection("Solos")]
public class AsignacionTests
{
    [Theory]
    [InlineData("pedales")]
    [InlineData("leyenda")]
    [InlineData("raton")]
    [InlineData("eleccion")]
    [InlineData("pausa")]
    [InlineData("aviso")]
    public void UnCuadroDeControlesYHudNoReservaMemoria(string pantalla)
    {
        using var m = new Mesa(giro: pantalla == "eleccion" ? null : pantalla == "raton" ? "inclinar" : "botones");
        m.Carro.velocidad = 33.3f;
        m.Carro.rpm = 5100f;
        m.Carro.marcha = 3;
        m.Controles.mapa = new Texture2D(8, 8);
        m.Entrada.SetKey(Key.Up, true);
        if (pantalla == "pedales")
        {
            m.Entrada.MousePosition = m.Centro(Boton.Nitro);
            m.Entrada.SetMouseButton(MouseButton.Left, true);
        }
        if (pantalla == "pausa") m.Tecla(Key.Escape);
        if (pantalla == "aviso") m.Motor.Screen.ReportScreenshot("/tmp/vialuz-1.png");
        // These frames run before the counter is read, so what is allocated on first use stays out
        // of the measurement.
        m.Cuadros(30);
        // Moving the mouse and the focus about costs nothing either.
        long antes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            m.Entrada.SetKey(Key.Tab, i % 2 == 0);
            m.Entrada.MousePosition = new Vec2(100 + 10 * i, 300);
            m.Cuadros(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - antes);
        // Confirms that pause and choice were open exactly in their own rows, so the right screen
        // was measured.
        Assert.Equal(pantalla == "pausa", m.Pausa.abierta);
        Assert.Equal(pantalla == "eleccion", m.Controles.eligiendo);
    }
}
