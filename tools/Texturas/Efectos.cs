using System.Numerics;
using static Texturas.Comun;

namespace Texturas;

/// <summary>Sprites for smoke and flames and the strip of a skid mark, with alpha.</summary>
static class Efectos
{
    const int N = 128;

    /// <summary>A soft, lumpy puff of white smoke, clear at the edges; the particle colour tints it.</summary>
    public static Lienzo Humo()
    {
        var l = new Lienzo(N, N);
        l.PintarConAlfa((u, v) =>
        {
            float x = (u - 0.5f) * 2, y = (v - 0.5f) * 2, r = MathF.Sqrt(x * x + y * y);
            float bulto = Ruido.Fbm(u, v, 4, 4, 501) - 0.5f;
            float a = Ruido.Paso(0.95f, 0.25f, r + 0.35f * bulto) * (1 - Ruido.Paso(0.9f, 1f, r));
            // Lit from above: the upper side of the puff is lighter.
            // Where it is clear the colour is one grey, so filtering at the edge brings in no rim.
            float luz = 0.82f + 0.18f * Math.Clamp(-y * 0.7f + 0.3f + bulto, 0, 1);
            luz = Ruido.Lerp(0.9f, luz, Ruido.Paso(0f, 0.15f, a));
            return new Vector4(new Vector3(luz), a * 0.9f);
        });
        return l;
    }

    /// <summary>A flame tongue: white-yellow core, orange body, red tips, clear at the edges.</summary>
    public static Lienzo Fuego()
    {
        var l = new Lienzo(N, N);
        Vector3 rojo = C(0.85f, 0.18f, 0.03f), naranja = C(1f, 0.55f, 0.1f), nucleo = C(1f, 0.93f, 0.65f);
        l.PintarConAlfa((u, v) =>
        {
            float x = (u - 0.5f) * 2, y = 1 - v;   // y = 0 at the bottom
            // Narrower and more broken towards the top.
            float lengua = (Ruido.Fbm(u, v, 3, 6, 4, 511) - 0.5f) * (0.3f + 0.9f * y);
            float q = (y - 0.38f) * (y > 0.38f ? 1.25f : 2.6f);
            float r = MathF.Sqrt(x * x * (1 + 1.8f * y) + q * q) + lengua;
            float i = Ruido.Paso(0.95f, 0.15f, r);
            float borde = (1 - Ruido.Paso(0.9f, 1f, MathF.Abs(x))) * (1 - Ruido.Paso(0.9f, 1f, MathF.Abs(2 * y - 1)));
            var c = i < 0.5f ? Vector3.Lerp(rojo, naranja, i * 2) : Vector3.Lerp(naranja, nucleo, i * 2 - 1);
            return new Vector4(c, i * borde);
        });
        return l;
    }

    /// <summary>
    /// A tyre mark: across the strip (u) soft edges and the tread's grooves, along it (v) the
    /// tread blocks, repeating seamlessly along the mark. Each segment of a mark (0.2 m or more) is
    /// one picture, so it holds only a few blocks. Black; the vertex colour sets how dark.
    /// </summary>
    public static Lienzo Marcas()
    {
        var l = new Lienzo(N, N);
        l.PintarConAlfa((u, v) =>
        {
            float lado = Ruido.Paso(0f, 0.14f, u) * (1 - Ruido.Paso(0.86f, 1f, u));
            float surco = 1;
            foreach (float s in (ReadOnlySpan<float>)[0.3f, 0.5f, 0.7f])
                surco -= 0.3f * (1 - Ruido.Paso(0.015f, 0.035f, MathF.Abs(u - s)));
            // Dense enough that the darkest mark reads on dark asphalt: the vertex alpha caps it at 2/3.
            float taco = 0.9f + 0.1f * MathF.Sin(v * 4 * MathF.Tau + (u > 0.5f ? 1.5f : 0f));
            float ruido = 0.85f + 0.15f * Ruido.Fbm(u, v, 8, 16, 3, 521);
            return new Vector4(C(0.05f, 0.05f, 0.05f), lado * surco * taco * ruido);
        });
        return l;
    }
}
