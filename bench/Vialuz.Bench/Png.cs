using System.Buffers.Binary;
using System.IO.Compression;

namespace Vialuz.Bench;

/// <summary>Writes a picture as an 8-bit RGBA PNG, so a built texture can be looked at.</summary>
public static class Png
{
    /// <summary>Rows are written last first: row 0 of a map picture is its southern edge, which goes at the bottom.</summary>
    public static void Guardar(string ruta, ReadOnlySpan<Rgba32> pixeles, int ancho, int alto)
    {
        var crudo = new byte[alto * (ancho * 4 + 1)];
        int k = 0;
        for (int y = alto - 1; y >= 0; y--)
        {
            crudo[k++] = 0; // no filter
            for (int x = 0; x < ancho; x++)
            {
                Rgba32 c = pixeles[y * ancho + x];
                crudo[k++] = c.R; crudo[k++] = c.G; crudo[k++] = c.B; crudo[k++] = c.A;
            }
        }
        using var comprimido = new MemoryStream();
        using (var z = new ZLibStream(comprimido, CompressionLevel.Optimal, leaveOpen: true)) z.Write(crudo);

        using var f = File.Create(ruta);
        f.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var cabecera = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(cabecera, ancho);
        BinaryPrimitives.WriteInt32BigEndian(cabecera.AsSpan(4), alto);
        cabecera[8] = 8; // bits per channel
        cabecera[9] = 6; // RGBA
        Trozo(f, "IHDR", cabecera);
        Trozo(f, "IDAT", comprimido.ToArray());
        Trozo(f, "IEND", []);
    }

    static void Trozo(Stream f, string tipo, byte[] datos)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, datos.Length);
        f.Write(n);
        byte[] t = System.Text.Encoding.ASCII.GetBytes(tipo);
        f.Write(t);
        f.Write(datos);
        uint crc = Crc(Crc(0xFFFFFFFFu, t), datos) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(n, crc);
        f.Write(n);
    }

    static uint Crc(uint c, byte[] datos)
    {
        foreach (byte b in datos)
        {
            c ^= b;
            for (int i = 0; i < 8; i++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c;
    }
}
