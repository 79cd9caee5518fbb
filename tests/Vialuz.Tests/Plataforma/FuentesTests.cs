/*
 * Holds TrueTypeCheck.Problem to two answers: null for the fonts the tests load intact, and a
 * message naming the right reason for each damaged one. The damaged bytes are mostly made from one
 * shared font, Normal, which the helpers clone before writing to it. Some cases leave the stored
 * checksums as they were, while those built by Cambiada recompute the changed table's checksum, so
 * the check must get past it and find the deeper fault. Tabla reads the font's own directory to
 * tell the helpers where to write.
 */
using System.Buffers.Binary;

namespace Vialuz.Tests.Plataforma;

public class FuentesTests
{
    internal static byte[] Fuente(string archivo) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Fuentes", archivo));

    internal static readonly byte[] Normal = Fuente("DejaVuSans.ttf");

    /// <summary>Where a table lies, from the font's directory: (directory entry, offset, length).</summary>
    static (int entrada, int desde, int largo) Tabla(byte[] f, string etiqueta)
    {
        // The directory holds its table count at byte 4 and 16-byte entries from byte 12, all
        // big-endian. Within an entry the tag is at 0, the checksum at 4, the offset at 8 and the
        // length at 12, so the third entry (t = 2) starts at byte 44.
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int t = 0; t < n; t++)
        {
            int e = 12 + 16 * t;
            if (System.Text.Encoding.ASCII.GetString(f, e, 4) == etiqueta)
                return (e, (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(e + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(e + 12)));
        }
        throw new ArgumentException(etiqueta);
    }

    /// <summary>The regular font with one table changed and its checksum put right, so only the change itself is wrong.</summary>
    static byte[] Cambiada(string etiqueta, Action<Span<byte>> cambio)
    {
        byte[] f = (byte[])Normal.Clone();
        var (entrada, desde, largo) = Tabla(f, etiqueta);
        // The span lies over the clone, so the change is made in place and cannot alter the
        // table's length.
        cambio(f.AsSpan(desde, largo));
        uint suma = 0;
        Span<byte> palabra = stackalloc byte[4];
        for (int i = 0; i < largo; i += 4)
        {
            // A table whose length is not a multiple of four ends in a partial word padded with
            // zeros. Without the clear, bytes of the previous word would stay in the padding and
            // spoil the sum.
            palabra.Clear();
            f.AsSpan(desde + i, Math.Min(4, largo - i)).CopyTo(palabra);
            // Bytes 8 to 11 of 'head' hold the adjustment for the whole file, which the format
            // counts as zero in the table's own checksum.
            if (!(etiqueta == "head" && i == 8)) suma += BinaryPrimitives.ReadUInt32BigEndian(palabra);
        }
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(entrada + 4), suma);
        return f;
    }

    static byte[] Basura(int n)
    {
        var b = new byte[n];
        new Random(7).NextBytes(b);
        return b;
    }

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void LasFuentesDelJuegoSonSanas(string archivo) => Assert.Null(TrueTypeCheck.Problem(Fuente(archivo)));

    /// <summary>
    /// Offsets inside the tables follow the TrueType layout: the magic number at 12 in 'head', the
    /// glyph count at 4 in 'maxp', the metrics count at 34 in 'hhea'. In 'cmap' the records start
    /// at 4, eight bytes each, with the platform first and the subtable's offset four bytes in, so
    /// byte 8 is the first record's offset.
    /// </summary>
    public static TheoryData<string, byte[], string> Danadas => new()
    {
        { "vacía", [], "too short" },
        { "basura", Basura(3000), "not a TrueType font" },
        { "cortada al principio", Normal[..5000], "runs past the end of the file" },
        { "cortada por la mitad", Normal[..(Normal.Length / 2)], "runs past the end of the file" },
        { "un byte cambiado en los glifos", Flip(Normal, Tabla(Normal, "glyf").desde + 1000), "'glyf' is damaged (checksum)" },
        { "un directorio que no cabe", Poner16(Normal, 4, 0xFFFF), "table directory does not fit" },
        { "sin tabla de posiciones", Renombrar(Normal, "loca", "locb"), "table 'loca' is missing" },
        { "cabecera falsa", Cambiada("head", t => t[12] ^= 1), "not a font header" },
        { "sin glifos", Cambiada("maxp", t => BinaryPrimitives.WriteUInt16BigEndian(t[4..], 0)), "no glyphs" },
        { "más métricas que glifos", Cambiada("hhea", t => BinaryPrimitives.WriteUInt16BigEndian(t[34..], 0xFFFF)), "horizontal metrics" },
        { "un glifo fuera de su tabla", Cambiada("loca", t => BinaryPrimitives.WriteUInt32BigEndian(t[40..], 0x7FFFFFFF)), "outside the 'glyf' table" },
        { "sin mapa Unicode", Cambiada("cmap", t => { for (int i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(t[2..]); i++) BinaryPrimitives.WriteUInt16BigEndian(t[(4 + 8 * i)..], 1); }), "no Unicode character map" },
        { "mapa Unicode fuera de su tabla", Cambiada("cmap", t => BinaryPrimitives.WriteUInt32BigEndian(t[8..], 0x00FFFFFF)), "outside the 'cmap' table" },
    };

    static byte[] Flip(byte[] f, int en) { var c = (byte[])f.Clone(); c[en] ^= 0x40; return c; }

    static byte[] Poner16(byte[] f, int en, int valor) { var c = (byte[])f.Clone(); BinaryPrimitives.WriteUInt16BigEndian(c.AsSpan(en), (ushort)valor); return c; }

    static byte[] Renombrar(byte[] f, string de, string a)
    {
        var c = (byte[])f.Clone();
        // The tag opens the entry, so the new one must also be four ASCII characters or it would
        // leave part of the old tag or run into the checksum.
        System.Text.Encoding.ASCII.GetBytes(a).CopyTo(c, Tabla(f, de).entrada);
        return c;
    }

    [Theory]
    [MemberData(nameof(Danadas))]
    public void UnaFuenteDanadaSeRechazaAntesDelCargadorNativo(string caso, byte[] fuente, string motivo)
    {
        string? problema = TrueTypeCheck.Problem(fuente);
        // Passes the case name so that a font wrongly accepted can be told apart. The next
        // assertion then fails a font rejected for some other reason.
        Assert.True(problema != null, caso);
        Assert.Contains(motivo, problema);
    }
}
