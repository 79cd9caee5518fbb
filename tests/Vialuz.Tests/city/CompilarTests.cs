/*
 * Runs the map compiler end to end on a generated street grid. Each compiling test writes its
 * input into a temporary folder, turns command-line style arguments into options, runs Compilador
 * and reads the resulting file back with MapaBogota.Leer. Besides the good run, the tests cover a
 * named street that does not exist, which must stop the work before a map is written, and
 * arguments that option parsing itself refuses.
 */
using System.Globalization;
using System.Text;
using MapaCiudad;

namespace Vialuz.Tests.City;

/// <summary>The whole compiler on a made-up town far from Bogotá, read back by the game's reader.</summary>
public class CompilarTests
{
    /// <summary>An Overpass answer: a 5 × 5 grid of streets 100 m apart around (10 N, 70 W).</summary>
    static string Overpass()
    {
        // Places the grid in degrees from plane metres. No option passes this origin on, yet the
        // map is expected back centred on zero, from −200 to 200 m.
        var p = new Proyeccion(10.0, -70.0);
        var sb = new StringBuilder("{\"elements\": [");
        var partes = new List<string>();
        // Unique because j stays below 10. Both street directions refer to the same ids, and those
        // shared nodes are what make the crossings corners.
        long Id(int i, int j) => 1000 + i * 10 + j;
        for (int i = 0; i <= 4; i++)
            for (int j = 0; j <= 4; j++)
            {
                var (lat, lon) = p.Geo(i * 100 - 200, j * 100 - 200);
                // Invariant culture keeps a decimal comma out of the JSON, and R writes the
                // coordinates without losing precision.
                partes.Add(string.Create(CultureInfo.InvariantCulture, $"{{\"type\":\"node\",\"id\":{Id(i, j)},\"lat\":{lat:R},\"lon\":{lon:R}}}"));
            }
        for (int k = 0; k <= 4; k++)
        {
            // The outer streets are primary, so the main roads form a closed ring for the route to
            // follow.
            string clase = k is 0 or 4 ? "primary" : "residential";
            partes.Add($"{{\"type\":\"way\",\"id\":{k + 1},\"nodes\":[{string.Join(",", Enumerable.Range(0, 5).Select(j => Id(k, j)))}],\"tags\":{{\"highway\":\"{clase}\",\"name\":\"Carrera {k}\",\"lanes\":\"2\"}}}}");
            partes.Add($"{{\"type\":\"way\",\"id\":{k + 11},\"nodes\":[{string.Join(",", Enumerable.Range(0, 5).Select(i => Id(i, k)))}],\"tags\":{{\"highway\":\"{clase}\",\"name\":\"Avenida Calle {k}\",\"oneway\":\"yes\"}}}}");
        }
        // A diagonal between grid nodes (0, 0) and (1, 1), there to prove that footways are
        // dropped.
        partes.Add("{\"type\":\"way\",\"id\":99,\"nodes\":[1000,1011],\"tags\":{\"highway\":\"footway\"}}");
        sb.Append(string.Join(",", partes)).Append("]}");
        return sb.ToString();
    }

