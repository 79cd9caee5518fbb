/*
 * Checks the map reader, MapaBogota.Leer, from two sides. One test sends a Mapa through its own
 * writer, Escribir, and compares what the reader returns field by field. The others take their
 * bytes from Archivo or from literal arrays, damage the signature, a count, a value or the length,
 * and check which IOException and message come back. A bad signature gives the bare message, while
 * later damage adds a colon and a hint of what failed.
 */
using MapaCiudad;

namespace Vialuz.Tests.City;

public class ArchivoTests
{
    /// <summary>A fixture map through the compiler's writer.</summary>
    static byte[] Escrito(Mapa m)
    {
        // ToArray works on a closed MemoryStream too, so it does not matter whether Escribir
        // closes the stream.
        var s = new MemoryStream();
        m.Escribir(s);
        return s.ToArray();
    }

    /// <summary>
    /// The values differ on purpose, so that a swapped or skipped field shows: streets of three,
    /// two and one points, one of them one-way and one without a name, and a corner name that comes
    /// twice.
    /// </summary>
    static Mapa Pequeno()
    {
        var m = new Mapa { tam = 600f, res = 3, latitud = 4.65f, longitud = -74.05f, maxAltura = 120f };
        // Nine values for res = 3, reaching both ends of the ushort range so that the scaling to
        // 0..1 is checked at 0 and at 65535.
        m.alturas = [0, 100, 200, 300, 400, 500, 600, 700, 65535];
        m.vias.Add(new ViaMapa(0, 14f, false, "Avenida Carrera 7", [(0, -100), (0, 0), (0, 100)]));
        m.vias.Add(new ViaMapa(4, 6.5f, true, "Calle 53", [(-100, 0), (100, 0)]));
        m.vias.Add(new ViaMapa(5, 4.5f, false, "", [(30, 30)]));
        // A square with an extra vertex on its east side: the vertex mean leans east.
        m.edificios.Add(new Edificio(9f, 3, [(10, 10), (20, 10), (20, 15), (20, 20), (10, 20)]));
        m.edificios.Add(new Edificio(30f, 0, [(-20, -20), (-10, -20), (-10, -10)]));
        m.verdes.Add(new Verde(2, [(50, 50), (60, 50), (60, 60)]));
        m.ruta.AddRange([(0, 0), (80, 0), (80, 80), (0, 80)]);
        // One width for each route point, in the same order.
        m.anchos.AddRange([14f, 6.5f, 7f, 8f]);
        m.puntos.Add(("Carrera 7 con Calle 53", 0, 0));
        m.puntos.Add(("Calle 85 con Carrera 15", 5, 5));
        m.puntos.Add(("Carrera 7 con Calle 53", 1, 2));
        return m;
    }

    [Fact]
    public void IdaYVuelta_ElLectorDevuelveLoQueElCompiladorEscribio()
    {
        byte[] datos = [.. Escrito(Pequeno()), 1, 2, 3, 4, 5, 6, 7]; // trailing bytes are ignored
        var m = MapaBogota.Leer(datos);

        Assert.Equal(600f, m.tam);
        Assert.Equal(3, m.res);
        Assert.Equal(120f, m.maxAltura);
        Assert.Equal(0f, m.alturas[0, 0]);
        Assert.Equal(1f, m.alturas[2, 2]);
        // Row-major: the second stored value is row 0, column 1.
        Assert.Equal(100 / 65535f, m.alturas[0, 1], 6);
        Assert.Equal(300 / 65535f, m.alturas[1, 0], 6);

        Assert.Equal(3, m.viasB.Count);
        // unaVia runs parallel to viasB: entry k belongs to street k.
        Assert.Equal([false, true, false], m.unaVia);
        Assert.Equal(0, m.viasB[0].tipo);
        Assert.Equal(14f, m.viasB[0].ancho);
        Assert.Equal("Avenida Carrera 7", m.viasB[0].nombre);
        Assert.Equal([new Vec2(0, -100), new Vec2(0, 0), new Vec2(0, 100)], m.viasB[0].p);
        Assert.Equal("Calle 53", m.viasB[1].nombre);
        Assert.Single(m.viasB[2].p);

        Assert.Equal(2, m.edifs.Count);
        Assert.Equal(9f, m.edifs[0].alto);
        Assert.Equal(3, m.edifs[0].clase);
        Assert.Equal(5, m.edifs[0].p.Length);
        Assert.Single(m.verdes);
        Assert.Equal(2, m.verdes[0].tipo);
        Assert.Equal(3, m.verdes[0].p.Length);

        Assert.Equal([new Vec2(0, 0), new Vec2(80, 0), new Vec2(80, 80), new Vec2(0, 80)], m.ruta);
        Assert.Equal([14f, 6.5f, 7f, 8f], m.anchos);

        // The later of two corners with the same name wins.
        Assert.Equal(2, m.puntos.Count);
        Assert.Equal(new Vec2(1, 2), m.puntos["Carrera 7 con Calle 53"]);

        // The list starts with a stray entry: the count of 2 below holds only if Centros empties
        // it before filling. Each centre is the mean of the vertices, so the first has x = (10 +
        // 20 + 20 + 20 + 10) / 5 = 16 and z = 75 / 5 = 15.
        var centros = new List<Vec2> { new(99, 99) };
        MapaBogota.Centros(m.edifs, centros);
        Assert.Equal(2, centros.Count);
        Assert.Equal(new Vec2(16f, 15f), centros[0]); // the area centroid would be (15, 15)
        Assert.Equal(new Vec2(-40f / 3f, -50f / 3f), centros[1]);
    }

