/*
 * Checks the compiled city map at two levels. The first tests decode the file once and test its
 * heights, streets, buildings, named corners and route directly, building a light road model where
 * distances along the route are needed. The last two start the whole game, once with the real file
 * and once with a truncated copy. Loading a map changes the static Mundo.Tam, so those two restore
 * it in a finally block, and the shared collection keeps these tests from running in parallel with
 * others in it.
 */
using MapaCiudad;
using Vialuz.Tests.Arranque;
using Vialuz.Tests.Via;

namespace Vialuz.Tests.Ciudad;

/// <summary>Facts of the committed map "Mapas/bogota" that the game relies on.</summary>
[Collection("Mundo")]
public class MapaCompiladoTests
{
    static readonly string Ruta = Path.Combine(AppContext.BaseDirectory, "assets", "Mapas", "bogota.bytes");
    /// <summary>
    /// xUnit makes a new instance per test, so the decoded map is static and shared: tests must not
    /// modify it. The raw bytes are kept for the header check and for the truncated copy.
    /// </summary>
    static readonly Lazy<(MapaBogota mapa, byte[] datos)> Leido = new(() =>
    {
        byte[] datos = File.ReadAllBytes(Ruta);
        return (MapaBogota.Leer(datos), datos);
    });

    static MapaBogota Mapa => Leido.Value.mapa;

    /// <summary>The file's route resampled about every 2 m into a road model (no smoothing).</summary>
    static Mundo ConRuta(MapaBogota m)
    {
        var puntos = new List<Vec3>();
        int n = m.ruta.Length;
        for (int i = 0; i < n; i++)
        {
            Vec2 a = m.ruta[i], b = m.ruta[(i + 1) % n];
            // A 7 m segment gives 3.5, rounded to 4 steps of 1.75 m; a 5 m one gives 2.5, rounded
            // to even, so 2 steps of 2.5 m. The minimum of 1 keeps the start corner of very short
            // segments.
            int pasos = Math.Max(1, (int)Math.Round(Vec2.Distance(a, b) * 0.5f, MidpointRounding.ToEven));
            for (int j = 0; j < pasos; j++)
            {
                Vec2 p = Vec2.Lerp(a, b, (float)j / pasos);
                // Height stays 0 because the lookups used here measure only in x and z. The end
                // corner is left to the next segment, so it is not added twice.
                puntos.Add(new Vec3(p.X, 0f, p.Y));
            }
        }
        var mundo = ModeloViaTests.ConVia(puntos);
        foreach (var (k, v) in m.puntos) mundo.puntos[k] = v;
        return mundo;
    }

    [Fact]
    public void CabeceraYRejillaDeAlturas()
    {
        var m = Mapa;
        Assert.Equal(Mundo.ResAltura, m.res);
        Assert.Equal(1025, m.alturas.GetLength(0));
        Assert.Equal(1025, m.alturas.GetLength(1));
        Assert.InRange(m.tam, 4500f, 6000f);
        Assert.InRange(m.maxAltura, 300f, 1000f);
        float min = float.MaxValue, max = float.MinValue;
        foreach (float h in m.alturas) { min = MathF.Min(min, h); max = MathF.Max(max, h); }
        // Heights are stored as fractions, and the exact 0 and 1 require the grid to use the full
        // range.
        Assert.Equal(0f, min);
        Assert.Equal(1f, max);
        // The hills lie east: the eastern edge stands well above the western one.
        Assert.True(m.alturas[512, 1000] > m.alturas[512, 20] + 0.2f);
    }

