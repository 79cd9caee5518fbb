namespace Texturas;

/// <summary>
/// Noise on a torus: every function takes tile coordinates (u, v) in [0, 1) and integer lattice
/// periods, so the result wraps exactly at the tile edges.
/// </summary>
static class Ruido
{
    public static uint Hash(int x, int y, int semilla)
    {
        unchecked
        {
            uint h = (uint)semilla * 0x9E3779B1u ^ (uint)x * 0x85EBCA77u ^ (uint)y * 0xC2B2AE3Du;
            h ^= h >> 15; h *= 0x2C1B3C6Du;
            h ^= h >> 12; h *= 0x297A2D39u;
            h ^= h >> 15;
            return h;
        }
    }

    /// <summary>A repeatable number in [0, 1) for a lattice point.</summary>
    public static float Azar(int x, int y, int semilla) => (Hash(x, y, semilla) >> 8) * (1f / 16777216f);

    public static int Mod(int a, int n) => ((a % n) + n) % n;

    static float Suave(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    /// <summary>Value noise in [0, 1) with px × py cells per tile.</summary>
    public static float Valor(float u, float v, int px, int py, int semilla)
    {
        float x = u * px, y = v * py;
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = Suave(x - ix), fy = Suave(y - iy);
        int x0 = Mod(ix, px), x1 = Mod(ix + 1, px), y0 = Mod(iy, py), y1 = Mod(iy + 1, py);
        float a = Azar(x0, y0, semilla), b = Azar(x1, y0, semilla), c = Azar(x0, y1, semilla), d = Azar(x1, y1, semilla);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    /// <summary>Gradient noise in about [-1, 1] with px × py cells per tile.</summary>
    public static float Gradiente(float u, float v, int px, int py, int semilla)
    {
        float x = u * px, y = v * py;
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        float Esquina(int dx, int dy)
        {
            float ang = Azar(Mod(ix + dx, px), Mod(iy + dy, py), semilla) * MathF.Tau;
            return MathF.Cos(ang) * (fx - dx) + MathF.Sin(ang) * (fy - dy);
        }
        float sx = Suave(fx), sy = Suave(fy);
        return 1.41f * Lerp(Lerp(Esquina(0, 0), Esquina(1, 0), sx), Lerp(Esquina(0, 1), Esquina(1, 1), sx), sy);
    }

    /// <summary>Fractal sum of gradient noise mapped to about [0, 1]; each octave doubles the periods.</summary>
    public static float Fbm(float u, float v, int px, int py, int octavas, int semilla, float ganancia = 0.5f)
    {
        float suma = 0, amp = 1, norma = 0;
        for (int o = 0; o < octavas; o++)
        {
            suma += amp * Gradiente(u, v, px << o, py << o, semilla + o * 1013);
            norma += amp;
            amp *= ganancia;
        }
        return Math.Clamp(0.5f + 0.5f * suma / norma * 1.6f, 0f, 1f);
    }

    public static float Fbm(float u, float v, int p, int octavas, int semilla, float ganancia = 0.5f) =>
        Fbm(u, v, p, p, octavas, semilla, ganancia);

    /// <summary>
    /// A Voronoi cell seen from a pixel, in cell units: F1 and F2 the distances to the nearest and
    /// second-nearest feature points, Borde the distance to the cell's edge, (Du, Dv) the offset
    /// from the pixel to its feature point.
    /// </summary>
    public readonly record struct Celda(float F1, float F2, float Borde, uint Id, float Du, float Dv);

    /// <summary>Voronoi cells of a jittered nx × ny grid.</summary>
    public static Celda Celdas(float u, float v, int nx, int ny, int semilla, float temblor = 0.9f)
    {
        float x = u * nx, y = v * ny;
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        Span<float> ex = stackalloc float[9], ey = stackalloc float[9];
        Span<uint> ids = stackalloc uint[9];
        int k = 0, cerca = 0;
        float f1 = float.MaxValue;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++, k++)
            {
                int cx = Mod(ix + i, nx), cy = Mod(iy + j, ny);
                ex[k] = ix + i + 0.5f + temblor * (Azar(cx, cy, semilla) - 0.5f) - x;
                ey[k] = iy + j + 0.5f + temblor * (Azar(cx, cy, semilla + 1) - 0.5f) - y;
                ids[k] = Hash(cx, cy, semilla + 2);
                float d = ex[k] * ex[k] + ey[k] * ey[k];
                if (d < f1) { f1 = d; cerca = k; }
            }
        float f2 = float.MaxValue, borde = float.MaxValue;
        for (k = 0; k < 9; k++)
        {
            if (k == cerca) continue;
            float d = ex[k] * ex[k] + ey[k] * ey[k];
            f2 = MathF.Min(f2, d);
            // Distance to the bisector between the nearest point and this one.
            float mx = ex[k] - ex[cerca], my = ey[k] - ey[cerca];
            borde = MathF.Min(borde, (d - f1) / (2 * MathF.Sqrt(mx * mx + my * my)));
        }
        return new Celda(MathF.Sqrt(f1), MathF.Sqrt(f2), borde, ids[cerca], ex[cerca], ey[cerca]);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static float Paso(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>A number in [0, 1) from a cell id, one stream per <paramref name="canal"/>.</summary>
    public static float DeId(uint id, int canal) => Azar((int)id, canal, 77);
}

/// <summary>SplitMix64: a small seeded stream for placing strokes, the same on every platform.</summary>
sealed class Azar(ulong semilla)
{
    ulong estado = semilla;

    public float Siguiente()
    {
        ulong z = estado += 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        z ^= z >> 31;
        return (z >> 40) * (1f / 16777216f);
    }

    public float Entre(float a, float b) => a + (b - a) * Siguiente();
}
