/*
 * Checks the arithmetic that places a sound around a listener, then the gain and pitch a playing
 * source ends up with. The first tests call the AudioSpatial functions directly with edge values.
 * The rest build an Escena, whose engine holds one listener and one source and has no audio
 * device. In those, Motor.Frame works out the source's gains and pitch, and Fuente.Render then
 * fills a buffer with them, so a changed setting needs a Frame before the next buffer shows it.
 * Gains ramp across a buffer, which is why many tests render one and throw it away before
 * measuring.
 */
namespace Vialuz.Tests.SoundFx;

/// <summary>The engine's 3-D rules at their bounds, and a source's buffers without a device.</summary>
public class FuenteTests
{
    /// <summary>
    /// Between the two bounds the gain is minimum over distance: 6 / 12 = 0.5 and 6 / 60 = 0.1. It
    /// holds at 1 inside 6 m and at 6 / 120 = 0.05 beyond 120 m; a NaN distance gives full gain.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(6f, 1f)]
    [InlineData(12f, 0.5f)]
    [InlineData(60f, 0.1f)]
    [InlineData(120f, 0.05f)]
    [InlineData(5000f, 0.05f)]            // no quieter past the maximum
    [InlineData(-3f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 0.05f)]
    public void LaDistanciaBajaSeisDecibelesPorCadaDoble(float d, float esperado) =>
        Assert.Equal(esperado, AudioSpatial.Attenuation(d, 6f, 120f), 5);

    /// <summary>
    /// A zero minimum, a maximum below the minimum or a NaN bound gives no usable curve, and the
    /// gain is then 1 instead of a division by zero or a NaN.
    /// </summary>
    [Fact]
    public void UnaAtenuacionSinRangoNoAtenua()
    {
        Assert.Equal(1f, AudioSpatial.Attenuation(50f, 0f, 120f));
        Assert.Equal(1f, AudioSpatial.Attenuation(50f, 6f, 3f));
        Assert.Equal(1f, AudioSpatial.Attenuation(50f, 6f, float.NaN));
        Assert.Equal(1f, AudioSpatial.Attenuation(50f, float.NaN, 120f));
    }

    /// <summary>
    /// Pan is the share of the direction to the source that lies along the listener's right axis:
    /// (5, 0, 5) gives 5 / √50 = 0.70711. The listener stands at (1, 2, 3), so a result taken from
    /// the absolute position would fail.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f, 1f)]     // to the right
    [InlineData(-10f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 10f, 0f)]     // ahead
    [InlineData(0f, 0f, -10f, 0f)]    // behind
    [InlineData(0f, 10f, 0f, 0f)]     // above
    [InlineData(5f, 0f, 5f, 0.70711f)]
    [InlineData(0f, 0f, 0f, 0f)]      // on the listener
    public void ElPanEsDondeEstaLaFuenteEntreLosOidos(float x, float y, float z, float esperado) =>
        Assert.Equal(esperado, AudioSpatial.Pan(new Vec3(1, 2, 3), Vec3.UnitX, new Vec3(1 + x, 2 + y, 3 + z)), 4);

    /// <summary>
    /// The plain part, 1 − blend, goes to both ears, and the placed part is scaled by the
    /// attenuation and by the pan. For the car, 0.4 + 0.6 × 0.05 = 0.43. A centred pan leaves both
    /// sides whole, and a hard pan empties the far one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.05f, 1f, 1f, 1f)]         // plain: full and centred wherever it is
    [InlineData(1f, 1f, 0f, 1f, 1f)]
    [InlineData(1f, 0.5f, 1f, 0f, 0.5f)]        // placed, hard right
    [InlineData(1f, 0.5f, -1f, 0.5f, 0f)]
    [InlineData(0.6f, 0.05f, 0f, 0.43f, 0.43f)] // the car at 120 m straight ahead
    [InlineData(0.6f, 1f, 1f, 0.4f, 1f)]
    [InlineData(2f, 3f, 9f, 0f, 1f)]            // out of range comes into range
    [InlineData(float.NaN, float.NaN, float.NaN, 1f, 1f)]
    public void LaMezclaRepartePlanoYSituado(float mezcla, float atenuacion, float pan, float izq, float der)
    {
        var (l, r) = AudioSpatial.Gains(mezcla, atenuacion, pan);
        Assert.Equal(izq, l, 4);
        Assert.Equal(der, r, 4);
    }