    [Fact]
    public void CallesEdificiosYParques()
    {
        var m = Mapa;
        Assert.True(m.viasB.Count > 1000, $"{m.viasB.Count} calles");
        Assert.Equal(m.viasB.Count, m.unaVia.Count);
        Assert.Contains(m.viasB, v => v.nombre == "Avenida Carrera 7" && v.tipo == 0);
        Assert.All(m.viasB, v => Assert.InRange(v.tipo, 0, 5));
        Assert.True(m.edifs.Count > 5000, $"{m.edifs.Count} edificios");
        Assert.True(m.verdes.Count > 50, $"{m.verdes.Count} áreas verdes");
        // Footprints run counter-clockwise with x right and z up: positive signed area.
        Assert.All(m.edifs, e =>
        {
            // Shoelace sum, twice the signed area: the unit square (0,0), (1,0), (1,1), (0,1)
            // gives 2, and −2 in reverse order. Doubles keep the large products from losing a
            // small footprint's area when they cancel.
            double a = 0;
            for (int k = 0; k < e.p.Length; k++)
            {
                Vec2 p = e.p[k], q = e.p[(k + 1) % e.p.Length];
                a += (double)p.X * q.Y - (double)q.X * p.Y;
            }
            Assert.True(a > 0);
        });
    }

    [Theory]
    [InlineData("Carrera 7 con Calle 53", 4.63945, -74.06282)]
    [InlineData("Carrera 7 con Calle 85", 4.66524, -74.04683)]
    [InlineData("Calle 85 con Carrera 15", 4.67008, -74.05527)]
    [InlineData("Calle 72 con Carrera 24", 4.66296, -74.06710)]
    public void LasEsquinasDeLosEventosEstanDondeLasPoneLaProyeccion(string nombre, double lat, double lon)
    {
        // The header's two reserved floats hold the origin of the projection.
        byte[] d = Leido.Value.datos;
        var proyeccion = new Proyeccion(BitConverter.ToSingle(d, 13), BitConverter.ToSingle(d, 17));
        var (x, z) = proyeccion.Plano(lat, lon);
        Vec2 p = Mapa.puntos[nombre];
        Assert.True(Vec2.Distance(p, new Vec2((float)x, (float)z)) < 25f, $"{nombre} en {p}, la proyección da ({x:F0}, {z:F0})");

        // The route passes the corner, close enough for the race's lookup.
        var mundo = ConRuta(Mapa);
        // The lookup covers at least 40 m in every direction, so a route point within the 15 m
        // allowed cannot be missed; finding none gives −1 and 999.
        float dist = mundo.DistanciaVia(p.X, p.Y, out int i);
        Assert.True(i >= 0 && dist < 15f, $"{nombre}: ruta a {dist} m");
    }

    [Fact]
    public void LaRutaEsUnaVueltaPorLasCallesYLosEventosLaMiden()
    {
        var m = Mapa;
        var mundo = ConRuta(m);
        // Longitud is 2 m times the point count, not a measured length, so this range means 4500
        // to 5750 samples.
        Assert.InRange(mundo.Longitud, 9000f, 11500f);
        Assert.All(m.anchos, a => Assert.InRange(a, 3f, 40f));

        // Every stretch of the route runs along a street centreline: its middle lies on one.
        int n = m.ruta.Length;
        for (int k = 0; k < n; k++)
        {
            // The middle is tested rather than the corners, since both ends of a segment could
            // touch streets while the segment itself cuts across a block.
            Vec2 medio = (m.ruta[k] + m.ruta[(k + 1) % n]) * 0.5f;
            float cerca = m.viasB.Min(v => DistanciaALinea(medio, v.p));
            Assert.True(cerca < 0.5f, $"tramo {k} en {medio} a {cerca} m de la calle más cercana");
        }

        mundo.EventosBogota();
        Assert.Equal(["Carrera Séptima (53 a 85)", "Zona T y Calle 72", "Gran Vuelta de Chapinero"], mundo.eventos.Select(e => e.nombre));
        Assert.InRange(mundo.eventos[0].metros, 3200f, 3700f);
        Assert.InRange(mundo.eventos[1].metros, 1800f, 3000f);
        Assert.Equal(0f, mundo.eventos[2].metros);
        Assert.Equal(m.puntos["Calle 85 con Carrera 15"], mundo.eventos[1].salida);
    }

