using Vialuz.Tests.Game;

namespace Vialuz.Tests.Race;

/// <summary>
/// A whole headless game on one map, started and ready, for races: with <paramref name="automatico"/>
/// an AI drives the player's car in every race, as --piloto-automatico does.
/// </summary>
public sealed class Pista : IDisposable
{
    readonly Partida partida;

    /// <summary>Seconds of game time per headless frame.</summary>
    public const float Dt = 0.02f;

    public Pista(string mapa, bool automatico = true)
    {
        partida = new Partida(mapa, arnes: new Arnes { PilotoAutomatico = automatico });
        Preferences.Shared.SetString("giro", "botones");
        Preferences.Shared.Save();
        HeadlessHost.RunUntil(Motor, () => !partida.Juego.cargando, 10, Dt);
        Cuadros(2);
    }

    public Engine Motor => partida.Motor;
    public Juego Juego => partida.Juego;
    public Carrera Carrera => Juego.carrera!;
    public Mundo Mundo => Juego.mundo!;
    public Carro Jugador => Juego.jugador!;

    public void Cuadros(int n) => HeadlessHost.RunFrames(Motor, n, Dt);

    /// <summary>A key pressed for one frame and let go in the next.</summary>
    public void Tecla(Key k)
    {
        Motor.Input.SetKey(k, true);
        Cuadros(1);
        Motor.Input.SetKey(k, false);
        Cuadros(1);
    }

    /// <summary>
    /// Runs event <paramref name="e"/> until every racer has covered the race length (or the time
    /// runs out): each racer's time from the release, as the race clock would take it, and its rescues.
    /// </summary>
    public Resultado Correr(int e, float maximo = 600f)
    {
        var c = Carrera;
        c.Empezar(Mundo.eventos[e], Carrera.Rivales);
        var pilotos = c.pilotos.ToList();
        var tiempos = pilotos.Select(_ => -1f).ToArray();
        var rescatesJugador = 0;
        float reloj = 0f;
        while (c.fase == Fase.Cuenta) Cuadros(1);
        var piloto = Jugador.GetComponent<IA>();
        for (int n = 0; reloj < maximo && tiempos.Any(t => t < 0f); n++)
        {
            Cuadros(1);
            reloj += Dt;
            for (int i = 0; i < pilotos.Count; i++)
            {
                var p = pilotos[i];
                if (p.ia == null) p.recorrido.Actualizar(p.carro.rb!.Position);
                if (tiempos[i] < 0f && p.recorrido.metros >= c.largo) tiempos[i] = p.llegada >= 0f ? p.llegada : reloj;
            }
        }
        rescatesJugador = piloto?.rescates ?? 0;
        return new Resultado(pilotos.Select(p => p.nombre).ToArray(), tiempos,
            pilotos.Select(p => p.ia?.rescates ?? rescatesJugador).ToArray(), c.posicionFinal, c.premioGanado,
            pilotos.Select(p => string.Join(" | ", p.ia?.registro ?? piloto?.registro ?? new List<string>())).ToArray());
    }

    public void Dispose()
    {
        partida.Dispose();
    }
}

public sealed record Resultado(string[] nombres, float[] tiempos, int[] rescates, int puesto, int premio, string[] registros)
{
    public override string ToString() => string.Join("\n", nombres.Select((n, i) =>
        $"{n,-8} {tiempos[i],8:0.00} s  rescates {rescates[i]}  {registros[i]}"));
}
