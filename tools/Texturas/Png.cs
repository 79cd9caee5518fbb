/*
 * Turns raw pixel bytes into a complete PNG held in memory. Codificar writes the signature and
 * header, filters the rows into one buffer, compresses it and closes with an empty IEND. Bloque
 * frames each of these chunks and checksums it through Crc, which reads the table built once at
 * type initialisation.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Texturas;

/// <summary>Minimal 8-bit RGB or RGBA PNG writer: one IDAT, Paeth filter on every row.</summary>
static class Png
{
    static readonly uint[] crcTabla = CrearTabla();

    /// <param name="canales">3 for RGB, 4 for RGBA.</param>
    /// <param name="rgb">The pixels, top row first.</param>
    public static byte[] Codificar(int ancho, int alto, int canales, byte[] rgb)
    {
        using var archivo = new MemoryStream();
        archivo.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, ancho);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), alto);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = canales == 4 ? (byte)6 : (byte)2;  // truecolour, with alpha or without
        Bloque(archivo, "IHDR", ihdr);

        int fila = ancho * canales, k = canales;
        // Each row gains a leading filter-type byte, so a 2-pixel RGB row takes 7 bytes.
        var crudo = new byte[(fila + 1) * alto];
        for (int y = 0; y < alto; y++)
        {
            int o = y * (fila + 1);
            crudo[o] = 4;
            for (int i = 0; i < fila; i++)
            {
                int x = y * fila + i;
                // Neighbours left, above and above-left come from the unfiltered input; those
                // outside the picture count as 0.
                int a = i >= k ? rgb[x - k] : 0, b = y > 0 ? rgb[x - fila] : 0, c = i >= k && y > 0 ? rgb[x - fila - k] : 0;
                // The cast keeps the difference modulo 256: 3 - 5 is stored as 254, and a
                // decoder's addition wraps back to 3.
                crudo[o + 1 + i] = (byte)(rgb[x] - Paeth(a, b, c));
            }
        }
        using var zip = new MemoryStream();
        // Disposing the compressor flushes its last block and checksum, so this must end before
        // zip is read.
        using (var z = new ZLibStream(zip, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(crudo);
        Bloque(archivo, "IDAT", zip.ToArray());
        Bloque(archivo, "IEND", []);
        return archivo.ToArray();
    }

    static int Paeth(int a, int b, int c)
    {
        // With a = 100, b = 110, c = 105, p is 105 and c wins; ties prefer a, then b, as decoders
        // do.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void Bloque(Stream s, string tipo, byte[] datos)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, datos.Length);
        s.Write(n);
        var cabeza = System.Text.Encoding.ASCII.GetBytes(tipo);
        s.Write(cabeza);
        s.Write(datos);
        // The CRC runs on from type to data and leaves out the length.
        uint crc = Crc(Crc(0xFFFFFFFFu, cabeza), datos) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(n, crc);
        s.Write(n);
    }

    static uint Crc(uint crc, byte[] datos)
    {
        foreach (byte b in datos) crc = crcTabla[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] CrearTabla()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
