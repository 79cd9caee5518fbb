/*
 * Turns the command-line arguments into one settings object whose fields start at the Bogotá
 * defaults. Leer walks the arguments as key and value pairs, overwrites the matching field, and
 * checks ranges only after the last pair, so the order of options does not matter except among
 * repeats. Bad input ends in an ArgumentException whose text is meant for the user. Optional
 * inputs become null, or an empty list, when their value is an empty string.
 */
using System.Globalization;

namespace MapaCiudad;

/// <summary>The command line. Every default can be changed, so any city's extract can be compiled.</summary>
public sealed class Opciones
{
    public string vias = "data/bogota/chapinero-vias.overpass.json";
    public List<string> viasExtra = ["data/bogota/vias_extra.geojson"];
    public List<string> parches = ["data/bogota/parches.geojson"];
    public string? parques = "data/bogota/chapinero-parques.geojson";
    public string? edificios = "data/bogota/edificios_puntos.geojson";
    public string? relieve = "data/bogota/cerros_dem.asc";
    public string salida = "assets/Mapas/bogota.bytes";
    public string? vista = "tools/MapaCiudad/vista.png";
    public (double lat, double lon)? origen;
    public double tam = 5000;
    public double margen = 400;
    public int res = 1025;
    public double sabana = 2550;
    /// <summary>The street that runs along the foot of the hills (with or without a leading "Avenida"); null for none.</summary>
    public string? pie = "Carrera 7";
    /// <summary>Metres the lowest ground stands above the map's height zero (the game lays a plane of ground 1.5 m above zero around the city).</summary>
    public double base0 = 5;
    public double union = 3;
    public int semilla = 7;
    public int lado = 2048;
    public List<string> ruta = ["Carrera 7 con Calle 53", "Carrera 7 con Calle 85", "Calle 85 con Carrera 15", "Calle 72 con Carrera 24"];

    public const string Ayuda = """
        MapaCiudad: compila un extracto de OpenStreetMap de una ciudad en el mapa binario del juego.

          --vias ARCHIVO         red vial, JSON de Overpass (nodos y ways)
          --vias-extra ARCHIVO   más calles en GeoJSON (repetible; "" para ninguna)
          --parches ARCHIVO      tramos que faltan en los datos, en GeoJSON (repetible; "" para ninguno)
          --parques ARCHIVO      polígonos de parques y plazas, GeoJSON ("" para ninguno)
          --edificios ARCHIVO    puntos de edificios con "levels", GeoJSON ("" para ninguno)
          --relieve ARCHIVO      malla de elevación ESRI ASCII ("" para ninguna)
          --salida ARCHIVO       mapa compilado (por defecto assets/Mapas/bogota.bytes)
          --vista ARCHIVO        imagen PNG de control ("" para ninguna)
          --origen LAT,LON       centro del mapa (por defecto el centro de la ruta)
          --tam METROS           lado del cuadrado del mapa (crece si la ruta no cabe con su margen)
          --margen METROS        margen mínimo alrededor de la ruta
          --res N                muestras de altura por lado (2^k + 1)
          --sabana METROS        altura de la sabana, el suelo plano lejos de los cerros
          --pie NOMBRE           calle que corre al pie de los cerros, con o sin "Avenida" ("" para ninguna)
          --base METROS          cuánto queda el suelo más bajo sobre la altura cero del mapa
          --union METROS         distancia a la que se unen los extremos de calles sin nodos
          --semilla N            semilla de los lotes, alturas al azar y fachadas
          --lado PIXELES         tamaño de la imagen de control
          --ruta "A;B;C;..."     esquinas de la ruta en orden de carrera (vuelta cerrada)
        """;

