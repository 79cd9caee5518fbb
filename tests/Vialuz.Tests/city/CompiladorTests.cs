using MapaCiudad;
using NetTopologySuite.Geometries;

namespace Vialuz.Tests.City;

public class CompiladorTests
{
    static readonly Proyeccion Proy = new(4.65, -74.05);

    /// <summary>Ways drawn in metres, with node ids shared where points repeat (as in an Overpass extract).</summary>
    sealed class Extracto
    {
        readonly Dictionary<(double, double), long> ids = new();
        public readonly List<Camino> caminos = new();

        public Camino Via(string highway, string nombre, params (double x, double z)[] puntos) => Agregar(highway, nombre, puntos, conIds: true);

        /// <summary>A way from a source with coordinates only (a second file, a patch).</summary>
        public Camino Suelta(string highway, string nombre, params (double x, double z)[] puntos) => Agregar(highway, nombre, puntos, conIds: false);

        Camino Agregar(string highway, string nombre, (double x, double z)[] puntos, bool conIds)
        {
            var c = new Camino { etiquetas = { ["highway"] = highway, ["name"] = nombre }, nodos = conIds ? new() : null };
            foreach (var p in puntos)
            {
                c.puntos.Add(Proy.Geo(p.x, p.z));
                if (conIds)
                {
                    if (!ids.TryGetValue(p, out long id)) ids[p] = id = ids.Count + 1;
                    c.nodos!.Add(id);
                }
            }
            caminos.Add(c);
            return c;
        }

        public Red Red(double union = 3)
        {
            var red = new Red(Proy);
            foreach (var c in caminos) red.Agregar(c, union);
            return red;
        }
    }

    [Fact]
    public void Proyeccion_MetrosAlEsteYAlNorteAlrededorDelOrigen()
    {
        Assert.Equal((0.0, 0.0), Proy.Plano(4.65, -74.05));
        var (x, z) = Proy.Plano(4.651, -74.049);
        Assert.Equal(111.195, z, 2);
        Assert.Equal(111.195 * Math.Cos(4.65 * Math.PI / 180), x, 2);
        var (lat, lon) = Proy.Geo(-1234.5, 2345.6);
        var (x2, z2) = Proy.Plano(lat, lon);
        Assert.Equal(-1234.5, x2, 6);
        Assert.Equal(2345.6, z2, 6);
    }

    [Theory]
    [InlineData("trunk", 0)]
    [InlineData("primary", 0)]
    [InlineData("primary_link", 0)]
    [InlineData("motorway", 0)]
    [InlineData("secondary", 1)]
    [InlineData("tertiary_link", 2)]
    [InlineData("unclassified", 3)]
    [InlineData("residential", 4)]
    [InlineData("living_street", 4)]
    [InlineData("service", 5)]
    [InlineData("track", 5)]
    [InlineData("footway", -1)]
    [InlineData("steps", -1)]
    [InlineData("cycleway", -1)]
    [InlineData("path", -1)]
    [InlineData("pedestrian", -1)]
    [InlineData("bus_stop", -1)]
    [InlineData(null, -1)]
    public void Clases_SoloLasViasQueUnaCarreraPodriaUsar(string? highway, int tipo)
    {
        Assert.Equal(tipo, Clases.Tipo(highway));
    }

    [Theory]
    [InlineData(1, "7.5", "4", 7.5f)]
    [InlineData(1, "6 m", null, 6f)]
    [InlineData(4, null, "2", 7.4f)]
    [InlineData(4, null, "3;2", 10.6f)]
    [InlineData(0, null, null, 14f)]
    [InlineData(4, null, null, 6.5f)]
    [InlineData(5, "ancho", "muchos", 4.5f)]
    [InlineData(2, "0.5", null, 9f)]
    public void Clases_AnchoDelTagDeCarrilesOPorClase(int tipo, string? width, string? lanes, float ancho)
    {
        Assert.Equal(ancho, Clases.Ancho(tipo, width, lanes), 4);
    }

