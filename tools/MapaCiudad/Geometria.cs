using NetTopologySuite;
using NetTopologySuite.Geometries;

namespace MapaCiudad;

/// <summary>The geometry factory of the compiler, with the robust overlay, and small conversions.</summary>
public static class Geometria
{
    public static readonly GeometryFactory Fabrica = new NtsGeometryServices(GeometryOverlay.NG).CreateGeometryFactory();

    public static LineString Linea(IEnumerable<(double x, double z)> puntos) =>
        Fabrica.CreateLineString(puntos.Select(p => new Coordinate(p.x, p.z)).ToArray());

    /// <summary>A polygon from an open or closed ring of points.</summary>
    public static Polygon Poligono(IReadOnlyList<(double x, double z)> anillo)
    {
        var c = anillo.Select(p => new Coordinate(p.x, p.z)).ToList();
        if (!c[0].Equals2D(c[^1])) c.Add(c[0].Copy());
        return Fabrica.CreatePolygon(c.ToArray());
    }

    public static Polygon Cuadrado(double tam) => Fabrica.CreatePolygon(new[]
    {
        new Coordinate(-tam / 2, -tam / 2), new Coordinate(tam / 2, -tam / 2), new Coordinate(tam / 2, tam / 2),
        new Coordinate(-tam / 2, tam / 2), new Coordinate(-tam / 2, -tam / 2),
    });

    /// <summary>The polygons of any geometry (a polygon, a multipolygon or a collection).</summary>
    public static IEnumerable<Polygon> Poligonos(Geometry g)
    {
        for (int i = 0; i < g.NumGeometries; i++)
        {
            var p = g.GetGeometryN(i);
            if (p is Polygon pol && !pol.IsEmpty) yield return pol;
            else if (p is GeometryCollection c && !ReferenceEquals(c, g)) foreach (var q in Poligonos(c)) yield return q;
        }
    }

    /// <summary>Only the polygons of a geometry, as one polygon or a multipolygon (overlays refuse mixed collections).</summary>
    public static Geometry Poligonal(Geometry g)
    {
        if (g is Polygon or MultiPolygon) return g;
        var l = Poligonos(g).ToArray();
        return l.Length == 1 ? l[0] : Fabrica.CreateMultiPolygon(l);
    }

    /// <summary>The outer ring of a polygon, counter-clockwise (x right, z up), without the repeated closing point.</summary>
    public static List<(double x, double z)> AnilloAntihorario(Polygon p)
    {
        var c = p.ExteriorRing.Coordinates;
        var l = new List<(double, double)>(c.Length);
        for (int i = 0; i < c.Length - 1; i++) l.Add((c[i].X, c[i].Y));
        if (!NetTopologySuite.Algorithm.Orientation.IsCCW(p.ExteriorRing.CoordinateSequence)) l.Reverse();
        return l;
    }

    /// <summary>
    /// The ring without repeated points and without corners that lie on the line through their
    /// neighbours (within <paramref name="tolerancia"/> metres): such corners are no ears, and a
    /// roof triangulated by ear clipping would stay open. Fewer than 3 points left means no area.
    /// </summary>
    public static List<(double x, double z)> SinColineales(List<(double x, double z)> anillo, double tolerancia = 0.01)
    {
        var l = new List<(double x, double z)>(anillo);
        bool cambio = true;
        while (cambio && l.Count >= 3)
        {
            cambio = false;
            for (int i = 0; i < l.Count && l.Count >= 3; i++)
            {
                var a = l[(i - 1 + l.Count) % l.Count]; var b = l[i]; var c = l[(i + 1) % l.Count];
                double dx = c.x - a.x, dz = c.z - a.z, largo = Math.Sqrt(dx * dx + dz * dz);
                double fuera = largo < 1e-9
                    ? Math.Sqrt((b.x - a.x) * (b.x - a.x) + (b.z - a.z) * (b.z - a.z))
                    : Math.Abs((b.x - a.x) * dz - (b.z - a.z) * dx) / largo;
                bool doble = Math.Abs(b.x - a.x) < 1e-6 && Math.Abs(b.z - a.z) < 1e-6;
                if (doble || fuera <= tolerancia)
                {
                    l.RemoveAt(i);
                    i--;
                    cambio = true;
                }
            }
        }
        return l;
    }

    /// <summary>The point of the segment from <paramref name="a"/> to <paramref name="b"/> nearest <paramref name="p"/>.</summary>
    public static (double x, double z) MasCercano((double x, double z) a, (double x, double z) b, (double x, double z) p)
    {
        double dx = b.x - a.x, dz = b.z - a.z, l2 = dx * dx + dz * dz;
        double t = l2 == 0 ? 0 : Math.Clamp(((p.x - a.x) * dx + (p.z - a.z) * dz) / l2, 0, 1);
        return (a.x + t * dx, a.z + t * dz);
    }
}