    public static Opciones Leer(string[] args)
    {
        var o = new Opciones();
        // Record whether the option has appeared yet: its first use drops the default file and
        // later uses append. So --vias-extra a --vias-extra b gives [a, b], while a lone
        // --vias-extra "" leaves the list empty.
        bool extra = false, parche = false;
        for (int i = 0; i < args.Length; i++)
        {
            string clave = args[i];
            // Help travels as an ArgumentException, and is tested before the missing-value check
            // because it takes no value.
            if (clave is "-h" or "--ayuda" or "--help") throw new ArgumentException(Ayuda);
            if (i + 1 >= args.Length) throw new ArgumentException($"Falta el valor de {clave}\n\n{Ayuda}");
            // Takes the next argument whatever it looks like, so in "--vias --tam" the second word
            // becomes the file name; ++i also keeps the loop from reading it as a key.
            string v = args[++i];
            switch (clave)
            {
                case "--vias": o.vias = v; break;
                case "--vias-extra":
                    if (!extra) { o.viasExtra.Clear(); extra = true; }
                    if (v != "") o.viasExtra.Add(v);
                    break;
                case "--parches":
                    if (!parche) { o.parches.Clear(); parche = true; }
                    if (v != "") o.parches.Add(v);
                    break;
                case "--parques": o.parques = v == "" ? null : v; break;
                case "--edificios": o.edificios = v == "" ? null : v; break;
                case "--relieve": o.relieve = v == "" ? null : v; break;
                case "--salida": o.salida = v; break;
                case "--vista": o.vista = v == "" ? null : v; break;
                case "--origen":
                    // The comma separates the two numbers, so decimals need a point: 4,65,-74,06
                    // would split into four parts and be rejected.
                    var p = v.Split(',');
                    if (p.Length != 2) throw new ArgumentException($"--origen espera LAT,LON, no \"{v}\"");
                    o.origen = (Doble(p[0], clave), Doble(p[1], clave));
                    break;
                case "--tam": o.tam = Doble(v, clave); break;
                case "--margen": o.margen = Doble(v, clave); break;
                case "--res": o.res = Entero(v, clave); break;
                case "--sabana": o.sabana = Doble(v, clave); break;
                case "--pie": o.pie = v == "" ? null : v; break;
                case "--base": o.base0 = Doble(v, clave); break;
                case "--union": o.union = Doble(v, clave); break;
                case "--semilla": o.semilla = Entero(v, clave); break;
                case "--lado": o.lado = Entero(v, clave); break;
                // Blank pieces and surrounding spaces are dropped, so "A; B;;" yields two corners;
                // a repeated --ruta replaces the whole list.
                case "--ruta": o.ruta = v.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList(); break;
                default: throw new ArgumentException($"Opción desconocida {clave}\n\n{Ayuda}");
            }
        }
        // A power of two shares no bits with the number below it: 1025 gives 1024 & 1023 = 0 and
        // passes, 1000 gives 999 & 998 = 998 and fails. The test for res < 2 is needed because 1
        // would give 0 & -1 = 0 and slip through.
        if (o.res < 2 || ((o.res - 1) & (o.res - 2)) != 0) throw new ArgumentException($"--res debe ser 2^k + 1, no {o.res}");
        if (o.ruta.Count < 2) throw new ArgumentException("--ruta necesita al menos dos esquinas");
        // A margin of zero is accepted; only negative ones are refused. NaN, which would pass
        // these comparisons, has already been stopped in Doble.
        if (o.tam <= 0 || o.margen < 0) throw new ArgumentException("--tam y --margen deben ser positivos");
        if (o.base0 < 0) throw new ArgumentException("--base no puede ser negativa");
        return o;
    }

    /// <summary>
    /// Invariant culture makes 0.5 read the same on every machine, whatever its decimal separator.
    /// TryParse accepts NaN and infinities, hence the IsFinite test.
    /// </summary>
    static double Doble(string v, string clave) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d)
            ? d : throw new ArgumentException($"{clave}: \"{v}\" no es un número");

    /// <summary>
    /// A fraction such as 2.5 or a value beyond 32 bits fails the parse and gets the same message.
    /// </summary>
    static int Entero(string v, string clave) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int d) ? d : throw new ArgumentException($"{clave}: \"{v}\" no es un entero");
}
