/*
 * Starts a headless game on one map, steps it until loading has finished, and then hands tests its
 * engine, traffic, road and player position until it is disposed.
 */
namespace Vialuz.Tests.Traffic;

/// <summary>The whole game headless on one map, loaded, with the player's car on the autopilot.</summary>
public sealed class PartidaConTrafico : IDisposable
{
    readonly Game.Partida partida;

    public PartidaConTrafico() : this("montana") { }

    internal PartidaConTrafico(string mapa)
    {
        partida = new Game.Partida(mapa, arnes: new Arnes { Guion = Arnes.LeerGuion("0:v") });
        // A negative result counts as not loaded; throwing here, with the map's name, comes before
        // a test can reach the null-forgiving properties below.
        if (HeadlessHost.RunUntil(Motor, () => partida.Juego is { cargando: false }, 60) < 0)
            throw new InvalidOperationException($"\"{mapa}\" did not load");
        PhysicsWorld.MakeCurrent(Motor);
    }

    public Engine Motor => partida.Motor;
    public Vialuz.Juego Juego => partida.Juego;
    public Vialuz.Trafico Trafico => Juego.trafico!;
    public Mundo Mundo => Juego.mundo!;
    public Vec3 Jugador => Juego.jugador!.rb!.Position;

    public void Cuadros(int n) => HeadlessHost.RunFrames(Motor, n);

    public void Dispose()
    {
        partida.Dispose();
    }
}
