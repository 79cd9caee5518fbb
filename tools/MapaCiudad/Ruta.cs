namespace MapaCiudad;

/// <summary>
/// The closed race route: shortest paths on the street network through named corners, each
/// street weighted by its class so the loop keeps to the main roads. A race closes its streets,
/// so one-way directions do not bind it; a stretch already driven is not driven again.
/// </summary>
public sealed class Ruta
{
    /// <summary>Cost per metre by street class: main roads cheapest, residential several times dearer.</summary>
    public static readonly double[] PesoPorTipo = [1.0, 1.4, 2.0, 3.5, 5.0, 10.0];

    /// <summary>
    /// Streets narrower than this cannot take two cars abreast on the grid: each of their metres
    /// costs <see cref="PenaAngosta"/> times more, so the route keeps to wider streets wherever
    /// the network allows and uses a narrow one only where there is no other way.
    /// </summary>
    public const float AnchoMinimo = 7f;
    public const double PenaAngosta = 25;

    /// <summary>Metres along a street after which a leg counts as having driven it.</summary>
    public const double TramoPropio = 100;

    readonly Red red;
    readonly List<(int a, int b, double largo, int calle)> tramos = new();
    readonly List<int>[] vecinos;

    public Ruta(Red red)
    {
        this.red = red;
        vecinos = new List<int>[red.nodos.Count];
        for (int i = 0; i < vecinos.Length; i++) vecinos[i] = new();
        for (int c = 0; c < red.calles.Count; c++)
        {
            var n = red.calles[c].nodos;
            for (int k = 0; k + 1 < n.Count; k++)
            {
                var (pa, pb) = (red.nodos[n[k]], red.nodos[n[k + 1]]);
                double largo = Math.Sqrt((pa.x - pb.x) * (pa.x - pb.x) + (pa.z - pb.z) * (pa.z - pb.z));
                int t = tramos.Count;
                tramos.Add((n[k], n[k + 1], largo, c));
                vecinos[n[k]].Add(t);
                vecinos[n[k + 1]].Add(t);
            }
        }
    }

    /// <summary>Corner points in driving order (the last joins the first) and the street width at each.</summary>
    public sealed record Resultado(List<(double x, double z)> puntos, List<float> anchos, List<int> calles, double largo)
    {
        /// <summary>The loop stretch by stretch before simplifying: the street of each and its length.</summary>
        public List<(int calle, double largo)> tramos = new();
    }

    /// <summary>
    /// The loop through <paramref name="paradas"/> (network nodes, in driving order, back to the
    /// first). Throws when a leg has no path that avoids the stretches already used.
    /// </summary>
    public Resultado Buscar(IReadOnlyList<int> paradas, IReadOnlyList<string>? nombres = null)
    {
        var usados = new bool[tramos.Count];
        var camino = new List<int>(); // tramos in order
        var nodosCamino = new List<int> { paradas[0] };
        for (int p = 0; p < paradas.Count; p++)
        {
            int desde = paradas[p], hasta = paradas[(p + 1) % paradas.Count];
            var tramo = Dijkstra(desde, hasta, usados)
                ?? throw new InvalidOperationException($"No hay camino de {Nombre(nombres, p)} a {Nombre(nombres, (p + 1) % paradas.Count)} sin repetir calles");
            var porNombre = new Dictionary<string, double>();
            foreach (int t in tramo)
            {
                usados[t] = true;
                camino.Add(t);
                var (a, b, l, c) = tramos[t];
                nodosCamino.Add(nodosCamino[^1] == a ? b : a);
                string nombre = red.calles[c].nombre;
                if (nombre != "") porNombre[nombre] = porNombre.GetValueOrDefault(nombre) + l;
            }
            // A street the loop has driven along (not just crossed) is closed to the later legs,
            // both carriageways of it.
            foreach (var (nombre, l) in porNombre)
            {
                if (l < TramoPropio) continue;
                for (int t = 0; t < tramos.Count; t++)
                    if (red.calles[tramos[t].calle].nombre == nombre) usados[t] = true;
            }
        }
        // nodosCamino ends where it began; corner k's width is that of the stretch arriving at it.
        var puntos = new List<(double, double)>();
        var anchos = new List<float>();
        var calles = new List<int>();
        double largo = 0;
        for (int k = 0; k < camino.Count; k++)
        {
            var (_, _, l, c) = tramos[camino[k]];
            largo += l;
            puntos.Add(red.nodos[nodosCamino[k + 1]]);
            anchos.Add(red.calles[c].ancho);
            calles.Add(c);
        }
        // Start the list at the first stop, which is the last point reached.
        puntos.Insert(0, puntos[^1]); puntos.RemoveAt(puntos.Count - 1);
        anchos.Insert(0, anchos[^1]); anchos.RemoveAt(anchos.Count - 1);
        calles.Insert(0, calles[^1]); calles.RemoveAt(calles.Count - 1);
        var simple = Simplificar(new Resultado(puntos, anchos, calles, largo));
        simple.tramos = camino.Select(t => (tramos[t].calle, tramos[t].largo)).ToList();
        return simple;
    }

