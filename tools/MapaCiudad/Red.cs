namespace MapaCiudad;

/// <summary>A drivable street: class, width, one-way flag, name and its nodes in way order.</summary>
public sealed class Calle
{
    public int tipo;
    public float ancho;
    public bool unaVia;
    public string nombre = "";
    public List<int> nodos = new();
    public string origen = "";
}

/// <summary>
/// The street network in the map plane: nodes shared by the streets that meet there, so that
/// crossings and routes can be found on it.
/// </summary>
public sealed class Red
{
    public readonly List<(double x, double z)> nodos = new();
    public readonly List<Calle> calles = new();
    readonly List<(int calle, int nodo, string texto)> extremos = new();

    /// <summary>Ends of ways from coordinate-only sources that no other street reaches.</summary>
    public IEnumerable<string> Sueltos()
    {
        var usos = new int[nodos.Count];
        foreach (var c in calles) foreach (int n in c.nodos) usos[n]++;
        return extremos.Where(e => e.calle < calles.Count && usos[e.nodo] == 1).Select(e => e.texto);
    }

    readonly Dictionary<long, int> porId = new();
    readonly Dictionary<(long, long), int> porCoordenada = new();
    readonly Dictionary<(int, int), List<int>> celdas = new();
    const double Celda = 20;

    public Red(Proyeccion proyeccion) => this.proyeccion = proyeccion;

    readonly Proyeccion proyeccion;

    /// <summary>
    /// Adds a way when it is drivable. Ways with node ids share nodes by id; ways with only
    /// coordinates share a node where a coordinate repeats exactly, and their two ends join the
    /// nearest node within <paramref name="union"/> metres.
    /// </summary>
    public Calle? Agregar(Camino c, double union)
    {
        int tipo = Clases.Tipo(c["highway"]);
        if (tipo < 0) return null;
        if (c["area"] == "yes" || c["access"] is "no" or "private") return null;
        var calle = new Calle
        {
            tipo = tipo,
            ancho = Clases.Ancho(tipo, c["width"], c["lanes"]),
            nombre = c["name"] ?? "",
            origen = c.origen,
        };
        int sentido = Clases.Sentido(c["oneway"], c["junction"]);
        calle.unaVia = sentido != 0;
        int n = c.puntos.Count;
        for (int k = 0; k < n; k++)
        {
            var (lat, lon) = c.puntos[k];
            var clave = Clave(lat, lon);
            int nodo;
            if (c.nodos != null)
            {
                if (!porId.TryGetValue(c.nodos[k], out nodo))
                {
                    nodo = porCoordenada.TryGetValue(clave, out int igual) ? igual : Nuevo(proyeccion.Plano(lat, lon), clave);
                    porId[c.nodos[k]] = nodo;
                }
            }
            else if (!porCoordenada.TryGetValue(clave, out nodo))
            {
                var p = proyeccion.Plano(lat, lon);
                bool extremo = k == 0 || k == n - 1;
                nodo = extremo ? Cercano(p, union) : -1;
                if (nodo < 0) nodo = Nuevo(p, clave);
                if (extremo) extremos.Add((calles.Count, nodo, $"{calle.nombre} ({c.origen}), extremo {(k == 0 ? "inicial" : "final")}"));
            }
            if (calle.nodos.Count > 0 && calle.nodos[^1] == nodo) continue;
            calle.nodos.Add(nodo);
        }
        if (calle.nodos.Count < 2) return null;
        // A way drawn against its one-way direction is stored in driving order.
        if (sentido < 0) calle.nodos.Reverse();
        calles.Add(calle);
        return calle;
    }

    int Nuevo((double x, double z) p, (long, long) clave)
    {
        int i = nodos.Count;
        nodos.Add(p);
        porCoordenada[clave] = i;
        var c = ((int)Math.Floor(p.x / Celda), (int)Math.Floor(p.z / Celda));
        if (!celdas.TryGetValue(c, out var l)) celdas[c] = l = new List<int>();
        l.Add(i);
        return i;
    }

    /// <summary>The nearest node within <paramref name="radio"/> metres, or −1.</summary>
    public int Cercano((double x, double z) p, double radio)
    {
        int mejor = -1;
        double d2Mejor = radio * radio;
        int r = (int)Math.Ceiling(radio / Celda);
        int cx = (int)Math.Floor(p.x / Celda), cz = (int)Math.Floor(p.z / Celda);
        for (int i = -r; i <= r; i++)
        for (int j = -r; j <= r; j++)
        {
            if (!celdas.TryGetValue((cx + i, cz + j), out var l)) continue;
            foreach (int k in l)
            {
                double dx = nodos[k].x - p.x, dz = nodos[k].z - p.z, d2 = dx * dx + dz * dz;
                if (d2 <= d2Mejor) { d2Mejor = d2; mejor = k; }
            }
        }
        return mejor;
    }

    static (long, long) Clave(double lat, double lon) => ((long)Math.Round(lat * 1e7), (long)Math.Round(lon * 1e7));
}
