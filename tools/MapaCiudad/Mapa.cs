/*
 * Holds a compiled city map in memory and serialises it to a binary stream in one pass. Escribir
 * emits a header, the height grid, then streets, buildings, green areas, the route and named
 * points, each of these lists preceded by its count. The layout carries no offsets, so a reader
 * has to consume the fields in exactly this order and with these widths. Coordinates are kept as
 * doubles and narrowed to floats only on writing.
 */
using System.Text;

namespace MapaCiudad;

public sealed record ViaMapa(int tipo, float ancho, bool unaVia, string nombre, List<(double x, double z)> p);

public sealed record Verde(byte tipo, List<(double x, double z)> p);

/// <summary>Everything the city map file holds, in the file's order.</summary>
public sealed class Mapa
{
    public const string Magia = "BOG1";

    public float tam;
    public int res;
    /// <summary>Latitude and longitude of the origin: the two header floats the game does not read.</summary>
    public float latitud, longitud;
    public float maxAltura;
    public ushort[] alturas = [];
    public List<ViaMapa> vias = new();
    public List<Edificio> edificios = new();
    public List<Verde> verdes = new();
    public List<(double x, double z)> ruta = new();
    /// <summary>
    /// Parallel to ruta: anchos[i] is written right after the point ruta[i], so both lists must
    /// grow together.
    /// </summary>
    public List<float> anchos = new();
    public List<(string nombre, double x, double z)> puntos = new();

    /// <summary>Writes the little-endian layout the game reads: no padding, no section markers.</summary>
    public void Escribir(Stream destino)
    {
        // No height count goes into the file, so a reader can only derive it from res: 1025 calls
        // for exactly 1,050,625 samples.
        if (alturas.Length != res * res) throw new InvalidOperationException($"{alturas.Length} alturas para N = {res}");
        if (ruta.Count != anchos.Count) throw new InvalidOperationException("la ruta y sus anchos no tienen el mismo largo");
        using var w = new BinaryWriter(destino, new UTF8Encoding(false), leaveOpen: true);
        // BinaryWriter prefixes a string with its byte length, so the output starts with the byte
        // 4 and then the four letters.
        w.Write(Magia);
        w.Write(tam);
        w.Write(res);
        w.Write(latitud);
        w.Write(longitud);
        w.Write(maxAltura);
        foreach (ushort v in alturas) w.Write(v);
        w.Write(vias.Count);
        foreach (var v in vias)
        {
            if (v.tipo is < 0 or > 255) throw new InvalidOperationException($"clase de calle {v.tipo}");
            w.Write((byte)v.tipo);
            w.Write(v.ancho);
            w.Write(v.unaVia);
            w.Write(v.nombre);
            Puntos(w, v.p);
        }
        w.Write(edificios.Count);
        foreach (var e in edificios)
        {
            if (e.clase > 3) throw new InvalidOperationException($"clase de edificio {e.clase}");
            // The count is stored in 16 bits; 65,536 points would wrap to 0 and shift everything
            // read after it.
            if (e.p.Count > ushort.MaxValue) throw new InvalidOperationException($"edificio de {e.p.Count} puntos");
            w.Write(e.alto);
            w.Write(e.clase);
            w.Write((ushort)e.p.Count);
            foreach (var (x, z) in e.p) { w.Write((float)x); w.Write((float)z); }
        }
        w.Write(verdes.Count);
        foreach (var v in verdes)
        {
            w.Write(v.tipo);
            Puntos(w, v.p);
        }
        w.Write(ruta.Count);
        for (int i = 0; i < ruta.Count; i++)
        {
            w.Write((float)ruta[i].x);
            w.Write((float)ruta[i].z);
            w.Write(anchos[i]);
        }
        w.Write(puntos.Count);
        foreach (var (nombre, x, z) in puntos)
        {
            w.Write(nombre);
            w.Write((float)x);
            w.Write((float)z);
        }
    }

    static void Puntos(BinaryWriter w, List<(double x, double z)> p)
    {
        w.Write(p.Count);
        foreach (var (x, z) in p) { w.Write((float)x); w.Write((float)z); }
    }
}
