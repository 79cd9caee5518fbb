/*
 * Builds a complete city map from street, park, building and relief inputs, writes it to disk and
 * logs a report. Compilar drives it: Caminos gathers the ways in latitude and longitude, then
 * Armar projects them and derives the network, its named corners and the route. With no origin
 * given, Armar runs a second time in a frame centred on the first route. The network, corners,
 * route and projection are shared fields that belong to one frame, so the green areas, building
 * points, relief and distances must be worked out after the last Armar. Compilar also sets the
 * map's side from the route before anything is clipped to it.
 */
using System.Diagnostics;
using NetTopologySuite.Geometries;

namespace MapaCiudad;

/// <summary>Reads the inputs, builds every section of the map and reports what it made.</summary>
public sealed class Compilador
{
    readonly Opciones o;
    readonly TextWriter log;

    public Compilador(Opciones opciones, TextWriter log)
    {
        o = opciones;
        this.log = log;
    }

    /// <summary>
    /// Null until Armar has run; Tramo and the report helpers read these fields, so they need a
    /// finished build.
    /// </summary>
    public Red? red;
    public Dictionary<string, Esquina> esquinas = new();
    public Ruta.Resultado? ruta;
    public Proyeccion? proyeccion;
    public double tam;

    /// <summary>
    /// Kept in latitude and longitude, which lets Armar project the same ways again for another
    /// origin.
    /// </summary>
    List<Camino> caminos = new();

