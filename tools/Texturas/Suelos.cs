using System.Numerics;
using static Texturas.Comun;

namespace Texturas;

/// <summary>
/// The four terrain layers. Each covers one tile of the ground (pasto 9 m, roca 14 m, tierra 7 m,
/// concreto 6 m); variation stays at periods of a few cells per tile so the repeat does not show
/// from afar.
/// </summary>
static class Suelos
{
    const int N = 512;

    public static Lienzo Pasto()
    {
        var l = new Lienzo(N, N);
        Vector3 oscuro = C(0.19f, 0.27f, 0.11f), medio = C(0.30f, 0.39f, 0.17f), seco = C(0.48f, 0.46f, 0.26f);
        l.Pintar((u, v) =>
        {
            float a = Ruido.Fbm(u, v, 4, 4, 101), b = Ruido.Fbm(u, v, 16, 3, 102);
            float s = Ruido.Paso(0.6f, 0.82f, Ruido.Fbm(u, v, 5, 3, 103));
            var c = Vector3.Lerp(oscuro, medio, a * 0.65f + b * 0.35f);
            c = Vector3.Lerp(c, seco, s * 0.3f);
            return c * (0.86f + 0.28f * Ruido.Valor(u, v, 256, 256, 104));
        });
        // Blades: short strokes lit on one side and shaded on the other, tinted by the ground
        // under them so the dry patches keep their colour.
        var azar = new Azar(105);
        for (int i = 0; i < 70000; i++)
        {
            float x = azar.Entre(0, N), y = azar.Entre(0, N);
            float ang = azar.Entre(0, MathF.Tau), largo = azar.Entre(4f, 11f);
            var a = new Vector2(x, y);
            var b = a + largo * new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            float tono = azar.Siguiente();
            var suelo = l[(int)x, (int)y];
            var c = tono < 0.55f ? suelo * 1.4f + C(0.02f, 0.04f, 0f) : suelo * 0.55f;
            l.Trazo(a, b, c, 0.5f);
        }
        return l;
    }

    public static Lienzo Roca()
    {
        var l = new Lienzo(N, N);
        Vector3 oscura = C(0.36f, 0.35f, 0.33f), clara = C(0.58f, 0.56f, 0.52f), calida = C(0.55f, 0.47f, 0.38f);
        Vector3 liquen = C(0.50f, 0.52f, 0.33f);
        // Weathered rock: a warped, layered block pattern whose cracks come and go, over fractal
        // bumps, so it reads as a rock face and not as laid paving. Every warp tiles, so the seams hold.
        static (float u, float v) Torcer(float u, float v) =>
            (u + 0.07f * (Ruido.Fbm(u, v, 3, 4, 118) - 0.5f), v + 0.12f * (Ruido.Fbm(u, v, 3, 4, 119) - 0.5f));
        static float Alto(float u, float v)
        {
            var (tu, tv) = Torcer(u, v);
            var c = Ruido.Celdas(tu, tv, 3, 7, 111);
            float bloque = Ruido.Paso(0f, 0.22f, c.Borde) * (0.7f + 0.3f * Ruido.DeId(c.Id, 0));
            return 0.6f * Ruido.Fbm(u, v, 4, 5, 112) + 0.2f * bloque + 0.2f * (1 - MathF.Abs(Ruido.Gradiente(u, v, 8, 8, 113)));
        }
        l.Pintar((u, v) =>
        {
            var c = Vector3.Lerp(oscura, clara, Ruido.Fbm(u, v, 6, 4, 114));
            c = Vector3.Lerp(c, calida, 0.5f * Ruido.Paso(0.5f, 0.75f, Ruido.Fbm(u, v, 3, 3, 115)));
            c = Vector3.Lerp(c, liquen, 0.45f * Ruido.Paso(0.66f, 0.76f, Ruido.Fbm(u, v, 12, 3, 116)));
            c *= Relieve(Alto, u, v, 1f / N, 7f);
            var (tu, tv) = Torcer(u, v);
            var celda = Ruido.Celdas(tu, tv, 3, 7, 111);
            float grieta = (1 - Ruido.Paso(0.004f, 0.03f, celda.Borde)) * Ruido.Paso(0.4f, 0.62f, Ruido.Fbm(u, v, 4, 3, 117));
            c *= 1 - 0.4f * grieta;
            return c * (0.9f + 0.2f * Ruido.Valor(u, v, 256, 256, 117));
        });
        return l;
    }

    public static Lienzo Tierra()
    {
        var l = new Lienzo(N, N);
        Vector3 humeda = C(0.33f, 0.25f, 0.17f), seca = C(0.52f, 0.41f, 0.28f);
        static float Alto(float u, float v) => Ruido.Fbm(u, v, 6, 5, 121);
        l.Pintar((u, v) =>
        {
            var c = Vector3.Lerp(humeda, seca, Ruido.Fbm(u, v, 4, 4, 122));
            c *= Relieve(Alto, u, v, 1f / N, 4f);
            c *= 0.88f + 0.24f * Ruido.Valor(u, v, 256, 256, 123);
            c = Grava(u, v, c, 40, 0.3f, 0.34f, 124, C(0.44f, 0.40f, 0.35f), C(0.62f, 0.57f, 0.50f));
            return Grava(u, v, c, 120, 0.25f, 0.3f, 125, C(0.40f, 0.33f, 0.25f), C(0.58f, 0.50f, 0.40f));
        });
        return l;
    }

    /// <summary>Concrete slabs, 3 m square (2 × 2 a tile), with sawn joints and stains.</summary>
    public static Lienzo Concreto()
    {
        var l = new Lienzo(N, N);
        const float losas = 2, metros = 6;
        l.Pintar((u, v) =>
        {
            float su = u * losas, sv = v * losas;
            int ix = (int)su, iy = (int)sv;
            float fx = su - ix, fy = sv - iy;
            float junta = MathF.Min(MathF.Min(fx, 1 - fx), MathF.Min(fy, 1 - fy)) * metros / losas;
            float tono = 0.95f + 0.1f * Ruido.Azar(ix, iy, 131);
            var c = C(0.60f, 0.59f, 0.56f) * tono * (0.92f + 0.16f * Ruido.Fbm(u, v, 8, 4, 132));
            c *= 1 - 0.16f * Ruido.Paso(0.58f, 0.8f, Ruido.Fbm(u, v, 3, 4, 133));
            c *= 0.92f + 0.16f * Ruido.Valor(u, v, 256, 256, 134);
            // Hairline cracks: edges of large cells, bent by a noise and let through only here and there.
            float wu = u + 0.012f * Ruido.Gradiente(u, v, 24, 24, 137), wv = v + 0.012f * Ruido.Gradiente(u, v, 24, 24, 138);
            var celda = Ruido.Celdas(wu, wv, 6, 6, 135);
            float grieta = (1 - Ruido.Paso(0.002f, 0.008f, celda.Borde)) * Ruido.Paso(0.6f, 0.7f, Ruido.Fbm(u, v, 10, 2, 136));
            c *= 1 - 0.22f * grieta;
            return c * (1 - 0.45f * (1 - Ruido.Paso(0.006f, 0.02f, junta)));
        });
        return l;
    }
}
