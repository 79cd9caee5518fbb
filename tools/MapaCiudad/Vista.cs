/*
 * Draws world-space terrain, polygons, lines and dots into one in-memory RGB buffer and saves it
 * as a PNG. The shape methods turn metres into fractional pixel positions with Pixel, and all
 * painting ends in Poner, which clips and stores one pixel. There is no blending, so later calls
 * cover earlier ones. Relieve paints the whole square and therefore has to run before the shapes,
 * and Guardar writes whatever has been drawn by then.
 */
namespace MapaCiudad;

/// <summary>A top-down picture of the compiled map, north up, to look the result over.</summary>
public sealed class Vista
{
    readonly int lado;
    /// <summary>
    /// Side of the square in metres, centred on the origin: x = -tam / 2 falls on column 0 and z =
    /// +tam / 2 on row 0.
    /// </summary>
    readonly double tam;
    readonly byte[] rgb;

    public Vista(int lado, double tam)
    {
        this.lado = lado;
        this.tam = tam;
        rgb = new byte[lado * lado * 3];
    }

    (double px, double py) Pixel(double x, double z) => ((x + tam / 2) / tam * lado, (tam / 2 - z) / tam * lado);

    public void Relieve(ushort[] alturas, int n, float maxAltura)
    {
        // Rows can run in parallel without locks because each one writes only its own bytes of
        // rgb.
        Parallel.For(0, lado, py =>
        {
            for (int px = 0; px < lado; px++)
            {
                // Rows of alturas run northwards while py runs down, hence the flip. Integer
                // division stays at or below n - 2, so the neighbours j + 1 and i + 1 exist: with
                // lado 1000 and n 513, px 999 gives 511.
                int j = Math.Min(n - 2, px * (n - 1) / lado), i = Math.Min(n - 2, (lado - 1 - py) * (n - 1) / lado);
                double h = alturas[i * n + j] / 65535.0;
                double dx = (alturas[i * n + j + 1] - alturas[i * n + j]) / 65535.0 * maxAltura;
                double dz = (alturas[(i + 1) * n + j] - alturas[i * n + j]) / 65535.0 * maxAltura;
                // Ground rising to the east darkens and ground rising to the north brightens. The
                // slope is metres per sample step, not per metre: 5 m up eastwards already reaches
                // the 0.6 floor.
                double luz = Math.Clamp(1.0 - (dx - dz) * 0.08, 0.6, 1.15);
                double r = (0.90 - 0.35 * h) * luz, g = (0.88 - 0.25 * h) * luz, b = (0.80 - 0.35 * h) * luz;
                Poner(px, py, r, g, b);
            }
        });
    }

    void Poner(int px, int py, double r, double g, double b)
    {
        // A negative coordinate becomes a huge uint, so one comparison per axis rejects both
        // sides. Shapes may therefore run off the picture.
        if ((uint)px >= lado || (uint)py >= lado) return;
        int k = (py * lado + px) * 3;
        // Light can push a channel past 1 (0.90 * 1.15 * 255 is about 264), so it is clamped
        // before the cast to byte.
        rgb[k] = (byte)Math.Clamp(r * 255, 0, 255);
        rgb[k + 1] = (byte)Math.Clamp(g * 255, 0, 255);
        rgb[k + 2] = (byte)Math.Clamp(b * 255, 0, 255);
    }

    /// <summary>Fills a polygon (even-odd scanlines through pixel centres).</summary>
    public void Relleno(IReadOnlyList<(double x, double z)> anillo, (double r, double g, double b) color)
    {
        // An empty ring makes Min throw; the last point joins the first by itself.
        var p = anillo.Select(q => Pixel(q.x, q.z)).ToArray();
        double y0 = p.Min(q => q.py), y1 = p.Max(q => q.py);
        var cortes = new List<double>();
        for (int py = Math.Max(0, (int)Math.Floor(y0)); py <= Math.Min(lado - 1, (int)Math.Ceiling(y1)); py++)
        {
            double y = py + 0.5;
            cortes.Clear();
            for (int k = 0; k < p.Length; k++)
            {
                var a = p[k]; var b = p[(k + 1) % p.Length];
                // Equality counts on one side only, so a vertex exactly on the scanline is not cut
                // twice, and horizontal edges are skipped before the division by their zero
                // height.
                if ((a.py <= y) == (b.py <= y)) continue;
                cortes.Add(a.px + (y - a.py) / (b.py - a.py) * (b.px - a.px));
            }
            cortes.Sort();
            // Sorted cuts pair up as entry and exit. Cuts at 2.3 and 5.6 fill pixels 2 to 5, whose
            // centres lie between them.
            for (int c = 0; c + 1 < cortes.Count; c += 2)
                for (int px = Math.Max(0, (int)Math.Ceiling(cortes[c] - 0.5)); px <= Math.Min(lado - 1, (int)Math.Floor(cortes[c + 1] - 0.5)); px++)
                    Poner(px, py, color.r, color.g, color.b);
        }
    }

    /// <summary>A polyline <paramref name="grosor"/> metres wide (at least one pixel).</summary>
    public void Linea(IReadOnlyList<(double x, double z)> puntos, double grosor, (double r, double g, double b) color, bool cerrada = false)
    {
        double radio = Math.Max(0.5, grosor / tam * lado / 2);
        int n = puntos.Count, tramos = cerrada ? n : n - 1;
        for (int k = 0; k < tramos; k++)
        {
            var a = Pixel(puntos[k].x, puntos[k].z);
            var b = Pixel(puntos[(k + 1) % n].x, puntos[(k + 1) % n].z);
            double largo = Math.Sqrt((b.px - a.px) * (b.px - a.px) + (b.py - a.py) * (b.py - a.py));
            // Discs at most 0.7 pixels apart leave no gaps; the minimum of 1 avoids dividing by
            // zero when both ends coincide.
            int pasos = Math.Max(1, (int)Math.Ceiling(largo / 0.7));
            for (int s = 0; s <= pasos; s++)
            {
                double t = (double)s / pasos;
                Disco(a.px + (b.px - a.px) * t, a.py + (b.py - a.py) * t, radio, color);
            }
        }
    }

    /// <summary>
    /// The radius is in pixels, so a mark keeps its size whatever area the map covers.
    /// </summary>
    public void Marca(double x, double z, double radioPx, (double r, double g, double b) color)
    {
        var (px, py) = Pixel(x, z);
        Disco(px, py, radioPx, color);
    }

    void Disco(double cx, double cy, double r, (double r, double g, double b) color)
    {
        int x0 = (int)Math.Floor(cx - r), x1 = (int)Math.Ceiling(cx + r);
        int y0 = (int)Math.Floor(cy - r), y1 = (int)Math.Ceiling(cy + r);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            double dx = x + 0.5 - cx, dy = y + 0.5 - cy;
            // The extra 0.25 means that even at radius 0.5 the pixel holding the centre is
            // painted, since its own centre is at most sqrt(0.5) away.
            if (dx * dx + dy * dy <= r * r + 0.25) Poner(x, y, color.r, color.g, color.b);
        }
    }

    public void Guardar(string ruta) => File.WriteAllBytes(ruta, Texturas.Png.Codificar(lado, lado, 3, rgb));
}
