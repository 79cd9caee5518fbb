using System.Numerics;

namespace Texturas;

static class Comun
{
    public static Vector3 C(float r, float g, float b) => new(r, g, b);

    // Light from the upper left of the picture, as the eye expects embossed detail.
    static readonly Vector3 luz = Vector3.Normalize(new Vector3(-0.6f, -0.7f, 1f));

    /// <summary>
    /// Lambert shade of the height field h around (u, v), 1 on flat ground; <paramref name="paso"/> is one
    /// pixel in u, v and <paramref name="fuerza"/> scales the slopes.
    /// </summary>
    public static float Relieve(Func<float, float, float> h, float u, float v, float paso, float fuerza)
    {
        float dx = (h(u + paso, v) - h(u - paso, v)) * fuerza;
        float dy = (h(u, v + paso) - h(u, v - paso)) * fuerza;
        var n = Vector3.Normalize(new Vector3(-dx, -dy, 1));
        return MathF.Max(0, Vector3.Dot(n, luz)) / luz.Z;
    }

    /// <summary>A pebble over the ground colour: a flattened lit dome with a shadow to the lower right.</summary>
    public static Vector3 Grava(float u, float v, Vector3 suelo, int celdas, float densidad, float radio, int semilla,
        Vector3 piedraA, Vector3 piedraB)
    {
        var c = Ruido.Celdas(u, v, celdas, celdas, semilla);
        if (Ruido.DeId(c.Id, 0) > densidad) return suelo;
        float r = radio * (0.6f + 0.4f * Ruido.DeId(c.Id, 1)) * (1 + 0.25f * Ruido.Gradiente(u, v, celdas * 3, celdas * 3, semilla + 5));
        float qx = -c.Du / r, qy = -c.Dv / r;
        float d2 = qx * qx + qy * qy;
        if (d2 >= 1)
        {
            float sx = qx - 0.35f, sy = qy - 0.4f;
            float sombra = 1 - Ruido.Paso(0.6f, 1.3f, sx * sx + sy * sy);
            return suelo * (1 - 0.45f * sombra);
        }
        var n = Vector3.Normalize(new Vector3(qx, qy, 1.6f * MathF.Sqrt(1 - d2)));
        float luzPiedra = 0.45f + 0.75f * MathF.Max(0, Vector3.Dot(n, luz));
        var color = Vector3.Lerp(piedraA, piedraB, Ruido.DeId(c.Id, 2));
        // A soft rim so pebbles sit in the ground instead of floating on it.
        float borde = Ruido.Paso(1f, 0.75f, d2);
        return Vector3.Lerp(suelo, color * luzPiedra, borde);
    }
}
