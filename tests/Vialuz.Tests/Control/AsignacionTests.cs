/*
 * Checks that sixty frames of controls and HUD allocate nothing on this thread while the car
 * moves, the throttle key is down and the nitro button is pressed.
 */
namespace Vialuz.Tests.Control;

[Collection("Mundo")]
public class AsignacionTests
{
    [Fact]
    public void UnCuadroDeControlesYHudNoReservaMemoria()
    {
        using var m = new Mesa();
        m.Carro.velocidad = 33.3f;
        m.Carro.rpm = 5100f;
        m.Carro.marcha = 3;
        m.Entrada.SetKey(Key.Up, true);
        m.Entrada.MousePosition = m.Centro(Boton.Nitro);
        m.Entrada.SetMouseButton(MouseButton.Left, true);
        // Thirty frames run first so that first-use allocations fall before the count.
        m.Cuadros(30);
        long antes = GC.GetAllocatedBytesForCurrentThread();
        m.Cuadros(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - antes);
    }
}
