using System.Buffers.Binary;
using System.Text;

namespace Vialuz;

/// <summary>
/// Sequential little-endian reads over the bytes of a map file. Every read checks the bytes left,
/// so a truncated or hostile file ends in an <see cref="IOException"/> that says what was being
/// read, never in a huge allocation or a crash.
/// </summary>
public ref struct LectorMapa
{
    readonly ReadOnlySpan<byte> datos;
    int pos;

    public LectorMapa(ReadOnlySpan<byte> datos)
    {
        this.datos = datos;
        pos = 0;
    }

    public readonly int Quedan => datos.Length - pos;

    /// <summary>What is being read, for the message when the file ends or holds nonsense.</summary>
    public string que = "";

    static readonly UTF8Encoding Utf8 = new(false, throwOnInvalidBytes: true);

    ReadOnlySpan<byte> Tomar(int n)
    {
        if (n > Quedan) throw new EndOfStreamException($"{MapaBogota.Danado}: el archivo termina en {que}");
        var s = datos.Slice(pos, n);
        pos += n;
        return s;
    }

    public byte Byte() => Tomar(1)[0];
    public bool Bool() => Tomar(1)[0] != 0;
    public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Tomar(2));
    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Tomar(4));
    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Tomar(4));

    /// <summary>A float that must be a finite number.</summary>
    public float Finito()
    {
        float v = Float();
        if (!float.IsFinite(v)) throw Falla($"un valor no numérico en {que}");
        return v;
    }

    public Vec2 Punto()
    {
        float x = Float(), z = Float();
        if (!float.IsFinite(x) || !float.IsFinite(z)) throw Falla($"un punto no numérico en {que}");
        return new Vec2(x, z);
    }

    /// <summary>A length-prefixed UTF-8 string: the length in 7-bit groups, low group first, at most 5 bytes.</summary>
    public string Cadena()
    {
        uint largo = 0;
        for (int k = 0; ; k++)
        {
            if (k == 5) throw Falla($"un largo de texto inválido en {que}");
            byte b = Byte();
            largo |= (uint)(b & 0x7F) << (7 * k);
            if ((b & 0x80) == 0) break;
        }
        if (largo > (uint)Quedan) throw new EndOfStreamException($"{MapaBogota.Danado}: el archivo termina en {que}");
        try { return Utf8.GetString(Tomar((int)largo)); }
        catch (DecoderFallbackException) { throw Falla($"texto inválido en {que}"); }
    }

    /// <summary>
    /// A record count that must be at least <paramref name="minimo"/> and fit in the bytes left,
    /// each record taking at least <paramref name="bytesPorRegistro"/> bytes.
    /// </summary>
    public int Cuenta(int minimo, int bytesPorRegistro)
    {
        int n = Int32();
        if (n < minimo) throw Falla($"{n} en la cuenta de {que}");
        if ((long)n * bytesPorRegistro > Quedan) throw new EndOfStreamException($"{MapaBogota.Danado}: {n} en la cuenta de {que} no caben en el archivo");
        return n;
    }

    /// <summary>
    /// The number of records of a section. A negative count means the section is empty: no
    /// record follows it, so nothing after it is misread.
    /// </summary>
    public int Registros(int bytesPorRegistro) => Math.Max(0, Cuenta(int.MinValue, bytesPorRegistro));

    public static IOException Falla(string detalle) => new($"{MapaBogota.Danado}: {detalle}");
}