    static string Nombre(IReadOnlyList<string>? nombres, int i) => nombres != null ? $"\"{nombres[i]}\"" : $"la parada {i}";

    List<int>? Dijkstra(int desde, int hasta, bool[] usados)
    {
        int n = red.nodos.Count;
        var dist = new double[n];
        var llegada = new int[n];
        Array.Fill(dist, double.PositiveInfinity);
        Array.Fill(llegada, -1);
        dist[desde] = 0;
        var cola = new PriorityQueue<int, double>();
        cola.Enqueue(desde, 0);
        while (cola.TryDequeue(out int u, out double du))
        {
            if (du > dist[u]) continue;
            if (u == hasta) break;
            foreach (int t in vecinos[u])
            {
                if (usados[t]) continue;
                var (a, b, l, c) = tramos[t];
                int v = a == u ? b : a;
                var calle = red.calles[c];
                double dv = du + l * PesoPorTipo[calle.tipo] * (calle.ancho < AnchoMinimo ? PenaAngosta : 1);
                if (dv < dist[v]) { dist[v] = dv; llegada[v] = t; cola.Enqueue(v, dv); }
            }
        }
        if (double.IsPositiveInfinity(dist[hasta])) return null;
        var camino = new List<int>();
        for (int v = hasta; v != desde;)
        {
            int t = llegada[v];
            camino.Add(t);
            v = tramos[t].a == v ? tramos[t].b : tramos[t].a;
        }
        camino.Reverse();
        return camino;
    }

    /// <summary>
    /// Drops corners that lie within 0.25 m of the line through their neighbours (and repeated
    /// points), except where the route enters or leaves a street narrower than
    /// <see cref="AnchoMinimo"/>; a kept corner takes the narrowest width of the stretches it stands for.
    /// </summary>
    public static Resultado Simplificar(Resultado r, double tolerancia = 0.25)
    {
        var p = r.puntos;
        int n = p.Count;
        var guardar = new bool[n];
        guardar[0] = true;
        int ultimo = 0;
        for (int k = 1; k < n; k++)
        {
            // Keep k when some point between the last kept one and k + 1 strays from that chord.
            int sig = (k + 1) % n;
            // Where the route enters or leaves a narrow street a corner stays, so the narrow
            // width is not lent to the long straight it would otherwise join.
            bool recto = (r.anchos[k] < AnchoMinimo) == (r.anchos[sig] < AnchoMinimo);
            for (int m = ultimo + 1; m <= k && recto; m++)
                recto = Desvio(p[m], p[ultimo], p[sig]) <= tolerancia;
            if (!recto) { guardar[k] = true; ultimo = k; }
        }
        var puntos = new List<(double, double)>();
        var anchos = new List<float>();
        var calles = new List<int>();
        float angosto = float.MaxValue;
        for (int k = 1; k <= n; k++)
        {
            int i = k % n;
            angosto = Math.Min(angosto, r.anchos[i]);
            if (!guardar[i]) continue;
            if (puntos.Count > 0 && Desvio(p[i], puntos[^1], puntos[^1]) < 0.01 && i != 0) continue;
            puntos.Add(p[i]);
            anchos.Add(angosto);
            calles.Add(r.calles[i]);
            angosto = float.MaxValue;
        }
        // Put the first stop back at the front.
        puntos.Insert(0, puntos[^1]); puntos.RemoveAt(puntos.Count - 1);
        anchos.Insert(0, anchos[^1]); anchos.RemoveAt(anchos.Count - 1);
        calles.Insert(0, calles[^1]); calles.RemoveAt(calles.Count - 1);
        return new Resultado(puntos, anchos, calles, r.largo);
    }

    /// <summary>Distance of p from the segment a–b.</summary>
    static double Desvio((double x, double z) p, (double x, double z) a, (double x, double z) b)
    {
        double dx = b.x - a.x, dz = b.z - a.z, l2 = dx * dx + dz * dz;
        double t = l2 <= 0 ? 0 : Math.Clamp(((p.x - a.x) * dx + (p.z - a.z) * dz) / l2, 0, 1);
        double ex = a.x + dx * t - p.x, ez = a.z + dz * t - p.z;
        return Math.Sqrt(ex * ex + ez * ez);
    }
}