    public Mapa Compilar()
    {
        var reloj = Stopwatch.StartNew();
        caminos = Caminos();
        var (origenLat, origenLon) = o.origen ?? Centro(caminos);
        Armar(new Proyeccion(origenLat, origenLon));
        if (o.origen == null)
        {
            // Centre the map on the route, then build again in that frame.
            var (x0, z0, x1, z1) = Caja(ruta!.puntos);
            // The box centre is in metres of the first frame, so it goes back through that frame's
            // projection before a new one replaces it.
            var (lat, lon) = proyeccion!.Geo((x0 + x1) / 2, (z0 + z1) / 2);
            Armar(new Proyeccion(lat, lon));
        }
        var caja = Caja(ruta!.puntos);
        // The map is a square centred on the origin, so the coordinate farthest from zero on
        // either axis decides how large it must be.
        double extension = Math.Max(Math.Max(Math.Abs(caja.x0), Math.Abs(caja.x1)), Math.Max(Math.Abs(caja.z0), Math.Abs(caja.z1)));
        // The side is rounded up to whole hundreds of metres and is at least the requested one. A
        // route reaching 1234 m with a margin of 200 m needs 2868 m, which gives 2900; a requested
        // 5000 would stay 5000.
        tam = Math.Max(o.tam, Math.Ceiling((extension + o.margen) * 2 / 100) * 100);
        var cuadrado = Geometria.Cuadrado(tam);

        var mapa = new Mapa
        {
            tam = (float)tam,
            res = o.res,
            latitud = (float)proyeccion!.Latitud,
            longitud = (float)proyeccion.Longitud,
        };

        foreach (var c in red!.calles)
        {
            // One street can leave several pieces inside the square, and each becomes its own
            // entry with the same class, width and name.
            var linea = Geometria.Linea(c.nodos.Select(n => red.nodos[n]));
            foreach (var pieza in Recortar(linea, cuadrado))
                mapa.vias.Add(new ViaMapa(c.tipo, c.ancho, c.unaVia, c.nombre, pieza));
        }

        var verdes = Verdes(cuadrado);
        mapa.verdes.AddRange(verdes.Select(v => new Verde(v.tipo, Geometria.AnilloAntihorario(v.poligono))));

        var puntos = PuntosEdificios();
        var t = Stopwatch.StartNew();
        var edificios = new Edificios { semilla = o.semilla };
        // Takes the whole network, not the clipped pieces in mapa.vias, so streets beyond the edge
        // can still close the blocks that cross it.
        mapa.edificios = edificios.Construir(red.calles, red, verdes.Select(v => v.poligono).ToList(), puntos, tam);
        log.WriteLine($"  lotes y edificios: {t.Elapsed.TotalSeconds:F1} s");

        t.Restart();
        // Without a relief file the grid stays at res × res zeros, and the steps below run the
        // same way on flat ground.
        double[] alturas;
        if (o.relieve != null)
        {
            var malla = Entradas.Asc(o.relieve);
            var pie = Pie();
            var lleno = Alturas.Rellenar(malla, o.sabana, pie);
            if (pie != null) log.WriteLine($"  pie de los cerros: {o.pie} ({pie.Count} calles)");
            alturas = Alturas.Muestrear(malla, lleno, proyeccion, tam, o.res);
        }
        else alturas = new double[o.res * o.res];
        var (valores, minimo, rango) = Alturas.Cuantizar(alturas, o.base0);
        mapa.alturas = valores;
        mapa.maxAltura = (float)rango;
        log.WriteLine($"  alturas: {t.Elapsed.TotalSeconds:F1} s");

        mapa.ruta = ruta.puntos;
        mapa.anchos = ruta.anchos;
        // Only the corners on the map: the network reaches past its edge.
        foreach (var e in esquinas.Values.OrderBy(e => e.nombre, StringComparer.Ordinal))
            if (Math.Abs(e.posicion.x) <= tam / 2 && Math.Abs(e.posicion.z) <= tam / 2)
                mapa.puntos.Add((e.nombre, e.posicion.x, e.posicion.z));

        // The full path is taken first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(o.salida))!);
        // The stream has to be closed before the next statement reads the file's length for the
        // log.
        using (var f = File.Create(o.salida)) mapa.Escribir(f);

        log.WriteLine($"Mapa escrito en {o.salida} ({new FileInfo(o.salida).Length / 1024.0 / 1024.0:F2} MB) en {reloj.Elapsed.TotalSeconds:F1} s");
        // minimo is the height of the stored zero, which lies base0 below the lowest sample; the
        // lowest ground is therefore minimo + base0, and the highest minimo + rango.
        log.WriteLine($"  origen {proyeccion.Latitud:F5}, {proyeccion.Longitud:F5}; lado {tam:F0} m; alturas {o.res} × {o.res}, de {minimo + o.base0:F0} m a {minimo + rango:F0} m (rango {rango:F1} m, el cero {o.base0:F0} m bajo la muestra más baja)");
        // Counts clipped pieces, so a street that the edge cuts in two counts twice.
        log.WriteLine($"  calles: {mapa.vias.Count} ({string.Join(", ", Enumerable.Range(0, 6).Select(k => $"clase {k}: {mapa.vias.Count(v => v.tipo == k)}"))})");
        log.WriteLine($"  edificios: {mapa.edificios.Count}; áreas verdes: {mapa.verdes.Count}; esquinas con nombre: {mapa.puntos.Count}");
        log.WriteLine($"  ruta: {ruta.puntos.Count} esquinas, {ruta.largo / 1000:F2} km por {string.Join(", ", CallesDeRuta())}");
        var angostas = ruta.tramos.Where(t => red.calles[t.calle].ancho < Ruta.AnchoMinimo).Sum(t => t.largo);
        log.WriteLine($"    la calle más angosta: {ruta.tramos.Min(t => red.calles[t.calle].ancho):F1} m; {angostas:F0} m por calles de menos de {Ruta.AnchoMinimo:F0} m");
        log.WriteLine($"    por fuente: {string.Join(", ", PorFuente().Select(f => $"{f.origen} {f.largo:F0} m"))}");
        for (int k = 0; k < o.ruta.Count; k++)
        {
            // The modulo closes the circuit: for corners A, B and C the stretches are A to B, B to
            // C and C to A.
            var a = o.ruta[k]; var b = o.ruta[(k + 1) % o.ruta.Count];
            log.WriteLine($"    de \"{a}\" a \"{b}\": {Tramo(a, b):F0} m");
        }
        foreach (var s in red.Sueltos()) log.WriteLine($"  aviso: sin unir a la red: {s}");
        // Relies on the "parche " prefix that Caminos puts in the origin of patch lines; changing
        // it there would empty this list.
        foreach (var c in red.calles.Where(c => c.origen.StartsWith("parche", StringComparison.Ordinal)))
            log.WriteLine($"  parche: {c.nombre} ({Largo(c):F0} m) de {c.origen}");

        if (o.vista != null) Vista(mapa);
        return mapa;
    }

