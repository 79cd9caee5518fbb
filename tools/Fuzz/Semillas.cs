using System.Text;
using Plataforma;
using Vialuz;
using Vec2 = System.Numerics.Vector2;

namespace Fuzz;

/// <summary>
/// The starting corpus: the committed city map cut down to small files that read whole (a few of
/// each kind of record, a coarse height grid), and a few preference files of the kinds the game
/// writes and meets. Written again by every run, so it follows the committed map.
/// </summary>
static class Semillas
{
    public static void Escribir(string carpeta)
    {
        string ruta = Path.Combine(AppContext.BaseDirectory, "assets", "Mapas", "bogota.bytes");
        var m = MapaBogota.Leer(File.ReadAllBytes(ruta));
        string mapas = Path.Combine(carpeta, "mapa"), prefs = Path.Combine(carpeta, "preferencias");
        Directory.CreateDirectory(mapas);
        Directory.CreateDirectory(prefs);

        string[] esquinas = ["Carrera 7 con Calle 53", "Carrera 7 con Calle 85", "Calle 85 con Carrera 15", "Calle 72 con Carrera 24"];
        var casos = new Dictionary<string, byte[]>
        {
            ["minimo"] = Recorte(m, res: 2, calles: 1, edificios: 1, verdes: 1, ruta: 2, esquinas: [esquinas[0]], puntos: 3),
            ["pequeno"] = Recorte(m, res: 5, calles: 6, edificios: 6, verdes: 2, ruta: 12, esquinas: esquinas, puntos: 6),
            ["calles"] = Recorte(m, res: 3, calles: 24, edificios: 0, verdes: 0, ruta: 4, esquinas: [], puntos: 4, desde: 500),
            ["edificios"] = Recorte(m, res: 2, calles: 0, edificios: 24, verdes: 0, ruta: 2, esquinas: [], puntos: 4, desde: 3000),
            ["verdes"] = Recorte(m, res: 2, calles: 0, edificios: 0, verdes: 4, ruta: 2, esquinas: esquinas, puntos: 12),
            // Negative counts read as empty sections.
            ["negativas"] = Recorte(m, res: 2, calles: -1, edificios: -1, verdes: -1, ruta: 2, esquinas: null, puntos: 2),
        };
        foreach (var (nombre, datos) in casos)
        {
            // A seed that does not read would start the fuzzer on the error path alone.
            MapaBogota.Leer(datos);
            File.WriteAllBytes(Path.Combine(mapas, nombre), datos);
        }

        var json = new Dictionary<string, string>
        {
            ["juego"] = "{\n  \"centro\": -0.125,\n  \"control\": \"botones\",\n  \"creditos\": 4500,\n  \"mapa\": \"bogota\",\n  \"volumen\": 0.8\n}",
            ["vacio"] = "{}",
            ["otros"] = "{\"a\": true, \"b\": null, \"k\": [1, 2.5, {\"x\": \"y\"}], \"grande\": 12345678901234, \"creditos\": 0}",
            ["textos"] = "{\"mapa\": \"monta\\u00f1a\", \"\": \"\\\"\\\\\\/\\b\\f\\n\\r\\t\", \"creditos\": -7, \"volumen\": 1e-3}",
            ["bom"] = "\uFEFF{\"creditos\": 2147483647, \"mapa\": \"montana\"}",
        };
        foreach (var (nombre, texto) in json)
            File.WriteAllBytes(Path.Combine(prefs, nombre), new UTF8Encoding(false).GetBytes(texto));
    }

    /// <summary>
    /// The first records of each kind (from <paramref name="desde"/>), each polyline cut to
    /// <paramref name="puntos"/> points, over a height grid sampled down to <paramref name="res"/>.
    /// A negative count is written as it is, with no records.
    /// </summary>
    static byte[] Recorte(MapaBogota m, int res, int calles, int edificios, int verdes, int ruta, string[]? esquinas, int puntos, int desde = 0)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s, new UTF8Encoding(false));
        w.Write(MapaBogota.Magia);
        w.Write(m.tam);
        w.Write(res);
        w.Write(4.65f);
        w.Write(-74.05f);
        w.Write(m.maxAltura);
        int paso = (m.res - 1) / (res - 1);
        for (int i = 0; i < res; i++)
            for (int j = 0; j < res; j++)
                w.Write((ushort)Math.Round(m.alturas[i * paso, j * paso] * 65535.0));

        void Puntos(Vec2[] p, int minimo)
        {
            var q = p.Take(Math.Max(minimo, puntos)).ToArray();
            foreach (var v in q) { w.Write(v.X); w.Write(v.Y); }
        }

        w.Write(calles);
        for (int c = 0; c < calles; c++)
        {
            var v = m.viasB[desde + c];
            w.Write((byte)v.tipo);
            w.Write(v.ancho);
            w.Write(m.unaVia[desde + c]);
            w.Write(v.nombre);
            w.Write(Math.Min(v.p.Length, puntos));
            Puntos(v.p[..Math.Min(v.p.Length, puntos)], 1);
        }
        w.Write(edificios);
        for (int e = 0; e < edificios; e++)
        {
            var b = m.edifs[desde + e];
            w.Write(b.alto);
            w.Write(b.clase);
            w.Write((ushort)b.p.Length);
            foreach (var v in b.p) { w.Write(v.X); w.Write(v.Y); }
        }
        w.Write(verdes);
        for (int k = 0; k < verdes; k++)
        {
            var (tipo, p) = m.verdes[k];
            w.Write(tipo);
            w.Write(Math.Min(p.Length, puntos));
            Puntos(p[..Math.Min(p.Length, puntos)], 1);
        }
        w.Write(ruta);
        for (int k = 0; k < ruta; k++)
        {
            w.Write(m.ruta[k].X); w.Write(m.ruta[k].Y);
            w.Write(m.anchos[k]);
        }
        if (esquinas == null) w.Write(-1);
        else
        {
            w.Write(esquinas.Length);
            foreach (var nombre in esquinas)
            {
                w.Write(nombre);
                var p = m.puntos[nombre];
                w.Write(p.X); w.Write(p.Y);
            }
        }
        w.Flush();
        return s.ToArray();
    }
}
