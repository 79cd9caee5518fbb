/*
 * Locates a handful of fields inside the committed map's bytes, overwrites them in a copy and
 * checks how the reader and the running game respond. Donde walks the binary layout once, on first
 * use, and gives each field's byte offset; Con uses an offset to produce an altered map. Such a
 * map goes either straight to MapaBogota.Leer or through Jugar, which starts a game on a temporary
 * asset folder. Tests that start a game put the static Mundo.Tam back afterwards, because loading
 * a map can change it.
 */
using System.Buffers.Binary;
using Vialuz.Tests.Game;

namespace Vialuz.Tests.City;

/// <summary>
/// The committed map with one field changed: a value no city has is a damaged map, in the reader
/// and on the loading screen, while the largest values a city can have still build.
/// </summary>
[Collection("Solos")]
public class MapaRetocadoTests
{
    static readonly byte[] Original = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Mapas", "bogota.bytes"));

    /// <summary>Where the fields this class changes sit in the committed file.</summary>
    static readonly Lazy<Dictionary<string, int>> Donde = new(() =>
    {
        var d = Original;
        var at = new Dictionary<string, int> { ["lado"] = 5, ["altura máxima"] = 21 };
        int p = 9;
        int res = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(p));
        // Heights take two bytes per sample after a 25-byte header, so a 1025 x 1025 grid puts the
        // street count at 25 + 2,101,250 = 2,101,275.
        p = 25 + res * res * 2;
        int Int() { int v = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(p)); p += 4; return v; }
        void Texto()
        {
            // The length prefix holds seven bits per byte, lowest first, and a set high bit means
            // another byte follows: AC 02 gives 44 + (2 << 7) = 300.
            int largo = 0;
            for (int k = 0; ; k++) { byte b = d[p++]; largo |= (b & 0x7F) << (7 * k); if ((b & 0x80) == 0) break; }
            p += largo;
        }
        int calles = Int();
        for (int c = 0; c < calles; c++)
        {
            // Only the first street is recorded, but all must be walked: names and point lists
            // vary in length, so later sections have no fixed offset.
            if (c == 0) at["ancho de calle"] = p + 1;
            p += 6;
            Texto();
            int n = Int();
            if (c == 0) at["punto de calle"] = p;
            p += n * 8;
        }
        int edificios = Int();
        at["alto de edificio"] = p;
        for (int e = 0; e < edificios; e++)
        {
            p += 5;
            int n = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(p));
            p += 2 + n * 8;
        }
        int verdes = Int();
        for (int v = 0; v < verdes; v++) { p++; int n = Int(); p += n * 8; }
        Int();
        // The first route entry starts with an 8-byte point, and its width follows.
        at["ancho de ruta"] = p + 8;
        return at;
    });

    static byte[] Con(string campo, float valor)
    {
        // Original is shared by the tests and by Donde, so the change must go into a copy.
        byte[] d = (byte[])Original.Clone();
        BinaryPrimitives.WriteSingleLittleEndian(d.AsSpan(Donde.Value[campo]), valor);
        return d;
    }

    [Theory]
    [InlineData("lado", 3.3e8f, "lado del mapa")]
    [InlineData("altura máxima", 1e30f, "altura máxima")]
    // One flipped bit of a 7.4 m width.
    [InlineData("ancho de calle", 1.4e20f, "ancho")]
    [InlineData("ancho de calle", 485_000f, "ancho")]
    [InlineData("alto de edificio", 3e9f, "edificio 0")]
    [InlineData("ancho de ruta", 10_000f, "ruta")]
    [InlineData("punto de calle", 2.6e6f, "fuera del mapa")]
    public void UnValorQueNingunaCiudadTieneEsUnMapaDanado(string campo, float valor, string dice)
    {
        // ThrowsAny also accepts types derived from IOException; the message checks then pin down
        // which field was rejected.
        var e = Assert.ThrowsAny<IOException>(() => MapaBogota.Leer(Con(campo, valor)));
        Assert.StartsWith("Mapa de Bogotá dañado: ", e.Message);
        Assert.Contains(dice, e.Message);
    }

    /// <summary>A game over the committed assets with this map in place of the committed one.</summary>
    static Partida Jugar(byte[] mapa, Carpeta recursos)
    {
        // Mapas is left out of the links: writing bogota.bytes through a linked folder would
        // overwrite the committed map.
        foreach (var dir in Directory.GetDirectories(Resources.Root))
            if (Path.GetFileName(dir) != "Mapas") Directory.CreateSymbolicLink(recursos[Path.GetFileName(dir)], dir);
        Directory.CreateDirectory(recursos["Mapas"]);
        File.WriteAllBytes(Path.Combine(recursos["Mapas"], "bogota.bytes"), mapa);
        return new Partida("bogota", recursos.Ruta);
    }

    [Fact]
    public void UnaCalleDeAnchoAbsurdoDejaLaCargaDiciendoQueElMapaEstaDanado()
    {
        float tamAntes = Mundo.Tam;
        try
        {
            // Declared before the game so that it is disposed after it, keeping the folder in
            // place while the game runs.
            using var recursos = new Carpeta();
            using var p = Jugar(Con("ancho de calle", 1.4e20f), recursos);
            p.Cuadros(5);
            Assert.True(p.Juego.cargando);
            const string dice = "No se pudo cargar el mapa de Bogotá: el archivo está dañado. Vuelve a instalar Vialuz para reponerlo.";
            Assert.Equal(dice, p.Juego.fallo);
            Assert.Single(p.Motor.Gui.Commands, c => c.Kind == GuiCommandKind.Label && c.Text == dice);
        }
        finally { Mundo.Tam = tamAntes; }
    }

    [Fact]
    public void LaCiudadSeConstruyeConLosValoresMasGrandesQueAdmite()
    {
        float tamAntes = Mundo.Tam;
        try
        {
            // Con already returned a private copy, so the other four limits can be written into
            // the same array.
            byte[] d = Con("ancho de calle", MapaBogota.AnchoMaximo);
            BinaryPrimitives.WriteSingleLittleEndian(d.AsSpan(Donde.Value["alto de edificio"]), MapaBogota.AltoMaximo);
            BinaryPrimitives.WriteSingleLittleEndian(d.AsSpan(Donde.Value["ancho de ruta"]), MapaBogota.AnchoMaximo);
            BinaryPrimitives.WriteSingleLittleEndian(d.AsSpan(Donde.Value["lado"]), MapaBogota.LadoMaximo);
            BinaryPrimitives.WriteSingleLittleEndian(d.AsSpan(Donde.Value["altura máxima"]), MapaBogota.AlturaMaxima);
            // Reading the values back shows that the offsets hit the intended fields before the
            // slower game load relies on them.
            var m = MapaBogota.Leer(d);
            Assert.Equal(MapaBogota.AnchoMaximo, m.viasB[0].ancho);
            Assert.Equal(MapaBogota.AltoMaximo, m.edifs[0].alto);

            using var recursos = new Carpeta();
            using var p = Jugar(d, recursos);
            p.Cuadros(5);
            Assert.False(p.Juego.cargando, p.Juego.fallo);
        }
        finally { Mundo.Tam = tamAntes; }
    }
}
