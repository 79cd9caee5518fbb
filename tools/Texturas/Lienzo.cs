using System.Numerics;

namespace Texturas;

/// <summary>
/// A float RGB picture in sRGB values 0..1, row 0 at the top as in the PNG, with an optional alpha
/// channel. Every access wraps around the edges, so strokes that cross an edge come back on the
/// other side.
/// </summary>
sealed class Lienzo(int ancho, int alto)
{
    readonly Vector3[] px = new Vector3[ancho * alto];
    float[]? alfa;

    public int Ancho => ancho;
    public int Alto => alto;

    public Vector3 this[int x, int y]
    {
        get => px[Ruido.Mod(y, alto) * ancho + Ruido.Mod(x, ancho)];
        set => px[Ruido.Mod(y, alto) * ancho + Ruido.Mod(x, ancho)] = value;
    }

    /// <summary>Sets every pixel from its centre's tile coordinates (u right, v down).</summary>
    public void Pintar(Func<float, float, Vector3> color) =>
        Parallel.For(0, alto, y =>
        {
            for (int x = 0; x < ancho; x++) px[y * ancho + x] = color((x + 0.5f) / ancho, (y + 0.5f) / alto);
        });

    /// <summary>Sets every pixel's colour and alpha (w) from its centre's tile coordinates.</summary>
    public void PintarConAlfa(Func<float, float, Vector4> color)
    {
        var a = alfa ??= new float[ancho * alto];
        Parallel.For(0, alto, y =>
        {
            for (int x = 0; x < ancho; x++)
            {
                var c = color((x + 0.5f) / ancho, (y + 0.5f) / alto);
                px[y * ancho + x] = new Vector3(c.X, c.Y, c.Z);
                a[y * ancho + x] = c.W;
            }
        });
    }

    /// <summary>Blends a colour at a sub-pixel position, spread bilinearly over four pixels.</summary>
    public void Mezclar(float x, float y, Vector3 c, float alfa)
    {
        int ix = (int)MathF.Floor(x - 0.5f), iy = (int)MathF.Floor(y - 0.5f);
        float fx = x - 0.5f - ix, fy = y - 0.5f - iy;
        Uno(ix, iy, (1 - fx) * (1 - fy));
        Uno(ix + 1, iy, fx * (1 - fy));
        Uno(ix, iy + 1, (1 - fx) * fy);
        Uno(ix + 1, iy + 1, fx * fy);
        void Uno(int i, int j, float w) => this[i, j] = Vector3.Lerp(this[i, j], c, alfa * w);
    }

    /// <summary>A thin stroke from a to b in pixels, fading out at its tip.</summary>
    public void Trazo(Vector2 a, Vector2 b, Vector3 c, float alfa, float punta = 1f)
    {
        int pasos = Math.Max(1, (int)(Vector2.Distance(a, b) * 2));
        for (int i = 0; i <= pasos; i++)
        {
            float t = i / (float)pasos;
            var p = Vector2.Lerp(a, b, t);
            Mezclar(p.X, p.Y, c, alfa * (1 - punta * t * t));
        }
    }

    /// <summary>The same picture repeated n × n times (to look at seams).</summary>
    public Lienzo Mosaico(int n)
    {
        var m = new Lienzo(ancho * n, alto * n);
        if (alfa != null) m.alfa = new float[m.px.Length];
        for (int y = 0; y < m.Alto; y++)
            for (int x = 0; x < m.Ancho; x++)
            {
                int i = Ruido.Mod(y, alto) * ancho + Ruido.Mod(x, ancho);
                m.px[y * m.Ancho + x] = px[i];
                if (alfa != null) m.alfa![y * m.Ancho + x] = alfa[i];
            }
        return m;
    }

    /// <summary>3 (RGB) or 4 (RGBA) bytes a pixel.</summary>
    public int Canales => alfa == null ? 3 : 4;

    /// <summary>The 8-bit pixels, top row first, <see cref="Canales"/> bytes each.</summary>
    public byte[] Bytes()
    {
        int k = Canales;
        var b = new byte[ancho * alto * k];
        for (int i = 0; i < px.Length; i++)
        {
            b[i * k] = Byte(px[i].X);
            b[i * k + 1] = Byte(px[i].Y);
            b[i * k + 2] = Byte(px[i].Z);
            if (alfa != null) b[i * k + 3] = Byte(alfa[i]);
        }
        return b;
    }

    public byte[] Png() => Texturas.Png.Codificar(ancho, alto, Canales, Bytes());

    public void Guardar(string ruta) => File.WriteAllBytes(ruta, Png());

    static byte Byte(float c) => (byte)Math.Clamp((int)MathF.Round(c * 255f), 0, 255);
}
