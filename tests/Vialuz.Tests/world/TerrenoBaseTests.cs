/*
 * Pins the static height functions by calling them directly, with no world built first. AlturaBase
 * is checked for its exact flat town square and for height bands outside it, Suave against
 * hand-worked values of its curve, and Fbm octave by octave against Noise.Perlin. The carving and
 * layer-weight tests call AlturaBase and Fbm for their expected values, so a failure here can
 * explain failures there.
 */
namespace Vialuz.Tests.World;

public class TerrenoBaseTests
{
    [Fact]
    public void AlturaBase_EsExactamenteDiezEnTodoElCuadradoDelPueblo()
    {
        Assert.Equal(10f, Mundo.AlturaBase(0f, 0f));
        // Whole steps of 20 are exact in a float, so both loops reach the 380 m edge itself.
        for (float x = -380f; x <= 380f; x += 20f)
            for (float z = -380f; z <= 380f; z += 20f)
                Assert.Equal(10f, Mundo.AlturaBase(x, z));
        Assert.Equal(10f, Mundo.AlturaBase(379.9f, -379.9f));
    }

    [Theory]
    // The southern hills: noise ground only, 6 m plus up to 36 m.
    [InlineData(0f, -700f, 6f, 42f)]
    // The edge ring: at least 76 m of mountain base.
    [InlineData(1190f, 0f, 76f, 200f)]
    [InlineData(-1190f, -1190f, 76f, 200f)]
    // High ground to the north, inside the ring.
    [InlineData(0f, 1000f, 50f, 260f)]
    public void AlturaBase_FueraDelPuebloSigueElTerrenoDeRuido(float x, float z, float min, float max)
    {
        float h = Mundo.AlturaBase(x, z);
        Assert.InRange(h, min, max);
    }

    /// <summary>
    /// With t = (x − a) / (b − a) held to 0..1, the values follow t²(3 − 2t): from 0 to 4, x = 1
    /// gives 0.0625 · 2.5 = 0.15625. Equal ends give 0 for every x tried, below, at or above them.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f, -10f, 0f)]
    [InlineData(3f, 3f, 3f, 0f)]
    [InlineData(3f, 3f, 99f, 0f)]
    [InlineData(0f, 1f, 0.5f, 0.5f)]
    [InlineData(8f, 14f, 999f, 1f)]
    [InlineData(8f, 14f, -5f, 0f)]
    [InlineData(8f, 14f, 8f, 0f)]
    [InlineData(8f, 14f, 14f, 1f)]
    [InlineData(0f, 4f, 1f, 0.15625f)]
    // Reversed ends fall from 0 at a to 1 at b just the same.
    [InlineData(1f, 0f, 0.25f, 0.84375f)]
    public void Suave_Casos(float a, float b, float x, float esperado)
    {
        Assert.Equal(esperado, Mundo.Suave(a, b, x), 6);
    }

    [Fact]
    public void Fbm_SinOctavasEsCero()
    {
        Assert.Equal(0f, Mundo.Fbm(0f, 0f, 0));
        Assert.Equal(0f, Mundo.Fbm(123.4f, -56.7f, 0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Fbm_CadaOctavaSumaRuidoMasFinoConLaMitadDeAmplitud(int k)
    {
        // Octave k: amplitude 0.5^(k+1), frequency 2.03^k, shifted by (31.7, −17.3) per octave.
        (float x, float z)[] lugares = [(0.3f, 0.7f), (12.34f, -5.6f), (-101.5f, 230.25f)];
        foreach (var (x, z) in lugares)
        {
            float f = 1f, amplitud = 0.5f;
            for (int o = 0; o < k; o++) { f *= 2.03f; amplitud *= 0.5f; }
            float octava = amplitud * Noise.Perlin(f * x + 31.7f * k, f * z - 17.3f * k);
            // Subtracting the sum without octave k leaves that octave alone; the tolerance covers
            // rounding in the two sums.
            Assert.Equal(octava, Mundo.Fbm(x, z, k + 1) - Mundo.Fbm(x, z, k), 1e-4f);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    public void Fbm_QuedaEnSuRangoYVaria(int octavas)
    {
        // The amplitudes 0.5, 0.25, ... add up to this, for example 0.75 for two octaves.
        float tope = 1f - MathF.Pow(0.5f, octavas);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 200; i++)
        {
            for (int j = 0; j < 200; j++)
            {
                // Uneven fractional steps keep the samples from sitting only on whole coordinates,
                // where Perlin noise does not vary.
                float v = Mundo.Fbm(i * 0.137f - 13f, j * 0.173f + 7f, octavas);
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
            }
        }
        Assert.InRange(min, -0.02f, tope);
        Assert.InRange(max, 0f, tope + 0.02f);
        Assert.True(max - min > 0.25f * tope, $"range {min}..{max} is too flat");
    }
}
