namespace Vialuz.Bench;

/// <summary>A headless scene with a world object, the way the game makes one.</summary>
public static class Escenario
{
    public static Mundo ConstruirMundo(string mapa, int semilla = 7)
    {
        var motor = new Engine(_ => { });
        var mundo = motor.Scene.CreateObject("Mundo").AddComponent<Mundo>();
        mundo.Construir(mapa, semilla);
        return mundo;
    }
}
