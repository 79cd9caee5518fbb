using MapaCiudad;
using Vialuz.Tests.Game;
using Vialuz.Tests.World;

namespace Vialuz.Tests.City;

/// <summary>Facts of the committed map "Mapas/bogota" that the game relies on.</summary>
[Collection("Solos")]
public class MapaCompiladoTests
{
    static readonly string Ruta = Path.Combine(AppContext.BaseDirectory, "assets", "Mapas", "bogota.bytes");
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
            int pasos = Math.Max(1, (int)Math.Round(Vec2.Distance(a, b) * 0.5f, MidpointRounding.ToEven));
            for (int j = 0; j < pasos; j++)
            {
                Vec2 p = Vec2.Lerp(a, b, (float)j / pasos);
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
        // The lowest ground stands 5 m above the map's zero, clear of the plane laid 1.5 m above it around the city.
        Assert.InRange(min * m.maxAltura, 4f, 5.5f);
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
        float dist = mundo.DistanciaVia(p.X, p.Y, out int i);
        Assert.True(i >= 0 && dist < 15f, $"{nombre}: ruta a {dist} m");
    }

    [Fact]
    public void LaRutaEsUnaVueltaPorLasCallesYLosEventosLaMiden()
    {
        var m = Mapa;
        var mundo = ConRuta(m);
        Assert.InRange(mundo.Longitud, 9000f, 11500f);
        Assert.All(m.anchos, a => Assert.InRange(a, 3f, 40f));

        // Every stretch of the route runs along a street centreline: its middle lies on one.
        int n = m.ruta.Length;
        for (int k = 0; k < n; k++)
        {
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
        if (p.Length == 1) return Vec2.Distance(q, p[0]);
        float mejor = float.MaxValue;
        for (int k = 0; k + 1 < p.Length; k++)
        {
            Vec2 a = p[k], ab = p[k + 1] - a;
            float t = Math.Clamp(Vec2.Dot(q - a, ab) / MathF.Max(1e-9f, ab.LengthSquared()), 0f, 1f);
            mejor = MathF.Min(mejor, Vec2.Distance(q, a + ab * t));
        }
        return mejor;
    }

    [Fact]
    public void ElJuegoConstruyeLaCiudadDelMapa()
    {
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
        using var recursos = new Carpeta();
        Directory.CreateDirectory(recursos["Mapas"]);
        byte[] d = Leido.Value.datos;
        File.WriteAllBytes(Path.Combine(recursos["Mapas"], "bogota.bytes"), d.AsSpan(0, d.Length / 2).ToArray());
        float tamAntes = Mundo.Tam;
        try
        {
            using var p = new Partida("bogota", recursos.Ruta);
            p.Cuadros(4);
            Assert.True(p.Juego.cargando);
            Assert.Equal("No se pudo cargar el mapa de Bogotá: el archivo está dañado. Vuelve a instalar Vialuz para reponerlo.", p.Juego.fallo);
            // Nothing of a damaged file reaches the world.
            Assert.Empty(p.Juego.mundo!.viasB);
            Assert.Equal(tamAntes, Mundo.Tam);
        }
        finally { Mundo.Tam = tamAntes; }
    }

    /// <summary>Ground height above the map's lowest sample at a map point, bilinear like the terrain.</summary>
    static float Suelo(MapaBogota m, float x, float z)
    {
        int n = m.res;
        float fj = (x + m.tam / 2) / m.tam * (n - 1), fi = (z + m.tam / 2) / m.tam * (n - 1);
        int j = Math.Clamp((int)fj, 0, n - 2), i = Math.Clamp((int)fi, 0, n - 2);
        float tx = fj - j, tz = fi - i;
        float h = (m.alturas[i, j] * (1 - tx) + m.alturas[i, j + 1] * tx) * (1 - tz) + (m.alturas[i + 1, j] * (1 - tx) + m.alturas[i + 1, j + 1] * tx) * tz;
        return h * m.maxAltura;
    }

    /// <summary>Where the named streets cross the map row at <paramref name="z"/>: the mean x of their crossings.</summary>
    static float Cruce(MapaBogota m, float z, params string[] nombres)
    {
        var xs = new List<float>();
        foreach (var v in m.viasB.Where(v => nombres.Contains(v.nombre)))
            for (int k = 0; k + 1 < v.p.Length; k++)
            {
                Vec2 a = v.p[k], b = v.p[k + 1];
                if ((a.Y - z) * (b.Y - z) <= 0 && a.Y != b.Y) xs.Add(a.X + (z - a.Y) / (b.Y - a.Y) * (b.X - a.X));
            }
        Assert.NotEmpty(xs);
        return xs.Average();
    }

    [Theory]
    // Rows near Calle 55, Calle 77 and Calle 88, and Calles 64, 72 and 74, where Carrera 7 runs
    // furthest from the elevation grid's hill cells (about 1 km).
    [InlineData(-1500f)]
    [InlineData(500f)]
    [InlineData(1500f)]
    [InlineData(-700f)]
    [InlineData(0f)]
    [InlineData(200f)]
    public void ElSueloDeLaCiudadEsLaSabanaHastaElPieDeLosCerros(float z)
    {
        var m = Mapa;
        float treinta = Suelo(m, Cruce(m, z, "Avenida Carrera 30"), z);
        float quince = Suelo(m, Cruce(m, z, "Carrera 15", "Avenida Carrera 15"), z);
        float septima = Suelo(m, Cruce(m, z, "Carrera 7", "Avenida Carrera 7"), z);
        // The savanna (2550 m, 5 m above the map's zero) is the lowest ground: Avenida Carrera 30 stands on it.
        Assert.InRange(treinta, 4f, 8f);
        // Almost flat to Carrera 15, then 30 to 45 m up to Carrera 7.
        Assert.InRange(quince - treinta, -1f, 15f);
        Assert.InRange(septima - treinta, 30f, 45f);
        // East of Carrera 7 the hills climb past 2700 m within about 1.3 km.
        float x7 = Cruce(m, z, "Carrera 7", "Avenida Carrera 7");
        float alto = Enumerable.Range(0, 140).Max(k => Suelo(m, x7 + k * 10f, z));
        Assert.True(alto - 5f + 2550f > 2700f, $"at most {alto} m within 1.4 km east of Carrera 7");
    }

    [Fact]
    public void LaSeptimaVa30a45MetrosSobreLaSabanaDeCalleACalle()
    {
        // Every 100 m of the map from south to north (Calles 46 to 95), wherever the hills' cells lie.
        var m = Mapa;
        var fuera = new List<string>();
        for (float z = -2400f; z <= 2400f; z += 100f)
        {
            float x7 = Cruce(m, z, "Carrera 7", "Avenida Carrera 7");
            float sobre = Suelo(m, x7, z) - Suelo(m, Cruce(m, z, "Avenida Carrera 30"), z);
            if (sobre < 30f || sobre > 45f) fuera.Add($"z {z}: {sobre:F1} m");
        }
        Assert.True(fuera.Count == 0, string.Join("; ", fuera));
    }

    [Fact]
    public void ElValleSeUneALosCerrosSinEscalon()
    {
        // The hills' own steepest grade, between neighbouring cells of the elevation data.
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "data", "bogota", "cerros_dem.asc"))) dir = Path.GetDirectoryName(dir)!;
        var dem = Entradas.Asc(Path.Combine(dir, "data", "bogota", "cerros_dem.asc"));
        double celda = dem.celda * 111195.0, cerros = 0;
        for (int f = 0; f < dem.filas; f++)
            for (int c = 0; c < dem.columnas; c++)
            {
                if (!dem.Tiene(f, c)) continue;
                if (c + 1 < dem.columnas && dem.Tiene(f, c + 1)) cerros = Math.Max(cerros, Math.Abs(dem[f, c + 1] - dem[f, c]) / (celda * Math.Cos(4.65 * Math.PI / 180)));
                if (f + 1 < dem.filas && dem.Tiene(f + 1, c)) cerros = Math.Max(cerros, Math.Abs(dem[f + 1, c] - dem[f, c]) / celda);
            }
        // Where the valley floor meets the hills (about 40 to 170 m above the savanna) the compiled
        // ground is never steeper than that: no step.
        var m = Mapa;
        int n = m.res;
        float paso = m.tam / (n - 1), union = 0f;
        for (int i = 1; i < n - 1; i++)
            for (int j = 1; j < n - 1; j++)
            {
                float h = m.alturas[i, j] * m.maxAltura;
                if (h < 45f || h > 175f) continue;
                float gx = (m.alturas[i, j + 1] - m.alturas[i, j - 1]) * m.maxAltura, gz = (m.alturas[i + 1, j] - m.alturas[i - 1, j]) * m.maxAltura;
                union = MathF.Max(union, MathF.Sqrt(gx * gx + gz * gz) / (2 * paso));
            }
        Assert.True(union <= cerros, $"join {union:F2}, hills {cerros:F2}");
        Assert.InRange(cerros, 0.5, 1.2);
    }

    [Fact]
    public void CadaTechoCierraYLaRutaEvitaLasCallesAngostas()
    {
        var m = Mapa;
        // No footprint has a doubled or collinear corner, so ear clipping closes every roof.
        var abiertos = m.edifs.Where(e => Mundo.Triangular(e.p).Count != 3 * (e.p.Length - 2)).ToList();
        Assert.True(abiertos.Count == 0, $"{abiertos.Count} partial roofs");
        // The race keeps to streets of 7 m or more except for one short link where the network has no other way.
        int n = m.ruta.Length;
        float angosto = 0f;
        for (int k = 0; k < n; k++)
            if (m.anchos[(k + 1) % n] < 7f) angosto += Vec2.Distance(m.ruta[k], m.ruta[(k + 1) % n]);
        Assert.True(angosto < 20f, $"{angosto} m of route on streets under 7 m");
        Assert.True(m.anchos.Min() >= 4f);
    }
}