    [Theory]
    [InlineData("yes", null, 1)]
    [InlineData("-1", null, -1)]
    [InlineData("no", "roundabout", 0)]
    [InlineData(null, "roundabout", 1)]
    [InlineData(null, null, 0)]
    public void Clases_Sentido(string? oneway, string? junction, int sentido)
    {
        Assert.Equal(sentido, Clases.Sentido(oneway, junction));
    }

    [Fact]
    public void Red_UnaViaContraSuDibujoQuedaEnSentidoDeMarchaYLasPeatonalesFuera()
    {
        var e = new Extracto();
        e.Via("residential", "Calle 1", (0, 0), (100, 0)).etiquetas["oneway"] = "-1";
        e.Via("footway", "Sendero", (0, 0), (0, 100));
        var red = e.Red();
        var calle = Assert.Single(red.calles);
        Assert.True(calle.unaVia);
        Assert.Equal(100, red.nodos[calle.nodos[0]].x, 3);
    }

    [Theory]
    [InlineData("Avenida Carrera 7", "Carrera 7", 1)]
    [InlineData("Avenida Calle 53", "Calle 53", 0)]
    [InlineData("Calle  85", "Calle 85", 0)]
    [InlineData("Carrera 11A", "Carrera 11A", 1)]
    [InlineData("Diagonal 92", "Diagonal 92", 0)]
    [InlineData("Transversal 5 Este", "Transversal 5 Este", 1)]
    [InlineData("Avenida Circunvalar", "Avenida Circunvalar", 2)]
    public void Esquinas_NombreDeCadaCalle(string nombre, string identidad, int grupo)
    {
        Assert.Equal((identidad, grupo), Esquinas.Identidad(nombre));
    }

    [Theory]
    [InlineData("Paradero Chicó Norte")]
    [InlineData("Vía Bogotá - La Calera")]
    [InlineData("")]
    public void Esquinas_SinNombreDeCalle(string nombre)
    {
        Assert.Null(Esquinas.Identidad(nombre));
    }

    [Fact]
    public void Esquinas_LosDosNombresEnElCruceYElCentroDeUnaDobleCalzada()
    {
        var e = new Extracto();
        // A dual carriageway: two one-way ways 20 m apart, both named "Avenida Carrera 7".
        e.Via("trunk", "Avenida Carrera 7", (-10, -200), (-10, 0), (-10, 200));
        e.Via("trunk", "Avenida Carrera 7", (10, 200), (10, 0), (10, -200));
        e.Via("primary", "Avenida Calle 53", (-300, 0), (-100, 0), (-10, 0), (10, 0), (300, 0));
        e.Via("residential", "Calle 54", (-300, 100), (300, 100));
        e.Via("residential", "Carrera 8", (-100, -200), (-100, 0), (-100, 200));
        var esquinas = Esquinas.Buscar(e.Red());

        var a = esquinas["Carrera 7 con Calle 53"];
        Assert.Equal(0, a.posicion.x, 6);
        Assert.Equal(0, a.posicion.z, 6);
        Assert.Equal(2, a.nodos.Count);
        Assert.Equal(a.posicion, esquinas["Calle 53 con Carrera 7"].posicion);
        // Streets that only pass each other without a shared node do not make a corner.
        Assert.False(esquinas.ContainsKey("Carrera 7 con Calle 54"));
        Assert.True(esquinas.ContainsKey("Calle 53 con Carrera 8"));
        Assert.False(esquinas.ContainsKey("Carrera 7 con Carrera 8"));
    }

    /// <summary>
    /// A grid 100 m apart, x = 0..400, z = 0..400: "Avenida Carrera 1" along x = 0 is main road,
    /// the rest residential; corners "Carrera 1 con Calle 0/4" and "Carrera 4 con Calle 4/0".
    /// </summary>
    static Extracto Reticula()
    {
        var e = new Extracto();
        for (int i = 0; i <= 4; i++)
        {
            var columna = Enumerable.Range(0, 5).Select(j => (i * 100.0, j * 100.0)).ToArray();
            var fila = Enumerable.Range(0, 5).Select(j => (j * 100.0, i * 100.0)).ToArray();
            var norte = e.Via(i == 0 || i == 4 ? "primary" : "residential", i == 0 ? "Avenida Carrera 1" : $"Carrera {i}", columna);
            var este = e.Via(i == 0 || i == 4 ? "primary" : "residential", $"Calle {i}", fila);
            // One-way streets do not bind a race.
            norte.etiquetas["oneway"] = "-1";
        }
        return e;
    }

