using System.Numerics;
using static Texturas.Comun;

namespace Texturas;

/// <summary>Pictures for the cars.</summary>
static class Carro
{
    /// <summary>Text of the number plate every car carries.</summary>
    public const string Numero = "VLZ 150", Ciudad = "BOGOTÁ D.C.";

    /// <summary>
    /// A Colombian private-car plate: black characters on yellow inside a black border, the city
    /// underneath. 3 : 1 like the plate boxes of the bodies.
    /// </summary>
    public static Lienzo Placa()
    {
        const int ancho = 384, alto = 128;
        var l = new Lienzo(ancho, alto);
        Vector3 amarillo = C(0.97f, 0.78f, 0.07f), negro = C(0.05f, 0.05f, 0.05f);
        float celdaX = (ancho - 56f) / Letras.Ancho(Numero), celdaY = 10f;
        float x0 = (ancho - celdaX * Letras.Ancho(Numero)) / 2, y0 = 16f;
        float celdaC = 2.7f, xC = (ancho - celdaC * 1.15f * Letras.Ancho(Ciudad)) / 2, yC = 98f;
        l.Pintar((u, v) =>
        {
            float px = u * ancho - 0.5f, py = v * alto - 0.5f;
            var c = amarillo * (0.96f + 0.04f * Ruido.Fbm(u, v, 6, 2, 3, 401));
            // Rounded border 4 px wide, 5 px inside the edge.
            float dx = MathF.Max(0, MathF.Abs(px + 0.5f - ancho / 2f) - (ancho / 2f - 5 - 10));
            float dy = MathF.Max(0, MathF.Abs(py + 0.5f - alto / 2f) - (alto / 2f - 5 - 10));
            float d = MathF.Sqrt(dx * dx + dy * dy) - 10;
            float borde = Ruido.Paso(-4.5f, -3.5f, d) * (1 - Ruido.Paso(-0.5f, 0.5f, d));
            c = Vector3.Lerp(c, negro, borde);
            float tinta = Letras.Cobertura(Numero, px, py, x0, y0, celdaX, celdaY, 1.35f);
            tinta = MathF.Max(tinta, Letras.Cobertura(Ciudad, px, py, xC, yC, celdaC * 1.15f, celdaC, 1.2f));
            return Vector3.Lerp(c, negro, tinta);
        });
        return l;
    }
}