    /// <summary>
    /// The undamaged file must read, or the damage tests below could pass for a reason other than
    /// the field they spoil.
    /// </summary>
    [Fact]
    public void ElArchivoDePruebaSeLee()
    {
        var m = MapaBogota.Leer(new Archivo { cola = [9, 9, 9] }.Bytes());
        Assert.Single(m.viasB);
        Assert.Equal(new Vec2(1, 2), m.puntos["Carrera 1 con Calle 1"]);
    }

    [Theory]
    [InlineData("bog1")]
    [InlineData("BOG1 ")]
    [InlineData(" BOG1")]
    [InlineData("BOG0")]
    [InlineData("BOG")]
    [InlineData("")]
    [InlineData("BOG1\0")]
    public void LaFirmaSeComparaExactamente(string magia)
    {
        // Throws accepts IOException itself and no subclass, so running out of data must not
        // surface here as EndOfStreamException.
        var e = Assert.Throws<IOException>(() => MapaBogota.Leer(new Archivo { magia = magia }.Bytes()));
        Assert.Equal("Mapa de Bogotá dañado", e.Message);
    }

    /// <summary>
    /// The length prefix stores seven bits a byte, with the high bit meaning that more follow. 0x84
    /// 0x00 therefore also decodes to 4, and a reader that only compared the decoded string would
    /// accept it. The reader must compare the raw bytes.
    /// </summary>
    [Theory]
    // "BOG1" with its length written in two bytes, three, or with a leading zero group.
    [InlineData(new byte[] { 0x84, 0x00, 0x42, 0x4F, 0x47, 0x31 })]
    [InlineData(new byte[] { 0x84, 0x80, 0x00, 0x42, 0x4F, 0x47, 0x31 })]
    [InlineData(new byte[] { 0x05, 0x42, 0x4F, 0x47, 0x31, 0x20 })]
    [InlineData(new byte[] { 0x04, 0x42, 0x4F, 0x47, 0x32 })]
    public void LaFirmaSonExactamenteSusCincoBytes(byte[] firma)
    {
        var e = Assert.Throws<IOException>(() => MapaBogota.Leer(new Archivo { firmaCruda = firma }.Bytes()));
        Assert.Equal("Mapa de Bogotá dañado", e.Message);
        // The same file with the magic as it should be reads.
        MapaBogota.Leer(new Archivo { firmaCruda = [0x04, 0x42, 0x4F, 0x47, 0x31] }.Bytes());
    }

    /// <summary>
    /// The inputs are no bytes at all, a signature cut short, a length prefix that runs past five
    /// bytes, and the four letters without their prefix.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x04, 0x42, 0x4F })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 })]
    [InlineData(new byte[] { 0x42, 0x4F, 0x47, 0x31 })]
    public void SinFirmaLegibleEsUnMapaDanado(byte[] datos)
    {
        var e = Assert.Throws<IOException>(() => MapaBogota.Leer(datos));
        Assert.Equal("Mapa de Bogotá dañado", e.Message);
    }

