using System.Numerics;
using static Texturas.Comun;

namespace Texturas;

/// <summary>Road surfaces and pavements.</summary>
static class Via
{
    const int N = 512;

    /// <summary>Dark asphalt with fine aggregate and worn patches, no markings (city streets).</summary>
    public static Lienzo Asfalto()
    {
        var l = new Lienzo(N, N);
        l.Pintar(Base);
        return l;
    }

    static Vector3 Base(float u, float v)
    {
        var c = C(0.19f, 0.19f, 0.20f) * (0.9f + 0.2f * Ruido.Fbm(u, v, 4, 4, 201));
        c = Vector3.Lerp(c, C(0.27f, 0.27f, 0.27f), 0.5f * Ruido.Paso(0.6f, 0.85f, Ruido.Fbm(u, v, 6, 3, 202)));
        c *= 0.82f + 0.36f * Ruido.Valor(u, v, 256, 256, 203);
        return Grava(u, v, c, 96, 0.4f, 0.3f, 204, C(0.25f, 0.25f, 0.26f), C(0.36f, 0.35f, 0.35f));
    }

    /// <summary>
    /// The mountain road: one tile spans the 14 m of asphalt across (u) and 12 m along (v). Four
    /// lanes of 3.5 m: a double yellow line in the middle, white dashes between the lanes of each
    /// direction (4.5 m of every 12, in the middle of the tile) and solid white edge lines 0.3 m inside the edges. The
    /// picture is symmetric across, so its two edges also meet.
    /// </summary>
    public static Lienzo Carretera()
    {
        var l = new Lienzo(N, N);
        const float ancho = 14, largo = 12;
        float px = ancho / N;
        Vector3 blanco = C(0.86f, 0.86f, 0.83f), amarillo = C(0.88f, 0.66f, 0.10f);
        l.Pintar((u, v) =>
        {
            var c = Base(u, v);
            float x = MathF.Abs((u - 0.5f) * ancho), s = v * largo;
            // Oil darkens the middle of each lane, between the wheel paths.
            float carril = MathF.Abs(x - (x < 3.5f ? 1.75f : 5.25f));
            c *= 1 - 0.08f * (1 - Ruido.Paso(0.3f, 0.7f, carril)) * Ruido.Fbm(u, v, 8, 16, 3, 205);

            float Banda(float centro, float medio) => 1 - Ruido.Paso(medio - px * 0.5f, medio + px * 0.5f, MathF.Abs(x - centro));
            float amar = Banda(0.18f, 0.06f);
            float blanca = Banda(6.625f, 0.075f);
            float raya = Banda(3.5f, 0.06f) * Ruido.Paso(3.73f, 3.77f, s) * (1 - Ruido.Paso(8.23f, 8.27f, s));
            // Paint wears off in patches and lets the aggregate through.
            float desgaste = 0.7f + 0.3f * Ruido.Fbm(u, v, 16, 16, 3, 206);
            float grano = 0.9f + 0.2f * Ruido.Valor(u, v, 256, 256, 207);
            c = Vector3.Lerp(c, amarillo * grano, amar * desgaste);
            return Vector3.Lerp(c, blanco * grano, MathF.Max(blanca, raya) * desgaste);
        });
        return l;
    }

    /// <summary>
    /// Sidewalk: one tile is 3 m across the pavement and 3 m along it, grey concrete tiles of
    /// 0.5 m with a row of ribbed guide tiles near the kerb side (u = 0).
    /// </summary>
    public static Lienzo Acera()
    {
        var l = new Lienzo(N, N);
        const int baldosas = 6;
        const float metros = 3;
        l.Pintar((u, v) =>
        {
            float su = u * baldosas, sv = v * baldosas;
            int ix = (int)su, iy = (int)sv;
            float fx = su - ix, fy = sv - iy;
            float junta = MathF.Min(MathF.Min(fx, 1 - fx), MathF.Min(fy, 1 - fy)) * metros / baldosas;
            float tono = 0.93f + 0.12f * Ruido.Azar(ix, iy, 211);
            var c = C(0.62f, 0.61f, 0.58f) * tono;
            if (ix == 1)
            {
                // Guide tiles: ribs along the walk, yellowish like the ones at Bogotá kerbs.
                c = C(0.66f, 0.60f, 0.42f) * tono;
                float r = fx * 5 - MathF.Floor(fx * 5);
                c *= 0.8f + 0.25f * Ruido.Paso(0.2f, 0.4f, r) * (1 - Ruido.Paso(0.6f, 0.8f, r));
            }
            c *= 0.9f + 0.2f * Ruido.Fbm(u, v, 12, 3, 212);
            c *= 1 - 0.18f * Ruido.Paso(0.62f, 0.85f, Ruido.Fbm(u, v, 4, 3, 213));
            c *= 0.92f + 0.16f * Ruido.Valor(u, v, 384, 384, 214);
            // Chipped corners and worn edges.
            float borde = 1 - Ruido.Paso(0.004f, 0.018f, junta);
            return c * (1 - 0.5f * borde);
        });
        return l;
    }
}
