namespace Vialuz;

// The city's road model: the race route of the map file, resampled, narrowed, smoothed and laid on the streets.
public sealed partial class Mundo
{
    /// <summary>A sample's half-width is the narrowest within this many samples either side.</summary>
    const int VentanaAncho = 8;
    const float MedioAnchoMaximo = 99f;
    const int PasadasSuavizado = 3;
    /// <summary>The route lies just under the street surface it follows.</summary>
    const float BajoCalle = 0.06f;

    /// <summary>Fills <see cref="via"/>, <see cref="celdasVia"/>, <see cref="medioAncho"/> and the speed tables from the route's corners.</summary>
    public void RutaBogota(Vec2[] ruta, float[] anchos)
    {
        var (puntos, medios) = RemuestreoRuta(ruta, anchos);
        medioAncho = MediosAnchos(medios);
        Vec2[] liso = puntos.ToArray();
        for (int k = 0; k < PasadasSuavizado; k++) liso = Suavizado(liso);

        via.Clear();
        celdasVia.Clear();
        var alturas = new float[liso.Length];
        Parallel.For(0, liso.Length, k => alturas[k] = AlturaCalle(liso[k].X, liso[k].Y) - BajoCalle);
        for (int k = 0; k < liso.Length; k++)
        {
            Vec2 p = liso[k];
            via.Add(new Vec3(p.X, alturas[k], p.Y));
            Vec2i celda = Celda(p.X, p.Y);
            if (!celdasVia.TryGetValue(celda, out var lista)) celdasVia[celda] = lista = new List<int>();
            lista.Add(k);
        }
        Curvatura();
    }

    /// <summary>
    /// About one sample every 2 m around the closed loop: each segment gives its start corner and
    /// its inner points, all with half the width of the corner at the segment's end.
    /// </summary>
    internal static (List<Vec2> puntos, List<float> medios) RemuestreoRuta(Vec2[] ruta, float[] anchos)
    {
        int n = ruta.Length;
        var puntos = new List<Vec2>();
        var medios = new List<float>();
        for (int i = 0; i < n; i++)
        {
            Vec2 a = ruta[i], b = ruta[(i + 1) % n];
            int m = Math.Max(1, Mathx.RoundToInt(Vec2.Distance(a, b) * 0.5f));
            float medio = anchos[(i + 1) % n] * 0.5f;
            for (int j = 0; j < m; j++)
            {
                puntos.Add(Vec2.Lerp(a, b, (float)j / m));
                medios.Add(medio);
            }
        }
        return (puntos, medios);
    }

    /// <summary>Each sample's half-width: the narrowest within 8 samples either side around the loop, at most 99 m.</summary>
    internal static float[] MediosAnchos(List<float> medios)
    {
        int s = medios.Count;
        var tabla = new float[s];
        for (int k = 0; k < s; k++)
        {
            float m = MedioAnchoMaximo;
            for (int d = -VentanaAncho; d <= VentanaAncho; d++) m = MathF.Min(m, medios[(((k + d) % s) + s) % s]);
            tabla[k] = m;
        }
        return tabla;
    }

    /// <summary>One 1 : 2 : 1 pass around the closed loop, every entry from the previous pass.</summary>
    internal static Vec2[] Suavizado(Vec2[] p)
    {
        int s = p.Length;
        var q = new Vec2[s];
        for (int k = 0; k < s; k++)
            q[k] = (p[(k - 1 + s) % s] + 2f * p[k] + p[(k + 1) % s]) * 0.25f;
        return q;
    }
}
