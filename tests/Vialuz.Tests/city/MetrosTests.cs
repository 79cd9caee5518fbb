/*
 * Checks how Mundo measures distance along a closed route between named corners, and how
 * EventosBogota builds the city's races from those distances. Each test lays out the same
 * synthetic ring and pins corners to it by point index, so an expected length is the number of
 * forward steps times 2 m.
 */
using Vialuz.Tests.World;

namespace Vialuz.Tests.City;

[Collection("Mundo")]
public class MetrosTests
{
    /// <summary>A closed loop of 100 points 2 m apart: a circle of 200 m around the origin.</summary>
    static Mundo Anillo()
    {
        // A 200 m circumference needs a radius of 100/π, about 31.8 m; steps of π/50 radians then
        // make 100 arcs of 2 m.
        double r = 100 / Math.PI;
        var mundo = ModeloViaTests.ConVia(Enumerable.Range(0, 100).Select(k =>
            new Vec3((float)(r * Math.Cos(k * Math.PI / 50)), 0f, (float)(r * Math.Sin(k * Math.PI / 50)))));
        return mundo;
    }

    static Vec2 En(Mundo m, int k) => new(m.via[k].X, m.via[k].Z);

    [Fact]
    public void MideHaciaAdelanteYEnvuelveLaVuelta()
    {
        var m = Anillo();
        // About 0.36 m off point 10, yet the result must be exactly (35 - 10) x 2 = 50 m: the
        // corner counts from its nearest road point.
        m.puntos["A"] = En(m, 10) + new Vec2(0.3f, 0.2f);
        m.puntos["B"] = En(m, 35);
        Assert.Equal(50f, m.Metros("A", "B"));
        // Behind the start: the rest of the lap, not a negative distance.
        Assert.Equal(200f - 50f, m.Metros("B", "A"));
        // The same corner twice gives zero, not a full lap of 200 m.
        Assert.Equal(0f, m.Metros("A", "A"));
    }

    [Fact]
    public void UnaEsquinaQueFaltaDiceCual()
    {
        var m = Anillo();
        m.puntos["A"] = En(m, 0);
        var e = Assert.Throws<KeyNotFoundException>(() => m.Metros("A", "Calle 99 con Carrera 1"));
        Assert.Contains("\"Calle 99 con Carrera 1\"", e.Message);
    }

    [Fact]
    public void UnaEsquinaLejosDeLaRutaNoDaUnLargoInventado()
    {
        var m = Anillo();
        m.puntos["A"] = En(m, 0);
        m.puntos["Lejos"] = new Vec2(900, 900);
        var e = Assert.Throws<IOException>(() => m.Metros("A", "Lejos"));
        Assert.Contains("la ruta no pasa por \"Lejos\"", e.Message);
    }

    [Fact]
    public void LosTresEventosDeLaCiudad()
    {
        var m = Anillo();
        m.puntos["Carrera 7 con Calle 53"] = En(m, 0);
        m.puntos["Carrera 7 con Calle 85"] = En(m, 40);
        m.puntos["Calle 85 con Carrera 15"] = En(m, 60);
        m.puntos["Calle 72 con Carrera 24"] = En(m, 5);
        m.EventosBogota();
        // The second event wraps past the start: from point 60 to point 5 is 45 steps, or 90 m.
        Assert.Equal(
            [
                new Evento("Carrera Séptima (53 a 85)", En(m, 0), 80f, 4500),
                new Evento("Zona T y Calle 72", En(m, 60), 90f, 4000),
                new Evento("Gran Vuelta de Chapinero", En(m, 0), 0f, 11000),
            ], m.eventos);
    }

    [Fact]
    public void SiFaltaLaSegundaEsquinaQuedaElPrimerEvento()
    {
        var m = Anillo();
        m.puntos["Carrera 7 con Calle 53"] = En(m, 0);
        m.puntos["Carrera 7 con Calle 85"] = En(m, 40);
        // Events are added as their corners are resolved, so a failure keeps those already built.
        Assert.Throws<KeyNotFoundException>(m.EventosBogota);
        Assert.Equal("Carrera Séptima (53 a 85)", Assert.Single(m.eventos).nombre);
    }
}
