namespace Vialuz;

public sealed partial class Mundo
{
    const int PasosTramo = 60;
    const float Paso = 2f;
    const float Pendiente = 0.22f;
    /// <summary>
    /// Points over which the grade limit opens from flat at the town's edge to the full 11 %, so
    /// the road bends into and out of the flat town instead of stepping (a 2 m kink there threw
    /// cars into the air).
    /// </summary>
    const int TransicionPueblo = 40;

    /// <summary>
    /// Traces the mountain loop through <see cref="Control"/>: spline, 2 m resampling, a smoothed
    /// height profile held flat through the town and limited to an 11 % grade, the cell hash and
    /// the speed tables.
    /// </summary>
    public void TrazarVia()
    {
        List<Vec2> puntos = Remuestreo(Spline());
        int n = puntos.Count;

        var h = new float[n];
        for (int k = 0; k < n; k++) h[k] = AlturaBase(puntos[k].X, puntos[k].Y);

        var fijo = new bool[n];
        for (int pasada = 0; pasada < 6; pasada++) h = Promedio(h, 30, fijo);

        for (int k = 0; k < n; k++)
        {
            if (MathF.Max(MathF.Abs(puntos[k].X), MathF.Abs(puntos[k].Y)) < 360f)
            {
                h[k] = AlturaCiudad;
                fijo[k] = true;
            }
        }

        int[] alPueblo = DistanciaAFijos(fijo);
        // Limit of the step from point k − 1 to point k, by the farther end's distance from town.
        var limite = new float[n];
        for (int k = 0; k < n; k++)
        {
            int d = Math.Max(alPueblo[k], alPueblo[(k - 1 + n) % n]);
            limite[k] = Pendiente * MathF.Min(1f, d / (float)TransicionPueblo);
        }

        for (int vuelta = 0; vuelta < 6; vuelta++)
        {
            // Two laps each way, so the limit carries across the seam at point 0.
            for (int j = 1; j <= 2 * n - 1; j++)
            {
                int k = j % n;
                if (!fijo[k]) h[k] = Acotar(h[k], h[(j - 1) % n], limite[k]);
            }
            for (int j = 2 * n; j >= 1; j--)
            {
                int k = j % n;
                if (!fijo[k]) h[k] = Acotar(h[k], h[(j + 1) % n], limite[(j + 1) % n]);
            }
            h = Promedio(h, 12, fijo, alPueblo);
        }

        for (int k = 0; k < n; k++)
        {
            Vec2 p = puntos[k];
            via.Add(new Vec3(p.X, h[k], p.Y));
            Vec2i celda = Celda(p.X, p.Y);
            if (!celdasVia.TryGetValue(celda, out var lista))
            {
                lista = new List<int>();
                celdasVia.Add(celda, lista);
            }
            lista.Add(k);
        }

        Curvatura();
    }

    /// <summary>
    /// Curve radius (smallest over 9 points, at most 5000 m) and crest speed (smallest over 11
    /// points, at most 200 m/s) for every point of <see cref="via"/>.
    /// </summary>
    public void Curvatura()
    {
        int n = Puntos;
        var radio = new float[n];
        var cresta = new float[n];
        for (int i = 0; i < n; i++)
        {
            Vec3 p = via[i], a = via[Indice(i - 5)], b = via[Indice(i + 5)];
            var u = new Vec2(p.X - a.X, p.Z - a.Z);
            var w = new Vec2(b.X - p.X, b.Z - p.Z);
            float lu = u.Length(), lw = w.Length();
            float giro = 0f;
            if (lu * lw >= 1e-15f)
                giro = MathF.Acos(Math.Clamp((u.X * w.X + u.Y * w.Y) / (lu * lw), -1f, 1f));
            // Chords 10 m apart turning by giro: a circle of radius 10 / giro.
            radio[i] = giro < 0.002f ? 5000f : MathF.Min(5000f, 10f / giro);

            float y = p.Y;
            float g = (y - via[Indice(i - 6)].Y) / 12f - (via[Indice(i + 6)].Y - y) / 12f;
            // A car on a crest of vertical radius 12 / g lifts off beyond 0.75 g of upward pull.
            cresta[i] = g > 0.002f ? MathF.Sqrt(12f / g * 9.81f * 0.75f) : 200f;
        }

        radioCurva = new float[n];
        crestaMax = new float[n];
        for (int i = 0; i < n; i++)
        {
            float r = 5000f;
            for (int o = -4; o <= 4; o++) r = MathF.Min(r, radio[Indice(i + o)]);
            radioCurva[i] = r;

            float c = 200f;
            for (int o = -5; o <= 5; o++) c = MathF.Min(c, cresta[Indice(i + o)]);
            crestaMax[i] = c;
        }
    }