    [Fact]
    public void UnExtractoCualquieraDaUnMapaQueElJuegoLee()
    {
        using var dir = new Carpeta();
        File.WriteAllText(dir["vias.json"], Overpass());
        // The resolution has to be 2^k + 1; here 2^5 + 1 = 33.
        var o = Opciones.Leer([
            "--vias", dir["vias.json"], "--vias-extra", "", "--parches", "", "--parques", "", "--edificios", "",
            "--relieve", "", "--salida", dir["mapa.bytes"], "--vista", dir["vista.png"], "--lado", "64",
            "--tam", "600", "--margen", "50", "--res", "33",
            "--ruta", "Carrera 0 con Calle 0;Carrera 0 con Calle 4;Carrera 4 con Calle 4;Carrera 4 con Calle 0",
        ]);
        var log = new StringWriter();
        new Compilador(o, log).Compilar();

        var m = MapaBogota.Leer(File.ReadAllBytes(dir["mapa.bytes"]));
        Assert.Equal(600f, m.tam);
        Assert.Equal(33, m.res);
        Assert.Equal(10, m.viasB.Count); // the footway is left out
        // Widths from the lanes where the way has them, else by class.
        Assert.All(m.viasB.Where(v => v.nombre.StartsWith("Carrera")), v => Assert.Equal(7.4f, v.ancho, 4));
        Assert.Equal(14f, m.viasB.Single(v => v.nombre == "Avenida Calle 0").ancho);
        Assert.Equal(6.5f, m.viasB.Single(v => v.nombre == "Avenida Calle 1").ancho);
        // unaVia runs parallel to viasB, one flag per street in the same order; only the "Avenida
        // Calle" ways carry the oneway tag.
        Assert.Equal(m.viasB.Select(v => v.nombre.StartsWith("Avenida")), m.unaVia);
        // The loop round the main roads, from the first corner, in driving order.
        Assert.Equal([new Vec2(-200, -200), new Vec2(-200, 200), new Vec2(200, 200), new Vec2(200, -200)],
            m.ruta.Select(q => new Vec2(MathF.Round(q.X), MathF.Round(q.Y))));
        Assert.Equal(new Vec2(-200, 200), Redondo(m.puntos["Carrera 0 con Calle 4"]));
        // Corners answer to either order of names, without "Avenida": Carrera 3 is x = 3 × 100 −
        // 200 = 100 and Calle 2 is z = 0.
        Assert.Equal(new Vec2(100, 0), Redondo(m.puntos["Calle 2 con Carrera 3"]));
        // 5 × 5 crossings, each listed under both name orders.
        Assert.Equal(50, m.puntos.Count);
        Assert.NotEmpty(m.edifs);
        // Four sides of 400 m each.
        Assert.Contains("ruta: 4 esquinas, 1.60 km", log.ToString());
        Assert.True(new FileInfo(dir["vista.png"]).Length > 100);
    }

    [Fact]
    public void UnaCalleAlPieQueNoExisteSeDiceYNoSeEscribeNada()
    {
        using var dir = new Carpeta();
        File.WriteAllText(dir["vias.json"], Overpass());
        // Two by two cells of 0.01° that meet at the town's centre: no data in the west column,
        // hills of 2700 and 2750 in the east one.
        File.WriteAllText(dir["relieve.asc"], "ncols 2\nnrows 2\nxllcorner -70.01\nyllcorner 9.99\ncellsize 0.01\nNODATA_value -9999\n-9999 2700\n-9999 2750\n");
        var o = Opciones.Leer([
            "--vias", dir["vias.json"], "--vias-extra", "", "--parches", "", "--parques", "", "--edificios", "",
            "--relieve", dir["relieve.asc"], "--pie", "Carrera 9", "--salida", dir["mapa.bytes"], "--vista", "",
            "--tam", "600", "--margen", "50", "--res", "33",
            "--ruta", "Carrera 0 con Calle 0;Carrera 0 con Calle 4;Carrera 4 con Calle 4;Carrera 4 con Calle 0",
        ]);
        // The grid only has Carrera 0 to 4, so the street asked for cannot be found.
        var e = Assert.Throws<InvalidOperationException>(() => new Compilador(o, TextWriter.Null).Compilar());
        Assert.Contains("\"Carrera 9\"", e.Message);
        Assert.False(File.Exists(dir["mapa.bytes"]));
        // The same town with the street that is there compiles.
        o.pie = "Carrera 4";
        // The options object is reused with only the street changed, so that name alone decides
        // between failure and success.
        new Compilador(o, TextWriter.Null).Compilar();
        Assert.True(MapaBogota.Leer(File.ReadAllBytes(dir["mapa.bytes"])).maxAltura > 0);
    }

    /// <summary>
    /// Positions pass through degrees and back, so they are compared to the whole metre.
    /// </summary>
    static Vec2 Redondo(Vec2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    /// <summary>
    /// 1000 is refused because 999 is no power of two, "Sola" names a single corner, and "--salida"
    /// ends the list with nothing after it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--res", "1000" }, "2^k + 1")]
    [InlineData(new[] { "--tam", "mucho" }, "no es un número")]
    [InlineData(new[] { "--ruta", "Sola" }, "al menos dos")]
    [InlineData(new[] { "--colores", "x" }, "Opción desconocida")]
    [InlineData(new[] { "--salida" }, "Falta el valor")]
    public void OpcionesMalasSeRechazanConElMotivo(string[] args, string dice)
    {
        var e = Assert.Throws<ArgumentException>(() => Opciones.Leer(args));
        Assert.Contains(dice, e.Message);
    }
}