    [Fact]
    public void Ruta_SigueLasAvenidasSinRepetirCallesNiObedecerElSentido()
    {
        var red = Reticula().Red();
        var esquinas = Esquinas.Buscar(red);
        string[] orden = ["Carrera 1 con Calle 0", "Carrera 1 con Calle 4", "Carrera 4 con Calle 4", "Carrera 4 con Calle 0"];
        var paradas = orden.Select(n => esquinas[n].nodos[0]).ToList();
        var r = new Ruta(red).Buscar(paradas, orden);
        // Around the main roads at the edge: 1.6 km, the corners in driving order.
        Assert.Equal(1600, r.largo, 6);
        Assert.Equal([(0.0, 0.0), (0.0, 400.0), (400.0, 400.0), (400.0, 0.0)], r.puntos.Select(p => (Math.Round(p.x, 6), Math.Round(p.z, 6))));
        Assert.Equal(r.puntos.Count, r.anchos.Count);
    }

    [Fact]
    public void Ruta_SinCaminoLibreDiceEntreQueEsquinas()
    {
        var e = new Extracto();
        e.Via("primary", "Calle 1", (0, 0), (100, 0));
        e.Via("primary", "Carrera 1", (0, 0), (0, 100));
        e.Via("primary", "Carrera 2", (100, 0), (100, 100));
        var red = e.Red();
        var esquinas = Esquinas.Buscar(red);
        string[] orden = ["Carrera 1 con Calle 1", "Carrera 2 con Calle 1"];
        // Back from the second corner the only way is the street already driven.
        var x = Assert.Throws<InvalidOperationException>(() =>
            new Ruta(red).Buscar(orden.Select(n => esquinas[n].nodos[0]).ToList(), orden));
        Assert.Contains("\"Carrera 2 con Calle 1\" a \"Carrera 1 con Calle 1\"", x.Message);
    }

    [Fact]
    public void Ruta_SimplificarQuitaLosPuntosEnLineaYGuardaElAnchoMasAngosto()
    {
        var r = new Ruta.Resultado(
            [(0, 0), (50, 0), (100, 0.1), (100, 100), (0, 100)],
            [10f, 12f, 7f, 9f, 8f], [0, 0, 0, 1, 2], 400);
        var s = Ruta.Simplificar(r);
        Assert.Equal([(0.0, 0.0), (100.0, 0.1), (100.0, 100.0), (0.0, 100.0)], s.puntos);
        // The stretch ending at (100, 0.1) stands for two: the narrower width wins.
        Assert.Equal([10f, 7f, 9f, 8f], s.anchos);
    }

    [Fact]
    public void Parche_UneSusExtremosALaRedYLaRutaPuedeUsarlo()
    {
        var e = new Extracto();
        e.Via("secondary", "Avenida Carrera 24", (0, 300), (0, 150));
        e.Via("primary", "Avenida Calle 72", (-200, 0), (0, 0), (200, 0));
        // The patch: coordinates only, its ends a metre or two off the nodes it should reach.
        e.Suelta("secondary", "Avenida Carrera 24", (1, 151.5), (0.5, 75), (-1.2, 1.1));
        // A way of the second file that reaches nothing.
        e.Suelta("trunk", "Avenida Calle 80", (500, 500), (600, 500));
        var red = e.Red(union: 3);
        var esquinas = Esquinas.Buscar(red);
        Assert.True(esquinas.ContainsKey("Calle 72 con Carrera 24"));
        Assert.Equal(0, esquinas["Calle 72 con Carrera 24"].posicion.x, 6);
        Assert.Equal(["Avenida Calle 80 (), extremo inicial", "Avenida Calle 80 (), extremo final"], red.Sueltos());

        // Joined farther than it may reach, the patch stays loose and no corner appears.
        var suelta = e.Red(union: 1);
        Assert.False(Esquinas.Buscar(suelta).ContainsKey("Calle 72 con Carrera 24"));
        Assert.Equal(4, suelta.Sueltos().Count());
    }

