using System.Numerics;
using static Texturas.Comun;

namespace Texturas;

/// <summary>
/// Walls, roofs and shop fronts. The walls take texture coordinates in units of 12.8 m (four
/// floors of 3.2 m); their materials repeat the picture twice, so one picture is 6.4 m square:
/// two window bays across and two floors up, each window a little different.
/// </summary>
static class Edificios
{
    const int N = 512;
    const float Lado = 6.4f, Bahia = 3.2f;

    /// <summary>Flat roof of bitumen strips 1 m wide with lapped seams; one tile is 8 m square.</summary>
    public static Lienzo Techo()
    {
        var l = new Lienzo(N, N);
        const float metros = 8;
        l.Pintar((u, v) =>
        {
            float x = u * metros;
            int tira = (int)x;
            float fx = x - tira;
            var c = C(0.40f, 0.39f, 0.37f) * (0.94f + 0.12f * Ruido.Azar(tira, 0, 301));
            c *= 0.9f + 0.2f * Ruido.Fbm(u, v, 8, 4, 302);
            c *= 0.85f + 0.3f * Ruido.Valor(u, v, 384, 384, 303);
            // Water marks: rings where the roof ponds.
            float charco = Ruido.Fbm(u, v, 3, 3, 304);
            c *= 1 - 0.12f * Ruido.Paso(0.6f, 0.7f, charco) + 0.06f * Ruido.Paso(0.7f, 0.72f, charco) * (1 - Ruido.Paso(0.72f, 0.75f, charco));
            // The lap of the next strip: a light edge and its shadow.
            float lap = 1 - Ruido.Paso(0.0f, 0.03f, fx);
            float sombra = Ruido.Paso(0.02f, 0.035f, fx) * (1 - Ruido.Paso(0.035f, 0.07f, fx));
            return c * (1 + 0.15f * lap - 0.25f * sombra);
        });
        return l;
    }

    /// <summary>Light plaster, meant to be tinted by the material colour, with one window a bay.</summary>
    public static Lienzo Fachada()
    {
        var l = new Lienzo(N, N);
        l.Pintar((u, v) =>
        {
            float x = u * Lado, y = (1 - v) * Lado;
            var c = C(0.90f, 0.88f, 0.84f) * (0.93f + 0.1f * Ruido.Fbm(u, v, 8, 4, 311));
            c *= 0.96f + 0.08f * Ruido.Valor(u, v, 256, 256, 312);
            // The edge of each floor slab shows as a band round the floor line, with a drip
            // shadow under it.
            float ly = y % Bahia, piso = MathF.Min(ly, Bahia - ly);
            c *= 1 - 0.06f * (1 - Ruido.Paso(0.085f, 0.095f, piso));
            float sombra = Bahia - ly;
            c *= 1 - 0.18f * Ruido.Paso(0.09f, 0.1f, sombra) * (1 - Ruido.Paso(0.1f, 0.14f, sombra));
            return Ventana(u, v, x, y, c, C(0.82f, 0.82f, 0.80f), C(0.78f, 0.77f, 0.74f), 313);
        });
        return l;
    }

    /// <summary>Red brick in running bond, 80 mm courses, with one window a bay.</summary>
    public static Lienzo Ladrillo()
    {
        var l = new Lienzo(N, N);
        const float curso = 0.08f, largo = Lado / 28, junta = 0.006f;
        l.Pintar((u, v) =>
        {
            float x = u * Lado, y = (1 - v) * Lado;
            int fila = (int)(y / curso);
            float bx = x / largo + (fila % 2) * 0.5f;
            int col = (int)bx;
            float fx = (bx - col) * largo, fy = y - fila * curso;
            float t = Ruido.Azar(col % 28, fila % 80, 321);
            var ladrillo = Vector3.Lerp(C(0.50f, 0.22f, 0.14f), C(0.66f, 0.33f, 0.20f), t);
            if (Ruido.Azar(col % 28, fila % 80, 322) < 0.08f) ladrillo = C(0.38f, 0.18f, 0.12f);
            ladrillo *= 0.88f + 0.24f * Ruido.Valor(u, v, 512, 512, 323);
            ladrillo *= 0.93f + 0.1f * Ruido.Fbm(u, v, 8, 3, 324);
            var mortero = C(0.66f, 0.63f, 0.58f) * (0.9f + 0.2f * Ruido.Valor(u, v, 256, 256, 325));
            float pxm = Lado / N;
            float m = MathF.Min(MathF.Min(fx, largo - fx), MathF.Min(fy, curso - fy));
            float enMortero = 1 - Ruido.Paso(junta - pxm * 0.5f, junta + pxm * 0.5f, m);
            // The joint under a brick is in its shadow.
            if (fy > curso - junta * 2) mortero *= 0.75f;
            var c = Vector3.Lerp(ladrillo, mortero, enMortero);
            return Ventana(u, v, x, y, c, C(0.30f, 0.27f, 0.24f), C(0.70f, 0.69f, 0.66f), 326);
        });
        return l;
    }

