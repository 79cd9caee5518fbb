using NetTopologySuite.Geometries;
using NetTopologySuite.Index.Strtree;
using NetTopologySuite.Operation.Polygonize;
using NetTopologySuite.Operation.Union;
using NetTopologySuite.Simplify;

namespace MapaCiudad;

/// <summary>A building: roof height above its ground, facade style 0..3, counter-clockwise footprint.</summary>
public sealed record Edificio(float alto, byte clase, List<(double x, double z)> p);

/// <summary>A real building's centre point and its number of floors.</summary>
public readonly record struct PuntoEdificio(double x, double z, int pisos);

/// <summary>
/// Buildings derived from the street network where the data has no footprints: the blocks the
/// streets enclose, pulled in by the street half-widths and the sidewalk, cut into lots along
/// their edges. A lot takes its height from the nearest real building point of its block, else
/// from a seeded draw for its size.
/// </summary>
public sealed class Edificios
{
    public double anden = 3;
    public double frenteMin = 9, frenteMax = 20;
    public double fondoMin = 12, fondoMax = 24;
    public double areaMinLote = 35;
    /// <summary>Blocks larger than this (hills, golf courses) are left without buildings.</summary>
    public double areaMaxManzana = 150_000;
    public double alturaPiso = 3;
    public int semilla = 7;

    /// <summary>The areas enclosed by the centrelines (and the map's border), in a fixed order.</summary>
    public static List<Polygon> Manzanas(IEnumerable<LineString> ejes, Polygon? borde)
    {
        var lineas = new List<Geometry>(ejes);
        if (borde != null) lineas.Add(borde.ExteriorRing);
        var nodadas = UnaryUnionOp.Union(Geometria.Fabrica.BuildGeometry(lineas));
        var pol = new Polygonizer();
        pol.Add(nodadas);
        var manzanas = pol.GetPolygons().OfType<Polygon>().Where(p => p.Area > 1).ToList();
        manzanas.Sort((a, b) =>
        {
            var ca = a.InteriorPoint.Coordinate; var cb = b.InteriorPoint.Coordinate;
            int c = ca.X.CompareTo(cb.X);
            return c != 0 ? c : ca.Y.CompareTo(cb.Y);
        });
        return manzanas;
    }

    /// <summary>All buildings of the map, block by block in a fixed order.</summary>
    public List<Edificio> Construir(IReadOnlyList<Calle> calles, Red red, IReadOnlyList<Polygon> verdes, IReadOnlyList<PuntoEdificio> puntos, double tam)
    {
        var borde = Geometria.Cuadrado(tam);
        var ejes = calles.Where(c => c.tipo <= 4).Select(c => Geometria.Linea(c.nodos.Select(n => red.nodos[n]))).ToList();
        // Streets past the edge enclose blocks too; only what lies on the map is kept.
        var manzanas = Manzanas(ejes, borde)
            .SelectMany(m => borde.Contains(m) ? [m] : Geometria.Poligonos(m.Intersection(borde)))
            .Where(m => m.Area > 1).ToList();

        var franjas = new STRtree<Geometry>();
        foreach (var c in calles)
        {
            var g = Geometria.Linea(c.nodos.Select(n => red.nodos[n])).Buffer(c.ancho / 2 + anden, 4);
            franjas.Insert(g.EnvelopeInternal, g);
        }
        franjas.Build();
        var parques = new STRtree<Geometry>();
        foreach (var v in verdes) parques.Insert(v.EnvelopeInternal, v);
        parques.Build();
        var reales = new STRtree<PuntoEdificio>();
        foreach (var p in puntos) reales.Insert(new Envelope(p.x, p.x, p.z, p.z), p);
        reales.Build();

        var porManzana = new List<Edificio>[manzanas.Count];
        Parallel.For(0, manzanas.Count, b =>
        {
            porManzana[b] = Manzana(manzanas[b], b, franjas, parques, reales);
        });
        return porManzana.SelectMany(l => l).ToList();
    }

