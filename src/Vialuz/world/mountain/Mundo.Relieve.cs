namespace Vialuz;

public sealed partial class Mundo
{
    /// <summary>Fractal Perlin noise: about 0..1 − 0.5^octavas.</summary>
    public static float Fbm(float x, float z, int octavas)
    {
        float suma = 0f, amplitud = 0.5f, f = 1f;
        for (int k = 0; k < octavas; k++)
        {
            // Each octave is shifted so the octaves do not share a lattice origin.
            suma += amplitud * Noise.Perlin(f * x + 31.7f * k, f * z - 17.3f * k);
            amplitud *= 0.5f;
            f *= 2.03f;
        }
        return suma;
    }

    /// <summary>Smoothstep from 0 at <paramref name="a"/> to 1 at <paramref name="b"/>; 0 when they coincide.</summary>
    public static float Suave(float a, float b, float x) => Mathx.SmoothStep(a, b, x);

    /// <summary>
    /// The mountain ground before the road is carved in: a flat town in the middle, hills around it,
    /// high ground to the north and a ring of mountains along the edge.
    /// </summary>
    public static float AlturaBase(float x, float z)
    {
        float f1 = Fbm(x * 0.0023f + 100f, z * 0.0023f + 100f, 4);
        float f2 = Fbm(x * 0.0032f + 50f, z * 0.0032f + 7f, 5);
        float c = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        float borde = Mathx.SmoothStep((c - 980f) / 190f);
        float norte = Mathx.SmoothStep((z - 380f) / 600f);
        float h = f1 * 36f + 6f + borde * (f1 * 90f + 70f) + norte * (f2 * 180f + 20f);
        float pueblo = 1f - Mathx.SmoothStep((c - 380f) / 190f);
        return h + pueblo * (AlturaCiudad - h);
    }
}