    /// <summary>
    /// A window in the bay around (x, y) metres over the wall colour <paramref name="muro"/>:
    /// frame, glass with the sky in it (some with curtains, blinds or a lit room), a sill with
    /// its shadow and rain streaks below.
    /// </summary>
    static Vector3 Ventana(float u, float v, float x, float y, Vector3 muro, Vector3 marco, Vector3 repisa, int semilla)
    {
        int bx = (int)(x / Bahia), by = (int)(y / Bahia);
        float lx = x - bx * Bahia, ly = y - by * Bahia;
        const float x0 = 0.75f, x1 = 2.45f, y0 = 0.9f, y1 = 2.5f;
        float k = Ruido.Azar(bx, by, semilla);

        if (ly < 0.82f && lx > x0 && lx < x1)
        {
            // Streaks fade downwards from the sill; the sill's shadow just under it.
            float chorro = Ruido.Valor(u, 0, 160, 1, semilla + 1) * Ruido.Paso(0f, 0.8f, ly);
            muro *= 1 - 0.1f * chorro;
            if (ly > 0.74f) muro *= 0.72f;
        }
        if (ly >= 0.82f && ly < y0 && lx > x0 - 0.08f && lx < x1 + 0.08f) return repisa;
        if (lx < x0 || lx > x1 || ly < y0 || ly > y1) return muro;

        float borde = MathF.Min(MathF.Min(lx - x0, x1 - lx), MathF.Min(ly - y0, y1 - ly));
        if (borde < 0.05f) return marco;
        if (MathF.Abs(lx - 1.6f) < 0.025f || MathF.Abs(ly - 2.1f) < 0.02f) return marco * 0.95f;

        float t = (ly - y0) / (y1 - y0);
        var vidrio = Vector3.Lerp(C(0.12f, 0.15f, 0.19f), C(0.40f, 0.47f, 0.54f), MathF.Pow(t, 1.5f));
        float brillo = (lx * 1.1f + ly * 0.7f + k * 3) % 1f;
        vidrio += C(0.07f, 0.07f, 0.07f) * Ruido.Paso(0.0f, 0.05f, brillo) * (1 - Ruido.Paso(0.12f, 0.2f, brillo));
        if (k < 0.3f)
        {
            // Curtains drawn to both sides, in folds.
            float abierta = 0.25f + 0.3f * Ruido.Azar(bx, by, semilla + 2);
            float centro = MathF.Abs(lx - 1.6f) / 0.85f;
            if (centro > abierta)
            {
                var tela = Vector3.Lerp(C(0.72f, 0.66f, 0.55f), C(0.55f, 0.58f, 0.62f), Ruido.Azar(bx, by, semilla + 3));
                tela *= 0.8f + 0.2f * MathF.Sin(lx * 60);
                vidrio = Vector3.Lerp(vidrio, tela * 0.6f, 0.75f);
            }
        }
        else if (k < 0.45f)
        {
            float lama = (ly * 25) % 1f;
            vidrio = Vector3.Lerp(vidrio, C(0.62f, 0.62f, 0.6f) * (0.75f + 0.25f * lama), 0.7f);
        }
        else if (k > 0.88f)
            vidrio = Vector3.Lerp(vidrio, C(0.62f, 0.50f, 0.30f), 0.6f);
        // The frame's shadow across the top of the pane.
        if (ly > y1 - 0.05f - 0.06f) vidrio *= 0.7f;
        return vidrio;
    }

    /// <summary>
    /// The band of shop fronts along a ground floor: one picture is 12.8 m across and 4 m high (the
    /// band shows its lower 3.8 m), four shops of 3.2 m between concrete columns, each with a
    /// granite plinth, a glazed front with its door or a rolled-down shutter, a sign and an awning.
    /// </summary>
    public static Lienzo Locales()
    {
        var l = new Lienzo(1024, 256);
        const float ancho = 12.8f, alto = 4f;
        string[] letreros = ["TIENDA", "", "ZAPATOS", "FRUVER"];
        Vector3[] fondos = [C(0.74f, 0.12f, 0.10f), C(0.52f, 0.52f, 0.50f), C(0.10f, 0.24f, 0.58f), C(0.12f, 0.48f, 0.24f)];
        Vector3[] tintas = [C(0.97f, 0.95f, 0.9f), C(0.9f, 0.9f, 0.9f), C(0.98f, 0.85f, 0.2f), C(0.97f, 0.95f, 0.9f)];
        float pxX = ancho / l.Ancho, pxY = alto / l.Alto;
        l.Pintar((u, v) =>
        {
            float x = u * ancho, y = (1 - v) * alto;
            int i = (int)(x / Bahia);
            float lx = x - i * Bahia;
            float grano = 0.93f + 0.14f * Ruido.Valor(u, v, 512, 128, 331);
            var concreto = C(0.64f, 0.62f, 0.58f) * grano * (0.94f + 0.1f * Ruido.Fbm(u, v, 16, 4, 3, 332));
            if (y >= 3.8f) return C(0.80f, 0.78f, 0.74f) * grano;
            if (y >= 3.45f) return concreto * (y < 3.5f ? 0.7f : 1.05f);
            if (lx < 0.12f || lx > Bahia - 0.12f) return concreto * (lx < 0.03f || lx > Bahia - 0.03f ? 0.85f : 1f);
            if (y >= 2.75f)
            {
                // The sign: lettering centred on a coloured board.
                var fondo = fondos[i] * (0.92f + 0.08f * grano);
                string texto = letreros[i];
                if (texto.Length == 0) return fondo * (0.8f + 0.2f * Ruido.Fbm(u, v, 32, 4, 3, 333));
                float celda = MathF.Min(0.42f / 7, 2.6f / Letras.Ancho(texto));
                float tx = i * Bahia + (Bahia - celda * Letras.Ancho(texto)) / 2, ty = 3.1f + celda * 3.5f;
                float tinta = Letras.Cobertura(texto, u * l.Ancho - 0.5f, v * l.Alto - 0.5f,
                    tx / pxX, (alto - ty) / pxY, celda / pxX, celda / pxY, 1.2f);
                return Vector3.Lerp(fondo, tintas[i], tinta);
            }
            if (y < 0.25f) return C(0.22f, 0.22f, 0.23f) * (0.8f + 0.4f * Ruido.Valor(u, v, 512, 128, 334));
            return i == 1 ? Cortina(u, v, lx, y, pxX, pxY, l) : Vitrina(u, v, i, lx, y);
        });
        return l;
    }