    /// <summary>Uniform Catmull–Rom through the control loop, 60 points per span.</summary>
    static List<Vec2> Spline()
    {
        int m = Control.Length;
        var denso = new List<Vec2>(m * PasosTramo);
        for (int i = 0; i < m; i++)
        {
            Vec2 p0 = Control[(i - 1 + m) % m], p1 = Control[i];
            Vec2 p2 = Control[(i + 1) % m], p3 = Control[(i + 2) % m];
            for (int j = 0; j < PasosTramo; j++)
            {
                float t = j / (float)PasosTramo;
                float t2 = t * t, t3 = t * t * t;
                denso.Add(0.5f * (2f * p1
                    + (p2 - p0) * t
                    + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2
                    + (-p0 + 3f * p1 - 3f * p2 + p3) * t3));
            }
        }
        return denso;
    }

    /// <summary>Points every 2 m along the closed polyline, starting on its first point.</summary>
    static List<Vec2> Remuestreo(List<Vec2> denso)
    {
        int m = denso.Count;
        var salida = new List<Vec2> { denso[0] };
        float resto = 0f;
        for (int i = 1; i <= m; i++)
        {
            Vec2 a = denso[i - 1], b = denso[i % m];
            float largo = Vec2.Distance(a, b);
            float d = Paso - resto;
            while (d <= largo)
            {
                float f = Mathx.Clamp01(d / largo);
                salida.Add(a + (b - a) * f);
                d += Paso;
            }
            resto = largo - (d - Paso);
        }
        // The loop closes on itself: a last point hard by the first would double it.
        if (Vec2.Distance(salida[^1], salida[0]) < 1f) salida.RemoveAt(salida.Count - 1);
        return salida;
    }

    /// <summary>
    /// Circular moving average over ±<paramref name="radio"/> points; fixed points keep their
    /// value. With <paramref name="alFijo"/> the window narrows to reach no further than the
    /// nearest fixed point: a full window beside the town would lift the first free point by
    /// the climb ahead of it while the town point next to it stays put, a step in the road.
    /// </summary>
    static float[] Promedio(float[] h, int radio, bool[] fijo, int[]? alFijo = null)
    {
        int n = h.Length;
        var nuevo = new float[n];
        for (int k = 0; k < n; k++)
        {
            if (fijo[k])
            {
                nuevo[k] = h[k];
                continue;
            }
            int r = alFijo is null ? radio : Math.Min(radio, alFijo[k]);
            float suma = 0f;
            for (int o = -r; o <= r; o++) suma += h[((k + o) % n + n) % n];
            nuevo[k] = suma / (2 * r + 1);
        }
        return nuevo;
    }

    /// <summary>Points along the loop, either way, from each point to the nearest fixed one (n when none is).</summary>
    static int[] DistanciaAFijos(bool[] fijo)
    {
        int n = fijo.Length;
        var d = new int[n];
        Array.Fill(d, n);
        // Two laps each way carry the count across the seam at point 0.
        for (int j = 0; j < 2 * n; j++)
        {
            int k = j % n;
            d[k] = fijo[k] ? 0 : Math.Min(d[k], d[(k - 1 + n) % n] + 1);
        }
        for (int j = 2 * n - 1; j >= 0; j--)
        {
            int k = j % n;
            if (!fijo[k]) d[k] = Math.Min(d[k], d[(k + 1) % n] + 1);
        }
        return d;
    }

    static float Acotar(float h, float previo, float limite) => Math.Clamp(h, previo - limite, previo + limite);
}
