/*
 * Runs the "montana" game through Partida to check what its first frames connect and what the R
 * key does to a wrecked car. Partida advances the game by whole frames, so input set on the engine
 * shows its effect after the next Cuadros call. The tests then read the player's car, the controls
 * and the camera from the running scene.
 */
using Vialuz.Tests.Game;

namespace Vialuz.Tests.Control;

[Collection("Mundo")]
public class ArranqueControlesTests
{
    [Fact]
    public void ElArranqueDaLosControlesYLaCamaraAlCarroDelJugador()
    {
        using var p = new Partida("montana");
        p.Cuadros(3);
        var juego = p.Juego;
        var controles = juego.GetComponent<Controles>()!;
        Assert.NotNull(juego.jugador);
        Assert.Same(juego.jugador, controles.carro);
        Assert.Same(juego.camara, controles.camara);
        Assert.Same(juego.jugador, juego.camara!.carro);
        Assert.Same(p.Motor.Scene.Find("Camara")!.GetComponent<Camara>(), juego.camara);
        // No steering stored: the choice opens and the car gets nothing.
        Assert.True(controles.eligiendo);

        // The camera jumped behind the car: 6.2 m back along its heading, 2.1 m up.
        var carro = juego.jugador!.Transform;
        var cam = juego.camara.Transform;
        // Points from camera to car, so its Y is negative while the camera is above; hence the
        // sign flip below.
        Vec3 atras = carro.Position - cam.Position;
        Assert.Equal(2.1f, -atras.Y, 1);
        Assert.Equal(6.2f, new Vec2(atras.X, atras.Z).Length(), 1);
        // One jump covers 95 % of the way from 60 to 58: 60 − 0.95 × 2 = 58.1.
        Assert.Equal(58.1f, juego.camara.fov, 2);

        p.Motor.Input.SetKey(Key.Up, true);
        p.Cuadros(1);
        Assert.Equal(0f, juego.jugador.acelerador);
        Assert.Contains(p.Motor.Gui.Commands, c => c.Text == "¿CÓMO QUIERES GIRAR?");
        controles.eligiendo = false;
    }

    /// <summary>R rescues under a harness's pedal script too (there the controls leave the pedals to the script).</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("0:")]
    public void RescatarEnderezaElCarroYSaltaLaCamara(string? guion)
    {
        using var p = new Partida("montana", arnes: guion == null ? null : new Arnes { Guion = Arnes.LeerGuion(guion) });
        // Must be stored before the first frames, or the controls would start with the choice
        // open, as in the test above.
        Preferences.Shared.SetString("giro", "botones");
        p.Cuadros(4);
        var juego = p.Juego;
        var carro = juego.jugador!;
        var rb = carro.rb!;
        // Upside down, heading east.
        rb.Rotation = Mathx.Euler(0f, 90f, 180f);
        carro.Transform.Rotation = rb.Rotation;
        float y = rb.Position.Y;

        p.Motor.Input.SetKey(Key.R, true);
        p.Cuadros(1);
        Assert.True(carro.Transform.Up.Y > 0.99f, "back on its wheels");
        Assert.True(carro.Transform.Position.Y > y + 1f, "lifted to be set down");
        // Precision 0 compares the angles rounded to whole degrees.
        Assert.Equal(0f, Camara.Delta(Mathx.Yaw(carro.Transform.Rotation), juego.camara!.rumbo), 0);
        Assert.Equal(90f, Mathx.Yaw(carro.Transform.Rotation), 0);
    }
}
