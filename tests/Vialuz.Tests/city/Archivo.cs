/*
 * Builds in memory the bytes of a small city map, so that a test can spoil one field and hand the
 * result to MapaBogota.Leer. A test sets the public fields in an object initializer and then calls
 * Bytes, which writes header, heights, streets, buildings, green areas, route and corners in that
 * order. Nothing marks where a section starts, so the order and the width of each written value
 * must match what the reader expects.
 */
using System.Text;

namespace Vialuz.Tests.City;

/// <summary>
/// A small city map written field by field, with knobs to damage one thing at a time. The
/// compiler's own writer is checked against the reader separately.
/// </summary>
public sealed class Archivo
{
    public string magia = "BOG1";
    /// <summary>The magic's bytes as written, in place of <see cref="magia"/>.</summary>
    public byte[]? firmaCruda;
    public float tam = 400f;
    public int res = 3;
    /// <summary>
    /// Replaces only the number in the header: the heights written still count res × res.
    /// </summary>
    public int? resEscrito;
    public float maxAltura = 50f;
    /// <summary>
    /// Null writes the count that matches the data. Another value changes the number alone, so
    /// calles = 2 still writes one street.
    /// </summary>
    public int? calles, puntosCalle, edificios, verdes, puntosVerde, ruta, esquinas;
    public byte tipoCalle = 1, claseEdificio = 2;
    public ushort puntosEdificio = 4;
    public ushort? puntosEdificioDeclarados;
    public float anchoCalle = 8f, altoEdificio = 12f, anchoRuta = 10f;
    public float xCalle = 10f;
    /// <summary>
    /// Stands for the length prefix and the text together, so a test can spoil either.
    /// </summary>
    public byte[]? nombreCrudo;
    public byte[] cola = [];

    public byte[] Bytes()
    {
        var m = new MemoryStream();
        var w = new BinaryWriter(m, new UTF8Encoding(false));
        if (firmaCruda != null) w.Write(firmaCruda); else w.Write(magia);
        w.Write(tam);
        w.Write(resEscrito ?? res);
        w.Write(4.65f);
        w.Write(-74.05f);
        w.Write(maxAltura);
        for (int k = 0; k < res * res; k++) w.Write((ushort)(k * 1000));
        // A count of zero or less is followed by no record.
        w.Write(calles ?? 1);
        if ((calles ?? 1) > 0)
        {
            w.Write(tipoCalle);
            w.Write(anchoCalle);
            w.Write(true);
            if (nombreCrudo != null) w.Write(nombreCrudo); else w.Write("Calle 1");
            w.Write(puntosCalle ?? 2);
            w.Write(xCalle); w.Write(0f); w.Write(20f); w.Write(0f);
        }
        w.Write(edificios ?? 1);
        if ((edificios ?? 1) > 0)
        {
            w.Write(altoEdificio);
            w.Write(claseEdificio);
            w.Write(puntosEdificioDeclarados ?? puntosEdificio);
            // Four points give the square (0,0), (10,0), (10,10), (0,10).
            for (int k = 0; k < puntosEdificio; k++) { w.Write(k == 1 || k == 2 ? 10f : 0f); w.Write(k >= 2 ? 10f : 0f); }
        }
        w.Write(verdes ?? 1);
        if ((verdes ?? 1) > 0)
        {
            w.Write((byte)0);
            w.Write(puntosVerde ?? 3);
            w.Write(0f); w.Write(0f); w.Write(5f); w.Write(0f); w.Write(0f); w.Write(5f);
        }
        // Three points of x, z and width follow whatever count is declared.
        w.Write(ruta ?? 3);
        w.Write(0f); w.Write(0f); w.Write(anchoRuta);
        w.Write(50f); w.Write(0f); w.Write(anchoRuta);
        w.Write(0f); w.Write(50f); w.Write(anchoRuta);
        w.Write(esquinas ?? 1);
        if ((esquinas ?? 1) > 0)
        {
            w.Write("Carrera 1 con Calle 1");
            w.Write(1f); w.Write(2f);
        }
        w.Write(cola);
        w.Flush();
        return m.ToArray();
    }
}