    [Fact]
    public void Edificios_LotesEnElBordeDeLaManzanaLejosDeLaCalleYDelParque()
    {
        var e = new Extracto();
        // One block of 120 × 120 m between four 10 m streets, a park in its north-east corner.
        e.Via("residential", "Calle 1", (-100, 0), (0, 0), (120, 0), (220, 0));
        e.Via("residential", "Calle 2", (-100, 120), (0, 120), (120, 120), (220, 120));
        e.Via("residential", "Carrera 1", (0, -100), (0, 0), (0, 120), (0, 220));
        e.Via("residential", "Carrera 2", (120, -100), (120, 0), (120, 120), (120, 220));
        foreach (var c in e.caminos) c.etiquetas["width"] = "10";
        var red = e.Red();
        var parque = Geometria.Poligono([(80, 80), (115, 80), (115, 115), (80, 115)]);
        var real = new PuntoEdificio(30, 30, 8);
        var edificios = new Edificios { semilla = 3 }.Construir(red.calles, red, [parque], [real], 1000);

        Assert.True(edificios.Count >= 12, $"{edificios.Count} edificios");
        var huellas = edificios.Select(b => Geometria.Poligono(b.p)).ToList();
        var calles = red.calles.Select(c => Geometria.Linea(c.nodos.Select(n => red.nodos[n]))).ToList();
        foreach (var (b, h) in edificios.Zip(huellas))
        {
            // The one real building of the block sets every lot's height: 8 floors × 3 m.
            Assert.Equal(24f, b.alto);
            Assert.InRange(b.clase, (byte)0, (byte)3);
            Assert.True(NetTopologySuite.Algorithm.Orientation.IsCCW(h.ExteriorRing.CoordinateSequence));
            Assert.True(h.IsValid);
            // Off the street by its half-width and the 3 m sidewalk, and out of the park.
            Assert.All(calles, c => Assert.True(c.Distance(h) >= 5 + 3 - 0.01, $"a {c.Distance(h)} m de la calle"));
            Assert.True(h.Intersection(parque).Area < 0.01);
        }
        for (int i = 0; i < huellas.Count; i++)
            for (int j = i + 1; j < huellas.Count; j++)
                Assert.True(huellas[i].Intersection(huellas[j]).Area < 0.01, $"lotes {i} y {j} se montan");
    }

    [Fact]
    public void Edificios_SinPuntosRealesLaAlturaSaleDeLaSemilla()
    {
        var e = new Extracto();
        e.Via("residential", "Calle 1", (0, 0), (80, 0), (80, 80), (0, 80), (0, 0));
        var red = e.Red();
        List<Edificio> Hacer(int semilla) => new Edificios { semilla = semilla }.Construir(red.calles, red, [], [], 1000);
        var a = Hacer(5);
        Assert.NotEmpty(a);
        Assert.All(a, b => Assert.True(b.alto >= 3 && b.alto <= 36 && b.alto % 3 == 0, $"{b.alto}"));
        Assert.Equal(a.Select(b => (b.alto, b.clase)), Hacer(5).Select(b => (b.alto, b.clase)));
        Assert.NotEqual(a.Select(b => (b.alto, b.clase)), Hacer(6).Select(b => (b.alto, b.clase)));
    }

    static Malla MallaDe(int filas, int columnas, double[] valores) =>
        new() { filas = filas, columnas = columnas, oeste = -74.06, sur = 4.64, celda = 0.002, sinDato = -9999, valores = valores };