    static float DistanciaALinea(Vec2 q, Vec2[] p)
    {
        // A single point has no segment, so the loop would leave the result at float.MaxValue.
        if (p.Length == 1) return Vec2.Distance(q, p[0]);
        float mejor = float.MaxValue;
        for (int k = 0; k + 1 < p.Length; k++)
        {
            Vec2 a = p[k], ab = p[k + 1] - a;
            // Clamping keeps the nearest point on the segment: for (0,0) to (10,0) and q at
            // (12,1), t is 1.2, cut to 1, and the distance is √5. The floor on the divisor makes a
            // zero-length segment give t = 0 instead of NaN.
            float t = Math.Clamp(Vec2.Dot(q - a, ab) / MathF.Max(1e-9f, ab.LengthSquared()), 0f, 1f);
            mejor = MathF.Min(mejor, Vec2.Distance(q, a + ab * t));
        }
        return mejor;
    }

    [Fact]
    public void ElJuegoConstruyeLaCiudadDelMapa()
    {
        // Saved before the game starts, because loading replaces the static size and later tests
        // would inherit it.
        float tamAntes = Mundo.Tam;
        try
        {
            using var p = new Partida("bogota");
            p.Cuadros(4);
            var juego = p.Juego;
            Assert.False(juego.cargando, juego.fallo);
            Assert.NotNull(p.Motor.Scene.Find("Camara"));
            var mundo = juego.mundo!;
            Assert.Equal(Mapa.tam, Mundo.Tam);
            Assert.Equal(Mapa.maxAltura, mundo.maxAltura);
            Assert.Equal(Mapa.viasB.Count, mundo.viasB.Count);
            Assert.Equal(Mapa.unaVia, mundo.unaVia);
            Assert.Equal(Mapa.edifs.Count, mundo.centrosEdificios.Count);
            Assert.Equal(3, mundo.eventos.Count);
            // The file does have named points, but none may remain in the world once the city is
            // built.
            Assert.Empty(mundo.puntos);
            Assert.Equal(Mapa.res, mundo.terreno!.Data!.HeightmapResolution);
            var rs = p.Motor.Scene.RenderSettings;
            Assert.Equal(250f, rs.FogStart);
            Assert.Equal(1500f, rs.FogEnd);
            Assert.Equal(Mundo.NieblaBogota, rs.FogColor);
            Assert.Equal(Mundo.NieblaBogota, rs.SkyMaterial!.GroundColor);
        }
        finally { Mundo.Tam = tamAntes; }
    }

    [Fact]
    public void UnMapaCortadoDejaLaCargaConElMotivoSinRomperNada()
    {
        // Declared outside the try, so the game is disposed before its resource folder is deleted.
        using var recursos = new Carpeta();
        Directory.CreateDirectory(recursos["Mapas"]);
        byte[] d = Leido.Value.datos;
        // Half the file keeps its opening bytes intact, so the loader meets data that ends too
        // early rather than a missing file.
        File.WriteAllBytes(Path.Combine(recursos["Mapas"], "bogota.bytes"), d.AsSpan(0, d.Length / 2).ToArray());
        float tamAntes = Mundo.Tam;
        try
        {
            using var p = new Partida("bogota", recursos.Ruta);
            p.Cuadros(4);
            // A failed load stays in the loading state and carries its message in fallo, unlike a
            // finished one, where cargando is false.
            Assert.True(p.Juego.cargando);
            Assert.Equal("No se pudo cargar el mapa de Bogotá: el archivo está dañado. Vuelve a instalar Vialuz para reponerlo.", p.Juego.fallo);
            // Nothing of a damaged file reaches the world.
            Assert.Empty(p.Juego.mundo!.viasB);
            // The static size must also be untouched, since it would outlive this game.
            Assert.Equal(tamAntes, Mundo.Tam);
        }
        finally { Mundo.Tam = tamAntes; }
    }
}
