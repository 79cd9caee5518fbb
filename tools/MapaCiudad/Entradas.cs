using System.Globalization;
using System.Text.Json;

namespace MapaCiudad;

/// <summary>A way of the street network as read: its tags and its points, with node ids where the source has them.</summary>
public sealed class Camino
{
    public Dictionary<string, string> etiquetas = new();
    public List<(double lat, double lon)> puntos = new();
    /// <summary>Node ids parallel to <see cref="puntos"/>; absent for sources that only give coordinates.</summary>
    public List<long>? nodos;
    public string origen = "";
    /// <summary>The source's way id, when it has one; a way met twice is kept once.</summary>
    public long? id;

    public string? this[string clave] => etiquetas.TryGetValue(clave, out var v) ? v : null;
}

/// <summary>A feature of a GeoJSON file: its properties and its rings or lines in (lat, lon).</summary>
public sealed class Rasgo
{
    public Dictionary<string, string> propiedades = new();
    public string tipo = "";
    /// <summary>Lines for line features; for polygons only the outer ring of each part.</summary>
    public List<List<(double lat, double lon)>> partes = new();

    public string? this[string clave] => propiedades.TryGetValue(clave, out var v) ? v : null;
}

/// <summary>An ESRI ASCII grid; rows run from north to south.</summary>
public sealed class Malla
{
    public int columnas, filas;
    public double oeste, sur, celda, sinDato;
    public double[] valores = [];

    public double this[int fila, int columna] => valores[fila * columnas + columna];
    public bool Tiene(int fila, int columna) => valores[fila * columnas + columna] != sinDato;
}

public static class Entradas
{
    /// <summary>Ways and their nodes from an Overpass JSON answer (elements of type node and way).</summary>
    public static List<Camino> Overpass(string ruta, string origen)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(ruta));
        var nodos = new Dictionary<long, (double, double)>();
        var caminos = new List<Camino>();
        var elementos = doc.RootElement.GetProperty("elements");
        foreach (var e in elementos.EnumerateArray())
        {
            if (e.GetProperty("type").GetString() == "node")
                nodos[e.GetProperty("id").GetInt64()] = (e.GetProperty("lat").GetDouble(), e.GetProperty("lon").GetDouble());
        }
        foreach (var e in elementos.EnumerateArray())
        {
            if (e.GetProperty("type").GetString() != "way" || !e.TryGetProperty("nodes", out var lista)) continue;
            var c = new Camino { nodos = new List<long>(), origen = origen, id = e.GetProperty("id").GetInt64() };
            if (e.TryGetProperty("tags", out var tags)) c.etiquetas = Propiedades(tags);
            foreach (var n in lista.EnumerateArray())
            {
                long id = n.GetInt64();
                // A way may name nodes the extract left out; it keeps the ones it has.
                if (!nodos.TryGetValue(id, out var p)) continue;
                c.nodos.Add(id);
                c.puntos.Add(p);
            }
            if (c.puntos.Count >= 2) caminos.Add(c);
        }
        return caminos;
    }

    /// <summary>Features of a GeoJSON FeatureCollection (coordinates in [lon, lat] order).</summary>
    public static List<Rasgo> GeoJson(string ruta)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(ruta));
        var rasgos = new List<Rasgo>();
        foreach (var f in doc.RootElement.GetProperty("features").EnumerateArray())
        {
            if (!f.TryGetProperty("geometry", out var g) || g.ValueKind != JsonValueKind.Object) continue;
            var r = new Rasgo { tipo = g.GetProperty("type").GetString() ?? "" };
            if (f.TryGetProperty("properties", out var props) && props.ValueKind == JsonValueKind.Object)
            {
                r.propiedades = Propiedades(props);
                // Sources that keep the original tags in a nested object: those fill what is missing.
                if (props.TryGetProperty("tags", out var tags) && tags.ValueKind == JsonValueKind.Object)
                    foreach (var (k, v) in Propiedades(tags)) r.propiedades.TryAdd(k, v);
            }
            var c = g.GetProperty("coordinates");
            switch (r.tipo)
            {
                case "Point": r.partes.Add([Punto(c)]); break;
                case "MultiPoint": foreach (var p in c.EnumerateArray()) r.partes.Add([Punto(p)]); break;
                case "LineString": r.partes.Add(Linea(c)); break;
                case "MultiLineString": foreach (var l in c.EnumerateArray()) r.partes.Add(Linea(l)); break;
                case "Polygon": r.partes.Add(Linea(c[0])); break;
                case "MultiPolygon": foreach (var p in c.EnumerateArray()) r.partes.Add(Linea(p[0])); break;
                default: continue;
            }
            rasgos.Add(r);
        }
        return rasgos;
    }

    /// <summary>GeoJSON lines as ways, with the feature's properties as tags.</summary>
    public static List<Camino> Lineas(string ruta, string origen)
    {
        var caminos = new List<Camino>();
        foreach (var r in GeoJson(ruta))
        {
            if (r.tipo is not ("LineString" or "MultiLineString")) continue;
            long? id = long.TryParse(r["osm_id"], out long v) ? v : null;
            foreach (var l in r.partes)
                if (l.Count >= 2) caminos.Add(new Camino { etiquetas = r.propiedades, puntos = l, origen = origen, id = id });
        }
        return caminos;
    }

    public static Malla Asc(string ruta)
    {
        var m = new Malla { sinDato = -9999 };
        var cabecera = new Dictionary<string, double>(StringComparer.OrdinalIgnoreCase);
        var valores = new List<double>();
        foreach (string linea in File.ReadLines(ruta))
        {
            var partes = linea.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (partes.Length == 0) continue;
            if (partes.Length == 2 && char.IsLetter(partes[0][0]))
            {
                cabecera[partes[0]] = double.Parse(partes[1], CultureInfo.InvariantCulture);
                continue;
            }
            foreach (string p in partes) valores.Add(double.Parse(p, CultureInfo.InvariantCulture));
        }
        m.columnas = (int)cabecera["ncols"];
        m.filas = (int)cabecera["nrows"];
        m.celda = cabecera["cellsize"];
        m.oeste = cabecera.TryGetValue("xllcorner", out double x) ? x : cabecera["xllcenter"] - m.celda / 2;
        m.sur = cabecera.TryGetValue("yllcorner", out double y) ? y : cabecera["yllcenter"] - m.celda / 2;
        if (cabecera.TryGetValue("nodata_value", out double nd)) m.sinDato = nd;
        if (valores.Count != m.columnas * m.filas)
            throw new InvalidDataException($"{ruta}: {valores.Count} valores para {m.filas} × {m.columnas} celdas");
        m.valores = valores.ToArray();
        return m;
    }

    static (double lat, double lon) Punto(JsonElement c) => (c[1].GetDouble(), c[0].GetDouble());

    static List<(double lat, double lon)> Linea(JsonElement c)
    {
        var l = new List<(double, double)>();
        foreach (var p in c.EnumerateArray()) l.Add(Punto(p));
        return l;
    }

    static Dictionary<string, string> Propiedades(JsonElement o)
    {
        var d = new Dictionary<string, string>();
        foreach (var p in o.EnumerateObject())
        {
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.String: d[p.Name] = p.Value.GetString()!; break;
                case JsonValueKind.Number: d[p.Name] = p.Value.GetRawText(); break;
                case JsonValueKind.True: d[p.Name] = "yes"; break;
                case JsonValueKind.False: d[p.Name] = "no"; break;
            }
        }
        return d;
    }
}