    [Fact]
    public void Alturas_ElSueloEsSabanaLejosDeLosCerrosYSubeSinEscalonHastaEllos()
    {
        const double X = -9999;
        // One row: hills in the two east cells (0.002° ≈ 222 m), the valley to the west of them.
        double[] fila = [.. Enumerable.Repeat(X, 18), 2720, 2800];
        var v = Alturas.Rellenar(MallaDe(1, 20, fila), sabana: 2550);
        Assert.Equal(2720, v[18]);
        Assert.Equal(2800, v[19]);
        // Far from the hills the savanna is flat.
        for (int c = 0; c < 14; c++) Assert.Equal(2550, v[c], 0.01);
        // Towards the hills the floor only rises, and one cell out it is already most of the way down.
        for (int c = 1; c < 18; c++) Assert.True(v[c] >= v[c - 1], $"cell {c}: {v[c]} < {v[c - 1]}");
        Assert.InRange(v[17], 2550 + 0.5 * Alturas.Falda, 2650);
        // The apron: full at the foot, gone at its width, and at a hill cell the hill's own height.
        Assert.Equal(2550 + Alturas.Falda, Alturas.Suelo(0, 1e5, 2720, 2550), 6);
        Assert.Equal(2550, Alturas.Suelo(Alturas.AnchoFalda, 1e5, 2720, 2550), 6);
        Assert.Equal(2720, Alturas.Suelo(0, 0, 2720, 2550), 6);
        // No hills at all: all savanna.
        Assert.All(Alturas.Rellenar(MallaDe(2, 2, [X, X, X, X]), 2550), h => Assert.Equal(2550, h));
    }

    [Fact]
    public void Alturas_UnaCalleAlPieDeLosCerrosLlevaLaFaldaHastaElla()
    {
        const double X = -9999;
        // Hills in the two east cells; a street runs north-south through cell 10, 1.8 km west of
        // them, where the valley's edge lies far below the mask's edge.
        double[] fila = [.. Enumerable.Repeat(X, 18), 2720, 2800];
        double lon = -74.06 + 10.5 * 0.002;
        var sin = Alturas.Rellenar(MallaDe(1, 20, fila), 2550);
        var con = Alturas.Rellenar(MallaDe(1, 20, fila), 2550, [[(4.63, lon), (4.65, lon)]]);
        // Without the street cell 10 is savanna; with it, it stands on the apron's top.
        Assert.Equal(2550, sin[10], 0.01);
        Assert.Equal(2550 + Alturas.Falda, con[10], 0.01);
        // From the street to the hills the ground stays on the apron (flat to the hills' foot), then climbs to them.
        for (int c = 11; c < 17; c++) Assert.Equal(2550 + Alturas.Falda, con[c], 1.0);
        Assert.InRange(con[17], 2550 + Alturas.Falda + 5, 2650);
        Assert.Equal(2720, con[18]);
        // West of the street the apron falls away: part of it one cell out, the savanna past its width.
        Assert.InRange(con[9], 2550 + 0.5 * Alturas.Falda, 2550 + 0.95 * Alturas.Falda);
        for (int c = 0; c <= 10 - (int)Math.Ceiling(Alturas.AnchoFalda / 221.6); c++) Assert.Equal(2550, con[c], 0.01);
        for (int c = 1; c <= 10; c++) Assert.True(con[c] >= con[c - 1], $"cell {c}: {con[c]} < {con[c - 1]}");
    }

    [Fact]
    public void Alturas_BicubicaPasaPorLasCeldasYCuantizarVaDeCeroA65535()
    {
        double[] v = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16];
        Assert.Equal(6, Alturas.Bicubica(v, 4, 4, 1, 1), 9);
        // On a plane the cubic is exact between the cells too.
        Assert.Equal(6 + 0.5 + 4 * 0.25, Alturas.Bicubica(v, 4, 4, 1.25, 1.5), 9);

        var (q, minimo, rango) = Alturas.Cuantizar([2600, 2650, 3300]);
        Assert.Equal(2600, minimo);
        Assert.Equal(700, rango);
        Assert.Equal([(ushort)0, (ushort)4681, (ushort)65535], q);
    }
}