    /// <summary>A rolled-down steel shutter with a "to let" notice on it.</summary>
    static Vector3 Cortina(float u, float v, float lx, float y, float pxX, float pxY, Lienzo l)
    {
        float onda = 0.5f + 0.5f * MathF.Sin(y / 0.08f * MathF.Tau);
        var c = C(0.55f, 0.57f, 0.58f) * (0.8f + 0.25f * onda);
        c *= 1 - 0.25f * (1 - Ruido.Paso(0.25f, 1.2f, y)) * Ruido.Fbm(u, v, 32, 8, 3, 341);
        const string aviso = "SE ARRIENDA";
        const float x0 = 0.55f, x1 = 2.65f, y0 = 1.3f, y1 = 1.9f;
        if (lx > x0 && lx < x1 && y > y0 && y < y1)
        {
            float celda = (x1 - x0 - 0.2f) / Letras.Ancho(aviso);
            float tx = Bahia + x0 + 0.1f, ty = (y0 + y1) / 2 + celda * 3.5f;
            float tinta = Letras.Cobertura(aviso, u * l.Ancho - 0.5f, v * l.Alto - 0.5f,
                tx / pxX, (4f - ty) / pxY, celda / pxX, celda / pxY, 1.3f);
            return Vector3.Lerp(C(0.92f, 0.91f, 0.86f), C(0.78f, 0.08f, 0.06f), tinta);
        }
        return c;
    }

    /// <summary>A shop window over a lit interior with shelves, and a glass door at one side.</summary>
    static Vector3 Vitrina(float u, float v, int i, float lx, float y)
    {
        var marco = C(0.70f, 0.72f, 0.74f);
        bool puerta = lx > 2.05f;
        float ax = puerta ? lx - 2.05f : lx - 0.12f, an = puerta ? Bahia - 0.12f - 2.05f : 1.93f;
        float ay = y - 0.25f, al = puerta ? 2.2f - 0.25f : 2.75f - 0.25f;
        if (ax < 0.05f || an - ax < 0.05f || ay < 0.05f || al - ay < 0.05f) return marco;
        if (puerta && y > 2.2f) return marco * 0.9f;
        if (puerta && MathF.Abs(ax - 0.15f) < 0.02f && MathF.Abs(y - 1.1f) < 0.3f) return C(0.85f, 0.85f, 0.85f);
        // Inside: warm light, shelves every 0.4 m with goods of many colours.
        var dentro = C(0.55f, 0.46f, 0.32f);
        float estante = (y - 0.25f) / 0.4f;
        int nivel = (int)estante;
        float fe = estante - nivel;
        if (!puerta)
        {
            if (fe < 0.08f) dentro = C(0.30f, 0.25f, 0.20f);
            else if (fe < 0.7f)
            {
                int caja = (int)(lx / 0.14f);
                float h = Ruido.Azar(caja + i * 40, nivel, 351);
                var color = Vector3.Lerp(C(0.8f, 0.2f, 0.15f), C(0.15f, 0.35f, 0.75f), h);
                if (Ruido.Azar(caja + i * 40, nivel, 352) > 0.5f) color = C(0.85f, 0.78f, 0.35f) * (0.6f + 0.4f * h);
                if (fe < 0.2f + 0.5f * Ruido.Azar(caja + i * 40, nivel, 353)) dentro = color * 0.8f;
            }
        }
        else dentro *= 0.7f;
        // Reflection of the street in the glass, stronger towards the top.
        float t = Math.Clamp((y - 0.3f) / 2.4f, 0, 1);
        var cielo = Vector3.Lerp(C(0.20f, 0.22f, 0.25f), C(0.55f, 0.60f, 0.66f), t);
        return Vector3.Lerp(dentro, cielo, 0.35f + 0.2f * t);
    }
}
