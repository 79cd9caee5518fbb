namespace MapaCiudad;

/// <summary>
/// The height grid: the elevation grid where it has values, the valley floor where it has none
/// (flat savanna, an apron up to the foot of the hills, a steep approach to them), joined without
/// steps and smoothed; stored relative to the lowest sample.
/// </summary>
public static class Alturas
{
    /// <summary>Height of the apron above the savanna at the foot of the hills, metres.</summary>
    public const double Falda = 40;
    /// <summary>West of the foot the apron falls to the savanna within this distance (smoothstep), metres.</summary>
    public const double AnchoFalda = 750;
    /// <summary>The rest of the way up to the hill cell's own height is an exponential approach of this length, metres.</summary>
    public const double SubidaCerro = 80;
    /// <summary>The steepest grade of the filled ground down from any neighbouring cell.</summary>
    public const double PendienteRelleno = 0.6;

    /// <summary>
    /// Fills the grid's empty cells with the valley floor: the savanna height
    /// <paramref name="sabana"/>, plus an apron of <see cref="Falda"/> metres that fades out
    /// within <see cref="AnchoFalda"/> of the foot of the hills, plus an exponential approach
    /// (length <see cref="SubidaCerro"/>) from the apron up to the nearest hill cell's height.
    /// The foot is the cells with a value and, if given, the line <paramref name="pie"/> (latitude,
    /// longitude polylines: a street known to run along the foot) with everything on its hills'
    /// side: the elevation grid's mask follows the built-up area, which climbs some way up the
    /// slopes, so its edge alone puts the foot too far up in places. Distances run between cell
    /// centres in metres, so at a hill cell the floor is that cell's height and the join has no
    /// step; far from the foot it is the flat savanna. Then no filled cell may lie more than
    /// <see cref="PendienteRelleno"/> below a neighbour, which lifts gaps between hills. A grid
    /// with no values at all is the savanna.
    /// </summary>
    public static double[] Rellenar(Malla m, double sabana, IReadOnlyList<IReadOnlyList<(double lat, double lon)>>? pie = null)
    {
        int w = m.columnas, h = m.filas;
        var v = new double[w * h];
        // Cell centres in metres from the first cell's centre (a local equirectangular frame is plenty over a few kilometres).
        double porLat = 111195.0, porLon = porLat * Math.Cos((m.sur + h * m.celda / 2) * Math.PI / 180);
        double lat0 = m.sur + (h - 0.5) * m.celda, lon0 = m.oeste + 0.5 * m.celda;
        var cerros = new List<(double x, double z, double alto)>();
        for (int f = 0; f < h; f++)
            for (int c = 0; c < w; c++)
                if (m.Tiene(f, c)) cerros.Add((c * m.celda * porLon, -f * m.celda * porLat, m[f, c]));
        var tramos = new List<((double x, double z) a, (double x, double z) b)>();
        foreach (var linea in pie ?? [])
            for (int k = 0; k + 1 < linea.Count; k++)
                tramos.Add((((linea[k].lon - lon0) * porLon, (linea[k].lat - lat0) * porLat), ((linea[k + 1].lon - lon0) * porLon, (linea[k + 1].lat - lat0) * porLat)));

        (double distancia, double alto) Cerro(double x, double z)
        {
            double d2 = double.MaxValue, alto = sabana;
            foreach (var q in cerros)
            {
                double e = (q.x - x) * (q.x - x) + (q.z - z) * (q.z - z);
                if (e < d2) { d2 = e; alto = q.alto; }
            }
            return (Math.Sqrt(d2), alto);
        }
        Parallel.For(0, h, f =>
        {
            for (int c = 0; c < w; c++)
            {
                int k = f * w + c;
                if (m.Tiene(f, c)) { v[k] = m[f, c]; continue; }
                if (cerros.Count == 0) { v[k] = sabana; continue; }
                double x = c * m.celda * porLon, z = -f * m.celda * porLat;
                var (cerro, alto) = Cerro(x, z);
                double alPie = cerro;
                if (tramos.Count > 0)
                {
                    // The nearest point of the line; a cell nearer the hills than that point lies on their side, at the foot.
                    double mejor = double.MaxValue, qx = 0, qz = 0;
                    foreach (var (a, b) in tramos)
                    {
                        var (px, pz) = Geometria.MasCercano(a, b, (x, z));
                        double e = (px - x) * (px - x) + (pz - z) * (pz - z);
                        if (e < mejor) { mejor = e; qx = px; qz = pz; }
                    }
                    alPie = Math.Min(cerro, cerro < Cerro(qx, qz).distancia ? 0 : Math.Sqrt(mejor));
                }
                v[k] = Suelo(alPie, cerro, alto, sabana);
            }
        });
        // No filled cell lies more than a hillside's grade below a neighbour: a gap the source left
        // between hills (a village on the slope) stays up with them instead of dropping into a pit.
        double[] paso = [m.celda * porLon, m.celda * porLat, Math.Sqrt(m.celda * porLon * m.celda * porLon + m.celda * porLat * m.celda * porLat)];
        for (bool cambio = true; cambio;)
        {
            cambio = false;
            for (int f = 0; f < h; f++)
                for (int c = 0; c < w; c++)
                {
                    if (m.Tiene(f, c)) continue;
                    int k = f * w + c;
                    for (int df = -1; df <= 1; df++)
                        for (int dc = -1; dc <= 1; dc++)
                        {
                            int ff = f + df, cc = c + dc;
                            if ((df == 0 && dc == 0) || ff < 0 || ff >= h || cc < 0 || cc >= w) continue;
                            double minimo = v[ff * w + cc] - PendienteRelleno * paso[df == 0 ? 0 : dc == 0 ? 1 : 2];
                            if (minimo > v[k] + 1e-9) { v[k] = minimo; cambio = true; }
                        }
                }
        }
        return v;
    }

    /// <summary>
    /// The valley floor <paramref name="alPie"/> metres from the foot of the hills and
    /// <paramref name="alCerro"/> metres from the nearest hill cell, <paramref name="cerro"/> metres high.
    /// </summary>
    public static double Suelo(double alPie, double alCerro, double cerro, double sabana)
    {
        double t = Math.Clamp(alPie / AnchoFalda, 0, 1);
        double falda = Falda * (1 - t * t * (3 - 2 * t));
        return sabana + falda + (cerro - sabana - Falda) * Math.Exp(-alCerro / SubidaCerro);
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

    /// <summary>
    /// Heights as fractions of the range above a zero <paramref name="base0"/> metres below the
    /// lowest sample: (values, the height of zero, range).
    /// </summary>
    public static (ushort[] valores, double minimo, double rango) Cuantizar(double[] a, double base0 = 0)
    {
        double lo = a.Min() - base0, hi = a.Max(), rango = hi - lo;
        var v = new ushort[a.Length];
        for (int k = 0; k < a.Length; k++)
            v[k] = rango <= 0 ? (ushort)0 : (ushort)Math.Round((a[k] - lo) / rango * 65535.0, MidpointRounding.ToEven);
        return (v, lo, rango);
    }
}
