/*
 * Tests the engine sound synthesiser by calling its filter on plain arrays, with no scene or audio
 * device. Motor sets the inputs (rpm, throttle, squeal, nitro), Render drives Filtro chunk by
 * chunk, and Asentado first discards enough sound for the smoothed inputs to settle. Senal then
 * measures pitch, level and band power in the result. Filtro adds to the buffer it is given and
 * carries its phases, smoothing and noise state to the next call, so comparisons use separate
 * instances with equal inputs. One test covers Copiar, which fills the inputs from a car, and the
 * last one writes inputs from another thread during synthesis.
 */
using Vialuz.Sonido;

namespace Vialuz.Tests.SoundFx;

/// <summary>The synthesiser's filter, called with buffers directly, as the audio thread calls it.</summary>
public class MotorSonidoTests
{
    /// <summary>
    /// One rate serves the synthesiser, the conversion from seconds to samples and the spectrum
    /// measurements. If they differed, the measured frequencies would be off by the same ratio.
    /// </summary>
    const int Hz = 48000;

    /// <summary>
    /// The rate has to be set here, because Filtro leaves the buffer alone while frecuencia is 0.
    /// </summary>
    static MotorSonido Motor(float rpm = 900f, float gas = 0f, float chillido = 0f, float nitro = 0f) =>
        new() { frecuencia = Hz, rpm = rpm, gas = gas, chillido = chillido, nitro = nitro };

    /// <summary><paramref name="segundos"/> of sound in 512-frame buffers, as the device asks for it.</summary>
    internal static float[] Render(MotorSonido m, double segundos, int canales = 2, int trozo = 512)
    {
        var x = new float[(int)(segundos * Hz) * canales];
        // The step is counted in samples, frames times channels, so a chunk never splits a frame.
        // The last chunk is whatever remains.
        for (int i = 0; i < x.Length; i += trozo * canales)
            m.Filtro(x.AsSpan(i, Math.Min(trozo * canales, x.Length - i)), canales);
        return x;
    }

    /// <summary>Lets the smoothing settle on the inputs, then renders.</summary>
    static float[] Asentado(MotorSonido m, double segundos, int canales = 1)
    {
        // 0.4 s is 19200 samples, about 15 time constants of the squeal's smoothing, which at 1250
        // samples is slower than that of rpm or throttle.
        Render(m, 0.4, canales);
        return Render(m, segundos, canales);
    }