    /// <summary>
    /// Each entry pairs a way to build a damaged file with a word the error must contain, which
    /// proves that the intended check fired and not a later one. Some counts are picked for their
    /// size: 4000 samples a side need 4000 × 4000 × 2 = 32 million bytes, and 0x7FFFFFF0 points of
    /// 8 bytes wrap to -128 in 32-bit arithmetic, so a size check done in int would let them
    /// through.
    /// </summary>
    static readonly Dictionary<string, (Func<Archivo> archivo, string dice)> Casos = new()
    {
        ["N negativo"] = (() => new Archivo { resEscrito = -1 }, "muestras"),
        ["N enorme"] = (() => new Archivo { resEscrito = int.MaxValue }, "muestras"),
        ["N que no cabe"] = (() => new Archivo { resEscrito = 4000 }, "alturas"),
        ["lado NaN"] = (() => new Archivo { tam = float.NaN }, "cabecera"),
        ["lado cero"] = (() => new Archivo { tam = 0 }, "lado"),
        ["lado de 330.000 km"] = (() => new Archivo { tam = 3.3e8f }, "lado"),
        ["lado de 30 km"] = (() => new Archivo { tam = 30_000f }, "lado"),
        ["lado de un milímetro"] = (() => new Archivo { tam = 1e-3f }, "lado"),
        ["altura máxima de 1e30"] = (() => new Archivo { maxAltura = 1e30f }, "altura máxima"),
        ["altura máxima de 20 km"] = (() => new Archivo { maxAltura = 20_000f }, "altura máxima"),
        ["altura máxima negativa"] = (() => new Archivo { maxAltura = -1f }, "altura máxima"),
        ["altura máxima infinita"] = (() => new Archivo { maxAltura = float.PositiveInfinity }, "cabecera"),
        ["calles sin fin"] = (() => new Archivo { calles = int.MaxValue }, "calles"),
        ["puntos de calle negativos"] = (() => new Archivo { puntosCalle = -5 }, "calle 0"),
        ["calle sin puntos"] = (() => new Archivo { puntosCalle = 0 }, "calle 0"),
        ["puntos de calle sin fin"] = (() => new Archivo { puntosCalle = 0x7FFFFFF0 }, "calle 0"),
        ["clase de calle 6"] = (() => new Archivo { tipoCalle = 6 }, "clase 6"),
        ["ancho NaN"] = (() => new Archivo { anchoCalle = float.NaN }, "calle 0"),
        ["ancho negativo"] = (() => new Archivo { anchoCalle = -3 }, "ancho"),
        ["ancho de 1,4e20 m"] = (() => new Archivo { anchoCalle = 1.4e20f }, "ancho"),
        ["calle de 485 km de ancho"] = (() => new Archivo { anchoCalle = 485_000f }, "ancho"),
        ["calle de 10 km de ancho"] = (() => new Archivo { anchoCalle = 10_000f }, "ancho"),
        ["calle de un milímetro"] = (() => new Archivo { anchoCalle = 1e-3f }, "ancho"),
        ["punto NaN"] = (() => new Archivo { xCalle = float.NaN }, "calle 0"),
        ["punto lejísimos"] = (() => new Archivo { xCalle = 1e30f }, "fuera del mapa"),
        ["nombre con largo de seis bytes"] = (() => new Archivo { nombreCrudo = [0x80, 0x80, 0x80, 0x80, 0x80, 0x01] }, "largo de texto"),
        ["nombre más largo que el archivo"] = (() => new Archivo { nombreCrudo = [0xFF, 0xFF, 0xFF, 0xFF, 0x07] }, "calle 0"),
        ["nombre que no es UTF-8"] = (() => new Archivo { nombreCrudo = [0x02, 0xC3, 0x28] }, "texto"),
        ["edificios sin fin"] = (() => new Archivo { edificios = 1 << 30 }, "edificios"),
        ["clase de edificio 4"] = (() => new Archivo { claseEdificio = 4 }, "clase 4"),
        ["edificio de dos puntos"] = (() => new Archivo { puntosEdificio = 2 }, "edificio 0"),
        ["edificio de más puntos que el archivo"] = (() => new Archivo { puntosEdificioDeclarados = 65535 }, "edificio 0"),
        ["altura de edificio NaN"] = (() => new Archivo { altoEdificio = float.NaN }, "edificio 0"),
        ["edificio de 1e30 m"] = (() => new Archivo { altoEdificio = 1e30f }, "altura"),
        ["edificio de 5 km"] = (() => new Archivo { altoEdificio = 5_000f }, "edificio 0"),
        ["área verde sin puntos"] = (() => new Archivo { puntosVerde = 0 }, "área verde 0"),
        ["ruta negativa"] = (() => new Archivo { ruta = -1 }, "ruta"),
        ["ruta de un punto"] = (() => new Archivo { ruta = 1 }, "ruta"),
        ["ruta sin fin"] = (() => new Archivo { ruta = int.MaxValue }, "ruta"),
        ["ancho de ruta NaN"] = (() => new Archivo { anchoRuta = float.NaN }, "ruta"),
        ["ruta de 485 km de ancho"] = (() => new Archivo { anchoRuta = 485_000f }, "ruta"),
        ["ruta de ancho cero"] = (() => new Archivo { anchoRuta = 0f }, "ruta"),
        ["esquinas de más"] = (() => new Archivo { esquinas = 2 }, "esquina 1"),
    };

