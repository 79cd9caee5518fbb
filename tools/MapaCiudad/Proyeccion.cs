namespace MapaCiudad;

/// <summary>
/// A local flat frame in metres around an origin: east is +x, north is +z. Over a few
/// kilometres the error of this equirectangular frame stays well under a metre.
/// </summary>
public sealed class Proyeccion
{
    const double Radio = 6371008.8;
    const double Grado = Math.PI / 180.0;

    public Proyeccion(double latitud, double longitud)
    {
        Latitud = latitud;
        Longitud = longitud;
        porLon = Radio * Grado * Math.Cos(latitud * Grado);
    }

    readonly double porLon;
    const double PorLat = Radio * Grado;

    public double Latitud { get; }
    public double Longitud { get; }

    public (double x, double z) Plano(double lat, double lon) => ((lon - Longitud) * porLon, (lat - Latitud) * PorLat);

    public (double lat, double lon) Geo(double x, double z) => (Latitud + z / PorLat, Longitud + x / porLon);
}
