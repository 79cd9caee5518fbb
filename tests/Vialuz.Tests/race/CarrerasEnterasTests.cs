/*
 * Runs each event of both maps from grid to results through Pista.Correr, then checks the returned
 * times, places and prize against the race's own state and the saved credits. Every run builds its
 * own game and disposes of it, so no race inherits a world from another; only the static credits
 * outlive it, and the payment test sets them first.
 */
using Xunit.Abstractions;

namespace Vialuz.Tests.Race;

/// <summary>Whole races, headless, with an AI on the player's car too: every racer finishes and the player is paid its place.</summary>
[Collection("Mundo")]
public class CarrerasEnterasTests(ITestOutputHelper salida)
{
    [Theory]
    [InlineData("montana", 0)]
    [InlineData("montana", 1)]
    [InlineData("montana", 2)]
    [InlineData("bogota", 0)]
    [InlineData("bogota", 1)]
    [InlineData("bogota", 2)]
    public void TodosLleganYElJugadorCobraSuPuesto(string mapa, int e)
    {
        using var p = new Pista(mapa);
        Carrera.Creditos = 50;
        var evento = p.Mundo.eventos[e];
        var r = p.Correr(e);
        var c = p.Carrera;
        salida.WriteLine($"{mapa} · {evento.nombre} · {c.largo:0} m");
        salida.WriteLine(r.ToString());
        // Times below zero mean not finished and are left out. The fallback of −1 keeps Min from
        // throwing on an empty list, so the log is still written before the assertions report the
        // failure.
        float ganador = r.tiempos.Where(t => t >= 0f).DefaultIfEmpty(-1f).Min();
        salida.WriteLine($"ganador {ganador:0.00} s, último a {r.tiempos.Max() - ganador:0.00} s, rescates {string.Join(" ", r.rescates)}");

        Assert.All(r.tiempos, t => Assert.True(t > 0f, "a racer did not finish"));
        Assert.Equal(Fase.Resultados, c.fase);
        int jugador = Array.IndexOf(r.nombres, "Tú");
        // The player's place: one more than the racers who crossed the line before it.
        Assert.Equal(1 + r.tiempos.Count(t => t < r.tiempos[jugador]), r.puesto);
        Assert.Equal(Carrera.Premio(r.puesto, evento.premio), r.premio);
        Assert.Equal(50 + r.premio, Carrera.Creditos);
        // Read through a fresh Preferences, so the prize must have reached the stored settings.
        Assert.Equal(50 + r.premio, new Preferences(Preferences.Shared.Folder).GetInt("creditos"));
        // The ranking in the results: finishers by time first, then the others.
        var orden = c.Orden();
        var llegados = orden.TakeWhile(x => x.llegada >= 0f).ToList();
        Assert.Equal(llegados.OrderBy(x => x.llegada).Select(x => x.nombre), llegados.Select(x => x.nombre));
        Assert.Contains(c.yo, llegados);
        // The places must be exactly 1 to 6, with none shared or skipped, even between racers with
        // equal values.
        Assert.Equal(Enumerable.Range(1, 6), c.pilotos.Select(c.Posicion).Order());
        c.Terminar();
        Assert.Single(p.Motor.Scene.AllObjects(), o => o.Parent == null && o.Name.StartsWith("Carro ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two separate games must give the same race. The times are compared as exact floats, with no
    /// tolerance, so any dependence on the real clock, unseeded chance or state left by the first
    /// run can make this fail.
    /// </summary>
    [Fact]
    public void LaMismaCarreraDosVecesDaLoMismo()
    {
        Resultado Una()
        {
            using var p = new Pista("montana");
            return p.Correr(0);
        }
        var a = Una();
        var b = Una();
        Assert.Equal(a.nombres, b.nombres);
        Assert.Equal(a.tiempos, b.tiempos);
        Assert.Equal(a.rescates, b.rescates);
        Assert.Equal(a.puesto, b.puesto);
    }
}
