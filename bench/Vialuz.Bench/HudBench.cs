using BenchmarkDotNet.Attributes;

namespace Vialuz.Bench;

/// <summary>
/// The player's view on the mountain, standing on the road at the start: one headless frame with
/// the controls and their HUD (buttons, dial, minimap with five rivals) against the same frame
/// without them, and one placement of the chase camera with its wall and ground casts.
/// </summary>
[MemoryDiagnoser]
public class HudBench
{
    Engine conHud = null!, sinHud = null!;
    Camara camara = null!;

    static Engine Escena(bool hud, out Camara camara)
    {
        Camara? cam = null;
        var motor = new Engine(s =>
        {
            var juego = s.CreateObject("Juego").AddComponent<Juego>();
            juego.Enabled = false;
            Juego.yo = juego;
            var mundo = s.CreateObject("Mundo").AddComponent<Mundo>();
            mundo.Construir("montana", 7);
            juego.mundo = mundo;
            mundo.Salida(new Vec2(0, -150), out Vec3 pos, out Quat rot, 3.5f);
            var jugador = juego.CrearCarro(Tipo.Deportivo, Juego.Pinturas[0], pos, rot, conSonido: false);
            jugador.Enabled = false;
            jugador.rb!.IsKinematic = true;
            jugador.velocidad = 34f;
            jugador.rpm = 5200f;
            jugador.marcha = 4;
            for (int i = 0; i < 5; i++)
            {
                var rival = juego.CrearCarro(Tipo.GT, Juego.Pinturas[1 + i], pos + Mathx.Rotate(rot, new Vec3(0f, 0f, 12f * (i + 1))), rot, conSonido: false);
                rival.Enabled = false;
                rival.rb!.IsKinematic = true;
            }
            var objetoCamara = s.CreateObject("Camara");
            objetoCamara.AddComponent<Camera>();
            cam = objetoCamara.AddComponent<Camara>();
            cam.carro = jugador;
            cam.Enabled = false;
            if (hud)
            {
                var controles = juego.GameObject.AddComponent<Controles>();
                controles.eligiendo = false;
                controles.carro = jugador;
                controles.camara = cam;
            }
        });
        // Build, start every component and let the rivals list fill. The last engine to run a
        // frame is the one the casts of Colocar ask.
        for (int i = 0; i < 40; i++) motor.Frame(1f / 60f);
        camara = cam!;
        return motor;
    }

    [GlobalSetup]
    public void Preparar()
    {
        sinHud = Escena(false, out _);
        conHud = Escena(true, out camara);
    }

    [Benchmark(Baseline = true)]
    public void CuadroSinHud() => sinHud.Frame(1f / 60f);

    [Benchmark]
    public void CuadroConHud() => conHud.Frame(1f / 60f);

    [Benchmark]
    public void Colocar() => camara.Colocar(1f / 60f, false);
}
