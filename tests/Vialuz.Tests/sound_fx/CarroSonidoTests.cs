namespace Vialuz.Tests.SoundFx;

[Collection("Mundo")]
public class CarroSonidoTests
{
    [Fact]
    public void SoloElCarroDelJugadorSuenaConSuFuenteEnElCarro()
    {
        var motor = new Engine(_ => { });
        var escena = motor.Scene;
        // Only its car routine is wanted: disabled, it never starts the game.
        var juego = escena.CreateObject("Juego").AddComponent<Juego>();
        juego.Enabled = false;
        var jugador = juego.CrearCarro(Tipo.Deportivo, Juego.Pinturas[0], new Vec3(0, 2, 0), Quat.Identity, conSonido: true);
        var rival = juego.CrearCarro(Tipo.GT, Juego.Pinturas[1], new Vec3(10, 2, 0), Quat.Identity, conSonido: false);
        var m = jugador.GetComponent<MotorSonido>()!;
        Assert.Equal(0, m.frecuencia);
        Assert.Null(rival.GetComponent<MotorSonido>());
        Assert.Null(rival.GetComponent<AudioSource>());

        motor.Frame(1f / 60f);
        var f = jugador.GetComponent<AudioSource>()!;
        Assert.Same(f, m.fuente);
        Assert.Same(jugador, m.carro);
        Assert.Equal(AudioOutput.DefaultSampleRate, m.frecuencia);
        Assert.True(f.IsPlaying);
        Assert.Equal((0.6f, 0.3f, 6f, 120f), (f.SpatialBlend, f.DopplerLevel, f.MinDistance, f.MaxDistance));

        // Each frame the car's values go over.
        jugador.rpm = 5321f;
        jugador.acelerando = 0.4f;
        jugador.Enabled = false;
        motor.Frame(1f / 60f);
        Assert.Equal((5321f, 0.4f), (m.rpm, m.gas));
        // What the device would be handed: the engine's note, the same on both channels.
        var x = new float[1024];
        f.Render(x, 2);
        f.Render(x, 2);
        Assert.Contains(x, v => v != 0f);
        for (int i = 0; i < x.Length; i += 2) Assert.Equal(x[i], x[i + 1]);
    }
}