    [Fact]
    public void ElRuidoDesde22222EsSiempreLaMismaSerieYNuncaLlegaAUno()
    {
        // A value is the low 16 bits of the state over 32768, minus 1. The final state ends in
        // 8199, and 8199 / 32768 − 1 = −0.749786, the fifth value. These fractions are exact in a
        // float, so the comparison needs no tolerance.
        var m = new MotorSonido();
        Assert.Equal(22222u, m.ruido);
        // xorshift32 (13, 17, 5) from 22222, worked out by hand from the algorithm.
        Assert.Equal(new[] { 0.81158447265625f, 0.220977783203125f, 0.358306884765625f, 0.32012939453125f, -0.749786376953125f },
            Enumerable.Range(0, 5).Select(_ => m.Ruido()));
        Assert.Equal(2941001735u, m.ruido);
        float min = 1f, max = -1f;
        // Two million draws over 65536 possible values are about 30 for each, enough to meet both
        // ends. The fixed seed makes the outcome the same on every run.
        for (int i = 0; i < 2_000_000; i++)
        {
            float v = m.Ruido();
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.Equal(-1f, min);
        Assert.Equal(32767f / 32768f, max);
    }

    [Fact]
    public void AntesDeArrancarNoTocaElBuffer()
    {
        var m = Motor(6000f, 1f, 1f, 1f);
        m.frecuencia = 0;
        var x = Enumerable.Repeat(0.25f, 1024).ToArray();
        m.Filtro(x, 2);
        Assert.All(x, v => Assert.Equal(0.25f, v));
        // The smoothed values and the phase also stay at their starting values, although the
        // inputs ask for 6000 rpm and full throttle.
        Assert.Equal((900f, 0f, 0.0), (m.rpmSuave, m.gasSuave, m.fase));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    public void CadaCanalRecibeLaMismaMuestraYSeSumaALoQueHabia(int canales)
    {
        var mono = Render(Motor(3000f, 0.7f, 0.5f), 0.1, 1);
        // A second instance with equal inputs is needed, since rendering the mono reference has
        // moved the first one's state on.
        var m = Motor(3000f, 0.7f, 0.5f);
        // A buffer that already holds sound, and a last frame cut short that must stay as it was.
        var x = new float[mono.Length * canales + canales - 1];
        for (int i = 0; i < x.Length; i++) x[i] = 0.1f * MathF.Sin(i);
        var antes = (float[])x.Clone();
        for (int i = 0; i < mono.Length; i += 512)
        {
            int n = Math.Min(512, mono.Length - i);
            // 4800 frames make nine chunks of 512 and one of 192. That last span carries canales −
            // 1 extra samples, too few for a frame, which the filter must leave alone.
            m.Filtro(x.AsSpan(i * canales, i + n == mono.Length ? n * canales + canales - 1 : n * canales), canales);
        }
        for (int f = 0; f < mono.Length; f++)
            for (int c = 0; c < canales; c++)
                Assert.Equal(antes[f * canales + c] + mono[f], x[f * canales + c]);
        for (int i = mono.Length * canales; i < x.Length; i++) Assert.Equal(antes[i], x[i]);
        // Guards against an empty pass: a silent synthesiser would satisfy the comparisons above.
        Assert.Contains(mono, v => v != 0f);
    }

    /// <summary>
    /// The same 24000 frames are made in one call and in chunks of 37. Exact equality holds if all
    /// state advances per sample, so smoothing done once per buffer would break it.
    /// </summary>
    [Fact]
    public void LaSenalSigueDeUnBufferAlOtro()
    {
        var enUno = Render(Motor(4000f, 1f, 0.6f, 1f), 0.5, 2, trozo: 24000);
        var enTrozos = Render(Motor(4000f, 1f, 0.6f, 1f), 0.5, 2, trozo: 37);
        Assert.Equal(enUno, enTrozos);
    }

    [Theory]
    [InlineData(900f)]
    [InlineData(2500f)]
    [InlineData(4800f)]
    [InlineData(7600f)]
    public void ElTonoDeEncendidoSigueLasRpm(float rpm)
    {
        // At 900 rpm the firing tone is 45 Hz and the rumble 22.5 Hz. The two search windows, 0.8
        // to 1.25 and 0.4 to 0.62 of the firing tone, do not overlap, so neither peak can be taken
        // for the other.
        var x = Asentado(Motor(rpm, 0.5f), 0.5);
        // Six cylinders, four strokes: rpm / 60 × 3 firings a second, and the rumble at half that.
        double f = rpm / 60.0 * 3.0;
        Assert.Equal(f, Senal.Pico(x, 1, Hz, 0.8 * f, 1.25 * f), f * 0.01);
        Assert.Equal(f / 2, Senal.Pico(x, 1, Hz, 0.4 * f, 0.62 * f), f * 0.01);
    }

    /// <summary>The part of a render that is noise: two renders that differ only in the noise seed, apart.</summary>
    static (double total, double ruido) Partes(float rpm, float gas, float nitro)
    {
        var a = Motor(rpm, gas, 0f, nitro);
        var b = Motor(rpm, gas, 0f, nitro);
        // Another non-zero seed: xorshift maps zero to itself, which would leave a constant in
        // place of noise.
        b.ruido = 987654321u;
        var xa = Asentado(a, 0.5);
        var xb = Asentado(b, 0.5);
        var d = new float[xa.Length];
        // Both renders share the same tones, which cancel here. Two unrelated noises of equal
        // power leave √2 times the level of one, hence the division below.
        for (int i = 0; i < d.Length; i++) d[i] = xa[i] - xb[i];
        return (Senal.Rms(xa), Senal.Rms(d) / Math.Sqrt(2));
    }

    [Fact]
    public void AFondoEsMasFuerteYMasAsperoQueEnRalenti()
    {
        var (ralenti, ruidoRalenti) = Partes(900f, 0f, 0f);
        var (fondo, ruidoFondo) = Partes(7000f, 1f, 0f);
        var (nitro, ruidoNitro) = Partes(7000f, 1f, 1f);
        Assert.True(fondo > 3 * ralenti, $"full throttle {fondo:F4} against idle {ralenti:F4}");
        // Noise is compared as a share of the total, because at full throttle everything is louder
        // and a plain level would not show a rougher sound.
        Assert.True(ruidoFondo / fondo > 1.5 * (ruidoRalenti / ralenti), $"noise share {ruidoFondo / fondo:F3} against {ruidoRalenti / ralenti:F3}");
        Assert.True(ruidoNitro > 1.5 * ruidoFondo, "nitro roars");
        Assert.InRange(ralenti, 0.01, 0.1);
    }

    [Fact]
    public void ElChillidoSuenaCercaDe900Hz()
    {
        // At 3000 rpm the firing tone is 150 Hz and its sixth harmonic falls on 900 Hz, inside the
        // band. The render without squeal therefore sets the baseline.
        var sin = Asentado(Motor(3000f, 0.5f), 0.5);
        var con = Asentado(Motor(3000f, 0.5f, chillido: 1f), 0.5);
        double bandaSin = Senal.Banda(sin, 1, Hz, 760, 1040), bandaCon = Senal.Banda(con, 1, Hz, 760, 1040);
        Assert.True(bandaCon > 0.3 && bandaCon > 5 * bandaSin, $"780–1020 Hz holds {bandaCon:P0} of the power with the squeal, {bandaSin:P0} without");
    }

    /// <summary>
    /// Slip maps from 0.35 to 0.975 onto 0 to 1: (0.6625 − 0.35) / 0.625 = 0.5. That is multiplied
    /// by speed / 4, held to 1, so 2 m/s halves it. A slip of −1 loses to the 0.1 on wheel 0, since
    /// the largest signed value counts and not the largest size.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 10f, 0f)]      // below the threshold
    [InlineData(0.35f, 10f, 0f)]
    [InlineData(0.6625f, 10f, 0.5f)]
    [InlineData(0.975f, 10f, 1f)]
    [InlineData(3f, 10f, 1f)]
    [InlineData(1f, 0f, 0f)]         // standstill
    [InlineData(1f, 2f, 0.5f)]       // fading out below 4 m/s
    [InlineData(1f, -8f, 1f)]        // reversing counts as speed
    [InlineData(-1f, 10f, 0f)]
    public void ElChillidoSaleDelPeorDerrapeYDeLaVelocidad(float derrape, float velocidad, float esperado)
    {
        var c = new Carro { velocidad = velocidad, rpm = 5100f, acelerando = 0.8f, usandoNitro = true };
        c.derrape[0] = 0.1f;
        c.derrape[2] = derrape;
        var m = new MotorSonido();
        m.Copiar(c);
        Assert.Equal(esperado, m.chillido, 4);
        Assert.Equal((5100f, 0.8f, 1f), (m.rpm, m.gas, m.nitro));
        c.usandoNitro = false;
        m.Copiar(c);
        Assert.Equal(0f, m.nitro);
    }

    /// <summary>
    /// Smoothing feeds its own result back, so a single NaN let into it would stay for good. The
    /// second half shows that it did not: with sane inputs the 150 Hz tone of 3000 rpm returns.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, float.NaN, float.NaN, float.NaN)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, -1f, -5f, -1f)]
    [InlineData(-4000f, 0f, 0f, 0f)]
    [InlineData(1e9f, 50f, 50f, 50f)]
    [InlineData(7600f, 1f, 1f, 1f)]
    public void LaSalidaQuedaEnMenosUnoUnoYNuncaEsNaN(float rpm, float gas, float chillido, float nitro)
    {
        var m = Motor(rpm, gas, chillido, nitro);
        var x = Render(m, 2.0, 1);
        Assert.All(x, v => Assert.True(v >= -1f && v <= 1f, $"sample {v}"));
        Assert.True(double.IsFinite(m.fase) && m.fase is >= 0 and <= 1 && double.IsFinite(m.faseLlanta), $"phase {m.fase}");
        // And the generator recovers at once when the values make sense again.
        m.rpm = 3000f; m.gas = 0.5f; m.chillido = 0f; m.nitro = 0f;
        var y = Asentado(m, 0.3);
        Assert.Equal(150, Senal.Pico(y, 1, Hz, 120, 187), 1.5);
    }

    [Fact]
    public void LosValoresCompartidosSeSuavizanMuestraAMuestra()
    {
        var m = Motor(900f);
        // Settles the smoothed rpm at 900, the starting point of the expected curve.
        Render(m, 0.1, 1);
        m.rpm = 4800f;
        m.gas = 1f;
        m.chillido = 1f;
        // One time constant of each factor: 500, 667 and 1250 samples (10, 14 and 26 ms at 48 kHz).
        var uno = new float[500];
        m.Filtro(uno, 1);
        // Each sample closes 0.002 of the gap, so after 500 samples 1 − 0.998^500 ≈ 0.632 of it is
        // gone: 900 + 3900 × 0.632 ≈ 3366.
        Assert.Equal(900f + 3900f * (1f - MathF.Pow(0.998f, 500)), m.rpmSuave, 1f);
        Assert.InRange(m.rpmSuave, 900f + 0.62f * 3900f, 900f + 0.64f * 3900f);
        // The calls add up: 500 + 167 = 667 samples for the throttle, and 583 more make 1250 for
        // the squeal.
        m.Filtro(new float[167], 1);
        Assert.InRange(m.gasSuave, 0.62f, 0.64f);
        m.Filtro(new float[583], 1);
        Assert.InRange(m.chillidoSuave, 0.62f, 0.64f);
        m.Filtro(new float[Hz / 5], 1);
        Assert.Equal(4800f, m.rpmSuave, 1f);
    }

    [Fact]
    public void UnHiloEscribeMientrasOtroSintetiza()
    {
        // The main thread's copy against the audio thread's reads: every value the audio thread
        // smooths towards is one the main thread wrote, whatever the interleaving.
        var m = Motor(1000f);
        // The smoothed rpm otherwise starts at 900, below the lowest value written, and would fail
        // the lower bound for a reason unrelated to threads.
        m.rpmSuave = 1000f;
        using var fin = new CancellationTokenSource();
        var escritor = Task.Run(() =>
        {
            for (int i = 0; !fin.IsCancellationRequested; i++)
            {
                // The two fields are written separately, so the filter may see a new rpm with an
                // old throttle. The checks therefore bound each value on its own and not the pair.
                m.rpm = i % 2 == 0 ? 1000f : 7000f;
                m.gas = i % 2 == 0 ? 0f : 1f;
            }
        });
        var x = new float[1024];
        float min = float.MaxValue, max = float.MinValue;
        for (int b = 0; b < 400; b++)
        {
            // Filtro adds to the buffer, so without clearing it the sound of 400 rounds would pile
            // up.
            Array.Clear(x);
            m.Filtro(x, 2);
            min = MathF.Min(min, m.rpmSuave);
            max = MathF.Max(max, m.rpmSuave);
            Assert.All(x, v => Assert.True(float.IsFinite(v)));
        }
        // The writer loops until it is cancelled, so Wait would not return if it came first.
        fin.Cancel();
        escritor.Wait();
        Assert.InRange(min, 1000f, 7000f);
        Assert.InRange(max, 1000f, 7000f);
        Assert.InRange(m.gasSuave, 0f, 1f);
    }
}