    List<Edificio> Manzana(Polygon manzana, int indice, STRtree<Geometry> franjas, STRtree<Geometry> parques, STRtree<PuntoEdificio> reales)
    {
        var salida = new List<Edificio>();
        if (manzana.Area > areaMaxManzana) return salida;
        var azar = new Random(unchecked(semilla * 1_000_003 + indice));
        Geometry solar;
        try
        {
            var quitar = new List<Geometry>();
            quitar.AddRange(franjas.Query(manzana.EnvelopeInternal).Where(g => g.Intersects(manzana)));
            quitar.AddRange(parques.Query(manzana.EnvelopeInternal).Where(g => g.Intersects(manzana)));
            solar = quitar.Count == 0 ? manzana : manzana.Difference(Geometria.Poligonal(UnaryUnionOp.Union(quitar)));
        }
        catch (Exception e) when (e is TopologyException or ArgumentException) { return salida; }

        var dentro = reales.Query(manzana.EnvelopeInternal)
            .Where(p => manzana.Contains(Geometria.Fabrica.CreatePoint(new Coordinate(p.x, p.z)))).ToList();

        foreach (var pieza in Geometria.Poligonos(solar))
        {
            if (pieza.Area < areaMinLote * 2) continue;
            foreach (var lote in Lotes(pieza, azar))
            {
                var c = lote.Centroid.Coordinate;
                float alto;
                if (dentro.Count > 0)
                {
                    var cerca = dentro.MinBy(p => (p.x - c.X) * (p.x - c.X) + (p.z - c.Y) * (p.z - c.Y));
                    alto = (float)(cerca.pisos * alturaPiso);
                }
                else alto = (float)(PisosAlAzar(lote.Area, azar) * alturaPiso);
                byte clase = (byte)azar.Next(4);
                var anillo = Geometria.SinColineales(Geometria.AnilloAntihorario(lote));
                if (anillo.Count >= 3) salida.Add(new Edificio(alto, clase, anillo));
            }
        }
        return salida;
    }

    /// <summary>Floors for a lot with no real building in its block: bigger lots, taller buildings.</summary>
    public static int PisosAlAzar(double area, Random azar)
    {
        var (lo, hi) = area < 120 ? (1, 3) : area < 300 ? (2, 5) : area < 700 ? (3, 8) : (4, 12);
        double u = azar.NextDouble();
        return lo + (int)(u * u * (hi - lo + 1));
    }

    /// <summary>
    /// Lots along the piece's outline: each edge is cut into frontages, each frontage a strip
    /// reaching inwards, clipped to the piece and to the lots already placed.
    /// </summary>
    public List<Polygon> Lotes(Polygon pieza, Random azar)
    {
        var lotes = new List<Polygon>();
        var simple = DouglasPeuckerSimplifier.Simplify(pieza, 0.5) as Polygon ?? pieza;
        if (simple.IsEmpty) return lotes;
        var anillo = Geometria.AnilloAntihorario(simple);
        Geometry? ocupado = null;
        int n = anillo.Count;
        for (int k = 0; k < n; k++)
        {
            var a = anillo[k]; var b = anillo[(k + 1) % n];
            double dx = b.x - a.x, dz = b.z - a.z, largo = Math.Sqrt(dx * dx + dz * dz);
            if (largo < 5) continue;
            double ux = dx / largo, uz = dz / largo;
            // Inwards is to the left of a counter-clockwise edge.
            double nx = -uz, nz = ux;
            double s = 0;
            while (largo - s >= 4)
            {
                double frente = frenteMin + azar.NextDouble() * (frenteMax - frenteMin);
                if (largo - s - frente < frenteMin) frente = largo - s;
                double fondo = fondoMin + azar.NextDouble() * (fondoMax - fondoMin);
                double s1 = s + frente;
                var rect = Geometria.Poligono(new List<(double, double)>
                {
                    (a.x + ux * s, a.z + uz * s),
                    (a.x + ux * s1, a.z + uz * s1),
                    (a.x + ux * s1 + nx * fondo, a.z + uz * s1 + nz * fondo),
                    (a.x + ux * s + nx * fondo, a.z + uz * s + nz * fondo),
                });
                s = s1;
                try
                {
                    Geometry lote = rect.Intersection(pieza);
                    if (ocupado != null) lote = lote.Difference(ocupado);
                    foreach (var p in Geometria.Poligonos(lote))
                    {
                        var limpio = DouglasPeuckerSimplifier.Simplify(p, 0.2) as Polygon;
                        if (limpio == null || limpio.IsEmpty || limpio.Area < areaMinLote) continue;
                        // Slivers left where two edges' strips meet are not buildings.
                        if (2 * limpio.Area / limpio.Length < 2.2) continue;
                        var sinAgujeros = Geometria.Fabrica.CreatePolygon(limpio.Shell);
                        lotes.Add(sinAgujeros);
                        ocupado = ocupado == null ? sinAgujeros : Geometria.Poligonal(ocupado.Union(sinAgujeros));
                    }
                }
                catch (Exception e) when (e is TopologyException or ArgumentException) { }
            }
        }
        return lotes;
    }
}
