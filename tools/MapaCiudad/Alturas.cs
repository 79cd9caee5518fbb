namespace MapaCiudad;

/// <summary>
/// The height grid: the elevation grid where it has values, a gently rising floor where it has
/// none, joined without steps and smoothed; stored relative to the lowest sample.
/// </summary>
public static class Alturas
{
    /// <summary>
    /// Fills the grid's empty cells with a smooth surface: cells lying west of
    /// <paramref name="oeste"/> (longitude) hold the savanna height, cells with values hold
    /// theirs, and every other empty cell relaxes to the mean of its neighbours (a harmonic fill),
    /// which rises evenly from the savanna to the foot of the hills with no step at either side.
    /// </summary>
    public static double[] Rellenar(Malla m, double oeste, double sabana)
    {
        int w = m.columnas, h = m.filas;
        var v = new double[w * h];
        var fijo = new bool[w * h];
        bool hayDatos = false;
        for (int f = 0; f < h; f++)
        for (int c = 0; c < w; c++)
        {
            int k = f * w + c;
            double lon = m.oeste + (c + 0.5) * m.celda;
            if (m.Tiene(f, c)) { v[k] = m[f, c]; fijo[k] = true; hayDatos = true; }
            else if (lon <= oeste) { v[k] = sabana; fijo[k] = true; }
            else v[k] = sabana;
        }
        if (!hayDatos) return v;
        for (int vuelta = 0; vuelta < 20000; vuelta++)
        {
            double cambio = 0;
            for (int f = 0; f < h; f++)
            for (int c = 0; c < w; c++)
            {
                int k = f * w + c;
                if (fijo[k]) continue;
                double s = 0; int n = 0;
                if (c > 0) { s += v[k - 1]; n++; }
                if (c < w - 1) { s += v[k + 1]; n++; }
                if (f > 0) { s += v[k - w]; n++; }
                if (f < h - 1) { s += v[k + w]; n++; }
                double nuevo = s / n;
                cambio = Math.Max(cambio, Math.Abs(nuevo - v[k]));
                v[k] = nuevo;
            }
            if (cambio < 1e-4) break;
        }
        return v;
    }

    /// <summary>Catmull-Rom bicubic value of a full grid at fractional (row, column) of cell centres, clamped at the borders.</summary>
    public static double Bicubica(double[] v, int w, int h, double fila, double columna)
    {
        int f0 = (int)Math.Floor(fila), c0 = (int)Math.Floor(columna);
        double tf = fila - f0, tc = columna - c0;
        Span<double> filas = stackalloc double[4];
        for (int i = 0; i < 4; i++)
        {
            int f = Math.Clamp(f0 - 1 + i, 0, h - 1);
            double a = v[f * w + Math.Clamp(c0 - 1, 0, w - 1)], b = v[f * w + Math.Clamp(c0, 0, w - 1)];
            double c = v[f * w + Math.Clamp(c0 + 1, 0, w - 1)], d = v[f * w + Math.Clamp(c0 + 2, 0, w - 1)];
            filas[i] = CatmullRom(a, b, c, d, tc);
        }
        return CatmullRom(filas[0], filas[1], filas[2], filas[3], tf);
    }

    static double CatmullRom(double a, double b, double c, double d, double t) =>
        b + 0.5 * t * (c - a + t * (2 * a - 5 * b + 4 * c - d + t * (3 * (b - c) + d - a)));

    /// <summary>
    /// The N × N grid of absolute heights over the map square (row i along +z, column j along +x),
    /// sampled from the filled elevation grid and smoothed with <paramref name="pasadas"/> box passes.
    /// </summary>
    public static double[] Muestrear(Malla m, double[] lleno, Proyeccion proy, double tam, int n, int radio = 3, int pasadas = 3)
    {
        var a = new double[n * n];
        Parallel.For(0, n, i =>
        {
            double z = -tam / 2 + i * tam / (n - 1);
            for (int j = 0; j < n; j++)
            {
                double x = -tam / 2 + j * tam / (n - 1);
                var (lat, lon) = proy.Geo(x, z);
                double columna = (lon - m.oeste) / m.celda - 0.5;
                double fila = (m.sur + m.filas * m.celda - lat) / m.celda - 0.5;
                a[i * n + j] = Bicubica(lleno, m.columnas, m.filas, fila, columna);
            }
        });
        for (int p = 0; p < pasadas; p++) a = Caja(a, n, radio);
        return a;
    }

    /// <summary>One separable box-filter pass, the window clamped at the borders.</summary>
    public static double[] Caja(double[] a, int n, int r)
    {
        var t = new double[n * n];
        Parallel.For(0, n, i =>
        {
            for (int j = 0; j < n; j++)
            {
                double s = 0; int c = 0;
                for (int d = Math.Max(0, j - r); d <= Math.Min(n - 1, j + r); d++) { s += a[i * n + d]; c++; }
                t[i * n + j] = s / c;
            }
        });
        var o = new double[n * n];
        Parallel.For(0, n, i =>
        {
            for (int j = 0; j < n; j++)
            {
                double s = 0; int c = 0;
                for (int d = Math.Max(0, i - r); d <= Math.Min(n - 1, i + r); d++) { s += t[d * n + j]; c++; }
                o[i * n + j] = s / c;
            }
        });
        return o;
    }

    /// <summary>Heights as fractions of the range above the lowest sample: (values, lowest, range).</summary>
    public static (ushort[] valores, double minimo, double rango) Cuantizar(double[] a)
    {
        double lo = a.Min(), hi = a.Max(), rango = hi - lo;
        var v = new ushort[a.Length];
        for (int k = 0; k < a.Length; k++)
            v[k] = rango <= 0 ? (ushort)0 : (ushort)Math.Round((a[k] - lo) / rango * 65535.0, MidpointRounding.ToEven);
        return (v, lo, rango);
    }
}