    /// <summary>The streets named by --pie, in latitude and longitude; a name the network lacks is an error.</summary>
    List<IReadOnlyList<(double lat, double lon)>>? Pie()
    {
        if (o.pie == null) return null;
        // Names must match exactly, with or without "Avenida " in front: "Suba" finds "Suba" and
        // "Avenida Suba". Nodes are turned back from metres into degrees.
        var lineas = red!.calles.Where(c => c.nombre == o.pie || c.nombre == "Avenida " + o.pie)
            .Select(c => (IReadOnlyList<(double lat, double lon)>)c.nodos.Select(n => proyeccion!.Geo(red.nodos[n].x, red.nodos[n].z)).ToList())
            .ToList();
        if (lineas.Count == 0) throw new InvalidOperationException($"--pie: ninguna calle se llama \"{o.pie}\" ni \"Avenida {o.pie}\"");
        return lineas;
    }

    /// <summary>Route metres from one named corner to the next in driving order.</summary>
    public double Tramo(string desde, string hasta)
    {
        // Both corners snap to their nearest route vertex, and the walk goes forward only,
        // wrapping at the end. With 10 vertices, from 8 to 1 it adds 8–9, 9–0 and 0–1. Two corners
        // on the same vertex give 0, and a name missing from esquinas throws.
        int i = Cercano(esquinas[desde].posicion), j = Cercano(esquinas[hasta].posicion);
        double s = 0;
        var p = ruta!.puntos;
        for (int k = i; k != j; k = (k + 1) % p.Count)
        {
            var a = p[k]; var b = p[(k + 1) % p.Count];
            s += Math.Sqrt((a.x - b.x) * (a.x - b.x) + (a.z - b.z) * (a.z - b.z));
        }
        return s;
    }

    int Cercano((double x, double z) q)
    {
        var p = ruta!.puntos;
        int mejor = 0;
        for (int k = 1; k < p.Count; k++)
            if (D2(p[k], q) < D2(p[mejor], q)) mejor = k;
        // The strict comparison above keeps the earliest vertex on a tie, which matters if the
        // route passes the same spot twice.
        return mejor;
    }

    /// <summary>
    /// Squared distance: enough for finding the nearest, without a root; Largo takes the root to
    /// get metres.
    /// </summary>
    static double D2((double x, double z) a, (double x, double z) b) => (a.x - b.x) * (a.x - b.x) + (a.z - b.z) * (a.z - b.z);

    IEnumerable<string> CallesDeRuta()
    {
        var tramos = new List<(string nombre, double largo)>();
        foreach (var (c, l) in ruta!.tramos)
        {
            string n = red!.calles[c].nombre;
            // Consecutive stretches with the same name merge before the 50 m filter, so 30 m and
            // 40 m of one street count as 70 m and stay.
            if (tramos.Count > 0 && tramos[^1].nombre == n) tramos[^1] = (n, tramos[^1].largo + l);
            else tramos.Add((n, l));
        }
        // The filter runs after merging, so a short street dropped between two stretches of
        // another leaves that other street listed twice.
        return tramos.Where(t => t.largo >= 50).Select(t => $"{(t.nombre == "" ? "(sin nombre)" : t.nombre)} {t.largo / 1000:F1} km");
    }

    /// <summary>Route metres by the input file their street came from.</summary>
    IEnumerable<(string origen, double largo)> PorFuente() =>
        ruta!.tramos.GroupBy(t => red!.calles[t.calle].origen).Select(g => (g.Key, g.Sum(t => t.largo)));

    double Largo(Calle c)
    {
        double s = 0;
        for (int k = 0; k + 1 < c.nodos.Count; k++) s += Math.Sqrt(D2(red!.nodos[c.nodos[k]], red.nodos[c.nodos[k + 1]]));
        return s;
    }