    /// <summary>
    /// Only the names go to xUnit, which can show and serialize strings but not the factories; the
    /// test looks its case up again by name.
    /// </summary>
    public static TheoryData<string> Danos() => new(Casos.Keys);

    [Theory]
    [MemberData(nameof(Danos))]
    public void UnArchivoDanadoSeRechazaDiciendoQueFallo(string caso)
    {
        var (archivo, dice) = Casos[caso];
        // ThrowsAny also admits subclasses of IOException, but any other exception, such as an
        // overflow or a failed allocation, fails the test.
        var e = Assert.ThrowsAny<IOException>(() => MapaBogota.Leer(archivo().Bytes()));
        Assert.StartsWith("Mapa de Bogotá dañado: ", e.Message);
        Assert.True(e.Message.Contains(dice), $"{caso}: \"{e.Message}\"");
    }

    [Theory]
    [InlineData("calles")]
    [InlineData("edificios")]
    [InlineData("verdes")]
    [InlineData("esquinas")]
    public void UnaCuentaNegativaDeRegistrosNoLeeNinguno(string seccion)
    {
        // Archivo leaves the record out when one of these counts is negative, so the bytes stay
        // well formed for a reader that takes a negative count as zero.
        var a = new Archivo();
        switch (seccion)
        {
            case "calles": a.calles = -1; break;
            case "edificios": a.edificios = -7; break;
            case "verdes": a.verdes = int.MinValue; break;
            case "esquinas": a.esquinas = -1; break;
        }
        var m = MapaBogota.Leer(a.Bytes());

        Assert.Equal(seccion == "calles" ? 0 : 1, m.viasB.Count);
        // The one-way flags must shrink together with the streets.
        Assert.Equal(m.viasB.Count, m.unaVia.Count);
        Assert.Equal(seccion == "edificios" ? 0 : 1, m.edifs.Count);
        Assert.Equal(seccion == "verdes" ? 0 : 1, m.verdes.Count);
        Assert.Equal(seccion == "esquinas" ? 0 : 1, m.puntos.Count);
        // The sections after the empty one are read in step.
        Assert.Equal(3, m.ruta.Length);
    }

    [Fact]
    public void CortadoEnCualquierByteEsUnMapaDanadoYNuncaOtraCosa()
    {
        // Each proper prefix is tried, from no bytes to all but the last, so the cut falls inside
        // every field once. The default file has no tail, which makes even its last byte
        // necessary.
        byte[] entero = new Archivo().Bytes();
        for (int largo = 0; largo < entero.Length; largo++)
        {
            var e = Assert.ThrowsAny<IOException>(() => MapaBogota.Leer(entero.AsSpan(0, largo)));
            // The prefix is compared without the colon, because the shortest cuts fail at the
            // signature and give the bare message.
            Assert.StartsWith("Mapa de Bogotá dañado", e.Message);
        }
        // The uncut file reads, so the failures above come from the cut alone.
        MapaBogota.Leer(entero);
    }
}
