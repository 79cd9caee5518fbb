/*
 * Encodes a packed RGB buffer as a PNG file: signature, then IHDR, a single IDAT and IEND. Guardar
 * compresses the rows in memory first because Bloque must write each chunk's length before its
 * data. Crc and its table supply the checksum that closes each chunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace MapaCiudad;

/// <summary>A minimal PNG writer for the preview: 8-bit RGB, no interlace.</summary>
public static class Png
{
    public static void Guardar(string ruta, int ancho, int alto, byte[] rgb)
    {
        using var f = File.Create(ruta);
        f.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, ancho);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), alto);
        ihdr[8] = 8; ihdr[9] = 2;
        Bloque(f, "IHDR", ihdr);
        using var datos = new MemoryStream();
        // Closed before datos is read, since disposing flushes the last compressed bytes and the
        // zlib checksum.
        using (var z = new ZLibStream(datos, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < alto; y++)
            {
                // Each row starts with its filter type; 0 means the pixels are stored unfiltered.
                z.WriteByte(0);
                z.Write(rgb, y * ancho * 3, ancho * 3);
            }
        }
        Bloque(f, "IDAT", datos.ToArray());
        Bloque(f, "IEND", []);
    }

    static void Bloque(Stream f, string tipo, byte[] datos)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, datos.Length);
        f.Write(n);
        var cabeza = System.Text.Encoding.ASCII.GetBytes(tipo);
        f.Write(cabeza);
        f.Write(datos);
        // The checksum covers type and data but not the length; Crc leaves out both inversions so
        // that the two calls can chain.
        uint crc = Crc(Crc(0xFFFFFFFFu, cabeza), datos) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(n, crc);
        f.Write(n);
    }

    static readonly uint[] Tabla = Enumerable.Range(0, 256).Select(i =>
    {
        uint c = (uint)i;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc(uint c, byte[] datos)
    {
        foreach (byte b in datos) c = Tabla[(c ^ b) & 0xFF] ^ (c >> 8);
        return c;
    }
}
