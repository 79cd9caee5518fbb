namespace Plataforma;

/// <summary>2-D Perlin gradient noise: smooth, values about 0..1, features about one unit apart.</summary>
public static class Noise
{
    static readonly byte[] perm = BuildPermutation();

    static byte[] BuildPermutation()
    {
        // A fixed shuffle, so the noise is the same on every machine and run.
        var p = new byte[512];
        var order = new byte[256];
        for (int i = 0; i < 256; i++) order[i] = (byte)i;
        uint s = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            int j = (int)(s % (uint)(i + 1));
            (order[i], order[j]) = (order[j], order[i]);
        }
        for (int i = 0; i < 512; i++) p[i] = order[i & 255];
        return p;
    }

    public static float Perlin(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)fx & 255, yi = (int)fy & 255;
        float dx = x - fx, dy = y - fy;
        float u = Fade(dx), v = Fade(dy);
        int aa = perm[perm[xi] + yi], ab = perm[perm[xi] + yi + 1];
        int ba = perm[perm[xi + 1] + yi], bb = perm[perm[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, dx, dy), Grad(ba, dx - 1, dy), u);
        float x2 = Lerp(Grad(ab, dx, dy - 1), Grad(bb, dx - 1, dy - 1), u);
        return 0.5f + 0.5f * Lerp(x1, x2, v);
    }

    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // Eight directions: the four axes and the four diagonals, so the raw value stays within ±1.
    static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}

/// <summary>Seeded pseudo-random generator: the same seed gives the same draws on every run.</summary>
public sealed class SeededRandom
{
    readonly Random random;
    public SeededRandom(int seed) => random = new Random(seed);

    /// <summary>A uniform integer in [0, bound).</summary>
    public int Next(int bound) => random.Next(bound);
    /// <summary>A uniform integer in [min, max).</summary>
    public int Next(int min, int max) => random.Next(min, max);
    /// <summary>A uniform double in [0, 1).</summary>
    public double NextDouble() => random.NextDouble();
    /// <summary>A uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
}
