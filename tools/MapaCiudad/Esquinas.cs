using System.Text.RegularExpressions;

namespace MapaCiudad;

/// <summary>A named crossing of two streets: its position and the network nodes the two share there.</summary>
public sealed record Esquina(string nombre, (double x, double z) posicion, List<int> nodos);

/// <summary>
/// Street corners named the way the city names its addresses: "Carrera 7 con Calle 53". Calles
/// and diagonales run one way, carreras and transversales the other; a plain "Avenida …" may
/// cross either.
/// </summary>
public static partial class Esquinas
{
    [GeneratedRegex(@"^(?:Avenida\s+)?(Calle|Carrera|Diagonal|Transversal)\s+(\S.*)$", RegexOptions.CultureInvariant)]
    private static partial Regex Numerada();

    /// <summary>The street's name for corners and its group (0 calle-like, 1 carrera-like, 2 avenue), or null.</summary>
    public static (string nombre, int grupo)? Identidad(string nombre)
    {
        nombre = Regex.Replace(nombre.Trim(), @"\s+", " ");
        var m = Numerada().Match(nombre);
        if (m.Success)
        {
            string tipo = m.Groups[1].Value;
            int grupo = tipo is "Calle" or "Diagonal" ? 0 : 1;
            return ($"{tipo} {m.Groups[2].Value}", grupo);
        }
        if (nombre.StartsWith("Avenida ", StringComparison.Ordinal) && nombre.Length > 8) return (nombre, 2);
        return null;
    }

    /// <summary>
    /// Every crossing of two differently named streets of different groups, both ways round. Where
    /// the pair meets at several nodes (dual carriageways), the corner is the mean of the largest
    /// group of nodes lying within <paramref name="radio"/> metres of each other.
    /// </summary>
    public static Dictionary<string, Esquina> Buscar(Red red, double radio = 60)
    {
        var identidades = new List<(string nombre, int grupo)>[red.nodos.Count];
        foreach (var calle in red.calles)
        {
            if (Identidad(calle.nombre) is not { } id) continue;
            foreach (int n in calle.nodos)
            {
                var l = identidades[n] ??= new();
                if (!l.Contains(id)) l.Add(id);
            }
        }
        var pares = new SortedDictionary<(string, string), List<int>>();
        for (int n = 0; n < identidades.Length; n++)
        {
            var l = identidades[n];
            if (l == null || l.Count < 2) continue;
            foreach (var a in l)
            foreach (var b in l)
            {
                if (a.grupo == b.grupo && a.grupo != 2) continue;
                if (string.CompareOrdinal(a.nombre, b.nombre) >= 0) continue;
                if (!pares.TryGetValue((a.nombre, b.nombre), out var nodos)) pares[(a.nombre, b.nombre)] = nodos = new();
                nodos.Add(n);
            }
        }
        var esquinas = new Dictionary<string, Esquina>();
        foreach (var ((a, b), nodos) in pares)
        {
            var grupo = Grupo(red, nodos, radio);
            double x = 0, z = 0;
            foreach (int n in grupo) { x += red.nodos[n].x; z += red.nodos[n].z; }
            var p = (x / grupo.Count, z / grupo.Count);
            esquinas[$"{a} con {b}"] = new Esquina($"{a} con {b}", p, grupo);
            esquinas[$"{b} con {a}"] = new Esquina($"{b} con {a}", p, grupo);
        }
        return esquinas;
    }

    static List<int> Grupo(Red red, List<int> nodos, double radio)
    {
        List<int> mejor = [];
        foreach (int c in nodos)
        {
            var g = nodos.Where(n => Dist(red.nodos[n], red.nodos[c]) <= radio).ToList();
            if (g.Count > mejor.Count) mejor = g;
        }
        return mejor;
    }

    static double Dist((double x, double z) a, (double x, double z) b) => Math.Sqrt((a.x - b.x) * (a.x - b.x) + (a.z - b.z) * (a.z - b.z));
}