    List<Camino> Caminos()
    {
        var todos = Entradas.Overpass(o.vias, Path.GetFileName(o.vias));
        // Ids of the main file come first, so its version of a way wins over the extra files, and
        // an earlier extra file wins over a later one. Lines without an id cannot be compared and
        // are added as they are; patches skip the check altogether.
        var vistos = todos.Where(c => c.id != null).Select(c => c.id!.Value).ToHashSet();
        foreach (var archivo in o.viasExtra)
            foreach (var c in Entradas.Lineas(archivo, Path.GetFileName(archivo)))
                if (c.id == null || vistos.Add(c.id.Value)) todos.Add(c);
        foreach (var archivo in o.parches)
            foreach (var c in Entradas.Lineas(archivo, "parche " + Path.GetFileName(archivo)))
                todos.Add(c);
        return todos;
    }

    static (double lat, double lon) Centro(List<Camino> caminos)
    {
        // Middle of the bounding box, not the mean of the points, so densely mapped districts do
        // not pull it. With no points the starting extremes cancel to (0, 0).
        double la0 = double.MaxValue, la1 = double.MinValue, lo0 = double.MaxValue, lo1 = double.MinValue;
        foreach (var c in caminos)
            foreach (var (lat, lon) in c.puntos)
            {
                la0 = Math.Min(la0, lat); la1 = Math.Max(la1, lat);
                lo0 = Math.Min(lo0, lon); lo1 = Math.Max(lo1, lon);
            }
        return ((la0 + la1) / 2, (lo0 + lo1) / 2);
    }