    /// <summary>
    /// Pitch is (343 + level × listener speed) / (343 − level × source speed), so 30 m/s at level
    /// 0.3 gives 343 / 334. The extreme rows match speeds held to 171.5 m/s: 343 / 171.5 = 2 and
    /// 343 / 514.5 = 2/3. With both receding, 171.5 / 514.5 falls below the range and comes out as
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(0f, 34.3f, 1f, 343f / 308.7f)]      // the source comes closer
    [InlineData(0f, -34.3f, 1f, 343f / 377.3f)]     // and goes away
    [InlineData(34.3f, 0f, 1f, 1.1f)]               // the listener comes closer
    [InlineData(0f, 30f, 0.3f, 343f / 334f)]        // the car's level
    [InlineData(0f, 1e6f, 1f, 2f)]                  // never past the range
    [InlineData(0f, -1e6f, 1f, 2f / 3f)]
    [InlineData(-1e6f, -1e6f, 1f, 0.5f)]
    [InlineData(0f, 30f, 0f, 1f)]                   // level 0: no shift
    [InlineData(float.NaN, float.NaN, 1f, 1f)]
    public void ElDopplerVieneDeLaVelocidadRelativa(float oyente, float fuente, float nivel, float esperado)
    {
        // The listener at the origin, the source 50 m ahead; positive speeds go towards the other.
        float p = AudioSpatial.Doppler(Vec3.Zero, new Vec3(0, 0, oyente), new Vec3(0, 0, 50), new Vec3(0, 0, -fuente), nivel);
        Assert.Equal(esperado, p, 4);
        Assert.InRange(p, AudioSpatial.MinPitch, AudioSpatial.MaxPitch);
    }

    /// <summary>A headless scene with a listener looking along +z at the origin and a source to place.</summary>
    sealed class Escena
    {
        public readonly Engine Motor;
        /// <summary>
        /// Fuente and Oyente are assigned inside the scene callback, hence the null! until it has
        /// run.
        /// </summary>
        public AudioSource Fuente = null!;
        public GameObject Oyente = null!;
        public readonly List<string> Log = new();

        public Escena(AudioFilter? filtro)
        {
            Motor = new Engine(s =>
            {
                Oyente = s.CreateObject("Camara");
                Oyente.AddComponent<AudioListener>();
                var o = s.CreateObject("Carro");
                Fuente = o.AddComponent<AudioSource>();
                Fuente.Filter = filtro;
            });
            // The sink is attached after the engine is built, so Log holds what is written from
            // here on.
            Motor.Log.Sink = Log.Add;
            Motor.Frame(0f);
        }

        /// <summary>
        /// Renders the next buffer by hand, since no device asks for one. The array is new and
        /// silent, interleaved left and right, while the source keeps its gain ramp from one call
        /// to the next.
        /// </summary>
        public float[] Buffer(int frames = 256)
        {
            var x = new float[frames * 2];
            Fuente.Render(x, 2);
            return x;
        }
    }

    /// <summary>
    /// A constant signal makes the gain readable from the samples: a sample of 0.25 means a gain of
    /// 0.5.
    /// </summary>
    static void Medio(Span<float> d, int canales) { foreach (ref float v in d) v += 0.5f; }

    [Fact]
    public void LaFuenteSeColocaFrenteAlOyente()
    {
        var e = new Escena(Medio);
        e.Fuente.SpatialBlend = 1f;
        e.Fuente.MinDistance = 6f;
        e.Fuente.MaxDistance = 120f;
        e.Fuente.Transform.Position = new Vec3(12, 0, 0);
        e.Fuente.Play();
        e.Motor.Frame(1f / 60f);
        // At 12 m with a minimum of 6 m the attenuation is 0.5, and hard right leaves nothing on
        // the left.
        Assert.Equal((0f, 0.5f), (e.Fuente.LeftGain, e.Fuente.RightGain));
        // The listener turns to face +x: the source is now ahead.
        e.Oyente.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        e.Motor.Frame(1f / 60f);
        Assert.Equal(0.5f, e.Fuente.LeftGain, 4);
        Assert.Equal(0.5f, e.Fuente.RightGain, 4);
        // The first buffer fades in from silence, the next holds the gain.
        var a = e.Buffer();
        // The ramp climbs from 0 to the target over 256 frames. The first frame has gone 1/256 of
        // the way and the last one lands exactly on the target.
        Assert.Equal(0.5f * 0.5f / 256f, a[0], 5);
        Assert.Equal(0.25f, a[^1], 5);
        Assert.All(e.Buffer(), v => Assert.Equal(0.25f, v, 5));
    }

    /// <summary>
    /// Four ways to silence a source go through the same ramp, down and back up. Each entry takes
    /// true for silent, so Focused receives the opposite value.
    /// </summary>
    [Fact]
    public void PausaFocoVolumenYSilencioBajanLaFuenteSinChasquido()
    {
        var e = new Escena(Medio);
        e.Fuente.Play();
        e.Motor.Frame(1f / 60f);
        e.Buffer();
        Assert.All(e.Buffer(), v => Assert.Equal(0.5f, v));
        foreach (Action<bool> poner in new Action<bool>[]
        {
            x => e.Motor.Audio.Paused = x,
            x => e.Motor.Audio.Focused = !x,
            x => e.Fuente.Mute = x,
            x => e.Motor.Audio.Volume = x ? 0f : 1f,
        })
        {
            poner(true);
            e.Motor.Frame(1f / 60f);
            // Index 256 of the 512 interleaved samples is the left channel at frame 128, halfway
            // down. The first sample is already one step down, 0.5 × 255 / 256 ≈ 0.498, hence the
            // 0.49 bound.
            var bajada = e.Buffer();
            // Down across the buffer, not at once.
            Assert.True(bajada[0] > 0.49f && bajada[^1] == 0f && bajada[256] < bajada[0]);
            Assert.All(e.Buffer(), v => Assert.Equal(0f, v));
            poner(false);
            e.Motor.Frame(1f / 60f);
            e.Buffer();
            Assert.All(e.Buffer(), v => Assert.Equal(0.5f, v));
        }
        e.Motor.Audio.Volume = 0.5f;
        e.Motor.Frame(1f / 60f);
        e.Buffer();
        Assert.All(e.Buffer(), v => Assert.Equal(0.25f, v));
        // The volume is corrected when it is assigned, so it reads back at once without a frame:
        // NaN and 7 both become 1.
        e.Motor.Audio.Volume = float.NaN;
        Assert.Equal(1f, e.Motor.Audio.Volume);
        e.Motor.Audio.Volume = 7f;
        Assert.Equal(1f, e.Motor.Audio.Volume);
    }

    [Fact]
    public void UnFiltroQueFallaQuedaCalladoYSeDiceUnaVez()
    {
        int llamadas = 0;
        // The third call throws before it writes anything. That buffer must be silent, and the
        // fourth must be silent without calling the filter again, so the count stays at 3.
        var e = new Escena((d, c) => { if (++llamadas == 3) throw new InvalidOperationException("roto"); d.Fill(0.5f); });
        e.Fuente.Play();
        e.Motor.Frame(1f / 60f);
        e.Buffer();
        e.Buffer();
        Assert.All(e.Buffer(), v => Assert.Equal(0f, v));
        Assert.All(e.Buffer(), v => Assert.Equal(0f, v));
        Assert.Equal(3, llamadas);
        // Two frames run so that a message repeated on every frame would show up as a second log
        // line.
        e.Motor.Frame(1f / 60f);
        e.Motor.Frame(1f / 60f);
        var linea = Assert.Single(e.Log);
        Assert.Contains("roto", linea);
        Assert.Contains("\"Carro\"", linea);
    }

    [Fact]
    public void UnaMuestraRotaEsSilencio()
    {
        var e = new Escena((d, c) => { d[0] = float.NaN; d[1] = float.PositiveInfinity; d[2] = 0.5f; d[3] = 0.5f; });
        e.Fuente.Play();
        e.Motor.Frame(1f / 60f);
        // This buffer uses up the fade-in. At full gain afterwards, the good samples pass
        // unchanged and the NaN and infinite ones become 0.
        e.Buffer(2);
        var x = e.Buffer(2);
        Assert.Equal(new[] { 0f, 0f, 0.5f, 0.5f }, x);
    }

    [Fact]
    public void ElDopplerSigueAlMovimientoYNoSaltaConUnTeletransporte()
    {
        // Two seconds of steady motion give the pitch time to settle at 343 / 334 ≈ 1.027. The 400
        // m jump in one frame would read as 24000 m/s away from the listener, so the pitch must
        // stay between 1 and its previous value, then drift back to 1 while the source rests.
        var e = new Escena(Medio);
        e.Fuente.SpatialBlend = 0.6f;
        e.Fuente.DopplerLevel = 0.3f;
        e.Fuente.Transform.Position = new Vec3(0, 0, 500);
        e.Fuente.Play();
        // 30 m/s straight at the listener for two seconds.
        for (int i = 0; i < 120; i++)
        {
            e.Fuente.Transform.Position -= new Vec3(0, 0, 30f / 60f);
            e.Motor.Frame(1f / 60f);
        }
        Assert.Equal(343f / 334f, e.Fuente.Pitch, 3);
        // Put back 400 m in one frame (a rescue, a camera cut): no swoop down.
        e.Fuente.Transform.Position += new Vec3(0, 0, 400);
        e.Motor.Frame(1f / 60f);
        Assert.InRange(e.Fuente.Pitch, 1f, 1.03f);
        for (int i = 0; i < 120; i++) e.Motor.Frame(1f / 60f);
        Assert.Equal(1f, e.Fuente.Pitch, 3);
    }

    [Fact]
    public void SinOyenteSuenaPlanaYSinDispositivoNoHaceFalta()
    {
        // The source is fully placed and 500 m away, yet with no listener it keeps both gains and
        // the pitch at 1.
        var motor = new Engine(s => s.CreateObject("Carro").AddComponent<AudioSource>().SpatialBlend = 1f);
        motor.Frame(0f);
        var f = motor.Scene.FindObjectOfType<AudioSource>()!;
        f.Transform.Position = new Vec3(500, 0, 0);
        f.Play();
        motor.Frame(1f / 60f);
        Assert.Equal((1f, 1f, 1f), (f.LeftGain, f.RightGain, f.Pitch));
        Assert.False(motor.Audio.HasDevice);
        Assert.Equal(AudioOutput.DefaultSampleRate, motor.Audio.SampleRate);
        // The frame after Destroy lets the removal take effect before the old reference is asked
        // whether it still plays.
        f.GameObject.Destroy();
        motor.Frame(1f / 60f);
        Assert.False(f.IsPlaying);
    }
}
