/*
 * Runs whole game sessions by frames instead of single physics steps, to check that the player's
 * car is set up at the start and answers the keyboard, and that a written script can drive it. A
 * session must run a few frames before its player is read, and the using declaration disposes it
 * when the test ends.
 */
using Vialuz.Tests.Game;

namespace Vialuz.Tests.Vehicle;

[Collection("Mundo")]
public class JugadorTests
{
    [Fact]
    public void AlEmpezarElJugadorConduceSuDeportivoDesdeLaSalida()
    {
        using var p = new Partida("montana");
        // Steering already chosen, so the controls pass the pedal on.
        Preferences.Shared.SetString("giro", "botones");
        p.Cuadros(3);
        var c = p.Juego.jugador!;
        Assert.NotNull(c);
        Assert.Same(p.Motor.Scene.Find("Carro Deportivo"), c.GameObject);
        Assert.Equal(4, c.ruedas.Count(w => w != null));
        Assert.All(c.GameObject.SelfAndDescendants(), o => Assert.Equal(Juego.Capa, o.Layer));
        Vec3 salida = c.Transform.Position;
        p.Cuadros(120);
        // Settled on its wheels where it was put, and it answers the pedal.
        Assert.All(c.enSuelo, Assert.True);
        // The car may shift by less than 0.7 m while it settles, so it neither rolls away nor
        // slides from its place.
        Assert.True(Vec3.Distance(salida, c.rb!.Position) < 0.7f);
        Assert.True(c.rb.Velocity.Length() < 0.05f);
        p.Motor.Input.SetKey(Key.Up, true);
        p.Cuadros(60);
        Assert.Equal(1f, c.acelerador);
        Assert.True(c.Kmh > 20f);
    }

    [Fact]
    public void ElGuionDelArnesConduceYDetieneElJuegoEnElDerrape()
    {
        using var p = new Partida("montana", arnes: new Arnes { Guion = Arnes.LeerGuion("0.5:a, 3:dm, 3.6:dmp") });
        p.Cuadros(3);
        var c = p.Juego.jugador!;
        // The greatest slip of any wheel is remembered across the frames, since the script ends by
        // stopping time and the last reading alone would not show the slide.
        float derrape = 0;
        for (int i = 0; i < 300; i++)
        {
            p.Cuadros(1);
            derrape = MathF.Max(derrape, c.derrape.Max());
        }
        Assert.Equal(0f, p.Motor.Time.Scale);
        Assert.True(c.frenoDeMano);
        Assert.Equal(1f, c.direccion);
        Assert.True(derrape > 0.7f);
    }

    /// <summary>
    /// The scripts fail in different ways: times that run backwards, an unknown letter, and a
    /// negative time. Assert.Throws wants exactly ArgumentException; a derived type would fail the
    /// test.
    /// </summary>
    [Theory]
    [InlineData("1:a,0.5:f")]
    [InlineData("1:x")]
    [InlineData("-1:a")]
    public void UnGuionMalEscritoSeRechaza(string guion) =>
        Assert.Throws<ArgumentException>(() => Arnes.LeerGuion(guion));
}