    /// <summary>The network, its corners and the route in one projection.</summary>
    void Armar(Proyeccion p)
    {
        // Replaces all four shared fields from caminos, so a second call leaves nothing in the old
        // frame.
        proyeccion = p;
        red = new Red(p);
        foreach (var c in caminos) red.Agregar(c, o.union);
        esquinas = Esquinas.Buscar(red);
        // Checked before the lookups below, so that one error names all the missing corners
        // together.
        var faltan = o.ruta.Where(n => !esquinas.ContainsKey(n)).ToList();
        if (faltan.Count > 0)
            throw new InvalidOperationException($"Los datos no tienen las esquinas de la ruta: {string.Join(", ", faltan.Select(f => $"\"{f}\""))}");
        var paradas = o.ruta.Select(n =>
        {
            var e = esquinas[n];
            // A corner can hold several network nodes; the route stops at the one closest to the
            // corner's position.
            return e.nodos.MinBy(k => D2(red.nodos[k], e.posicion));
        }).ToList();
        // The stops and their names are parallel lists in driving order.
        ruta = new Ruta(red).Buscar(paradas, o.ruta);
    }

    /// <summary>
    /// Needs at least one point, since Min and Max throw on an empty list.
    /// </summary>
    static (double x0, double z0, double x1, double z1) Caja(List<(double x, double z)> p) =>
        (p.Min(q => q.x), p.Min(q => q.z), p.Max(q => q.x), p.Max(q => q.z));

    static IEnumerable<List<(double x, double z)>> Recortar(LineString linea, Polygon cuadrado)
    {
        // A line wholly inside skips the costlier intersection and keeps its points unchanged.
        if (cuadrado.Contains(linea))
        {
            yield return linea.Coordinates.Select(c => (c.X, c.Y)).ToList();
            yield break;
        }
        var g = linea.Intersection(cuadrado);
        // A street that leaves the square and returns gives several lines, while one that only
        // touches the edge gives a point. The type and point count checks drop points and empty
        // results.
        for (int i = 0; i < g.NumGeometries; i++)
            if (g.GetGeometryN(i) is LineString l && l.NumPoints >= 2)
                yield return l.Coordinates.Select(c => (c.X, c.Y)).ToList();
    }

    /// <summary>Green-area kind: 0 parks and gardens, 1 pitches and playgrounds, 2 paved squares (no trees).</summary>
    public static byte TipoVerde(Rasgo r)
    {
        // Paving is tested first, so a pitch that also carries area:highway is kind 2. Areas
        // matching neither test fall to 0.
        if (r["place"] == "square" || r["highway"] == "pedestrian" || r["leisure"] == "plaza" || r["area:highway"] != null) return 2;
        if (r["leisure"] is "pitch" or "playground" or "sports_centre" or "track" or "stadium") return 1;
        return 0;
    }

    List<(byte tipo, Polygon poligono)> Verdes(Polygon cuadrado)
    {
        var verdes = new List<(byte, Polygon)>();
        if (o.parques == null) return verdes;
        foreach (var r in Entradas.GeoJson(o.parques))
        {
            if (r.tipo is not ("Polygon" or "MultiPolygon")) continue;
            byte tipo = TipoVerde(r);
            foreach (var anillo in r.partes)
            {
                // A closed ring repeats its first point, so a triangle already takes four.
                if (anillo.Count < 4) continue;
                var pol = Geometria.Poligono(anillo.Select(q => proyeccion!.Plano(q.lat, q.lon)).ToList());
                // Buffer(0) rebuilds an invalid ring, such as one that crosses itself, as valid
                // geometry; the intersection below could throw on the raw ring.
                Geometry g = pol.IsValid ? pol : pol.Buffer(0);
                if (!cuadrado.Contains(g)) g = g.Intersection(cuadrado);
                // Repairing or clipping may split an area; each part is kept with the same kind if
                // it covers at least 1 m².
                foreach (var p in Geometria.Poligonos(g))
                    if (p.Area >= 1) verdes.Add((tipo, p));
            }
        }
        return verdes;
    }

    List<PuntoEdificio> PuntosEdificios()
    {
        var l = new List<PuntoEdificio>();
        if (o.edificios == null) return l;
        foreach (var r in Entradas.GeoJson(o.edificios))
        {
            if (r.tipo != "Point") continue;
            double? pisos = Clases.Numero(r["levels"] ?? r["building:levels"]);
            // Also rejects null, so points with no readable floor count are left out instead of
            // becoming zero-height buildings.
            if (pisos is not (>= 1 and <= 200)) continue;
            var (x, z) = proyeccion!.Plano(r.partes[0][0].lat, r.partes[0][0].lon);
            // Math.Round takes halves to the even number: 2.5 floors become 2 and 3.5 become 4.
            l.Add(new PuntoEdificio(x, z, (int)Math.Round(pisos.Value)));
        }
        return l;
    }

    void Vista(Mapa mapa)
    {
        var v = new Vista(o.lado, tam);
        v.Relieve(mapa.alturas, mapa.res, mapa.maxAltura);
        foreach (var g in mapa.verdes) v.Relleno(g.p, g.tipo == 2 ? (0.78, 0.76, 0.70) : (0.45, 0.68, 0.38));
        // Each facade style shifts the grey a little: style 0 gives (0.50, 0.47, 0.50) and style 3
        // gives (0.65, 0.59, 0.56).
        foreach (var e in mapa.edificios) v.Relleno(e.p, (0.50 + e.clase * 0.05, 0.47 + e.clase * 0.04, 0.50 + e.clase * 0.02));
        // Descending class draws service roads first and main roads last, so main roads come out
        // on top at crossings.
        foreach (var c in mapa.vias.OrderByDescending(c => c.tipo))
            v.Linea(c.p, c.ancho, c.tipo switch { 0 => (1.0, 0.85, 0.45), 1 => (1.0, 0.93, 0.65), _ => (0.97, 0.97, 0.97) });
        v.Linea(mapa.ruta, 6, (0.85, 0.1, 0.1), cerrada: true);
        foreach (var n in o.ruta) v.Marca(esquinas[n].posicion.x, esquinas[n].posicion.z, 7, (0.1, 0.2, 0.9));
        // The start mark is smaller and comes after the corner marks, so a corner mark at the same
        // spot still shows around it.
        v.Marca(mapa.ruta[0].x, mapa.ruta[0].z, 4, (1, 1, 1));
        v.Guardar(o.vista!);
        log.WriteLine($"  vista: {o.vista}");
    }
}
