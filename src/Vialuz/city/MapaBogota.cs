namespace Vialuz;

/// <summary>
/// Everything the city map file holds, read and checked in one pass. A file that is damaged in
/// any way (wrong magic, truncated, counts past the end, values out of range, NaN) fails with an
/// <see cref="IOException"/> whose message starts "Mapa de Bogotá dañado".
/// </summary>
public sealed class MapaBogota
{
    public const string Magia = "BOG1";
    public const string Danado = "Mapa de Bogotá dañado";
    /// <summary>The largest height grid the terrain takes.</summary>
    public const int ResMaxima = 4097;
    /// <summary>Street classes run from 0 (main roads) to 5 (service lanes, tracks).</summary>
    public const int TipoMaximo = 5;
    public const int ClaseMaxima = 3;

    // What a city can be. A value past these is a damaged file, not a bigger city: the builders
    // size grids, meshes and physics by them.
    /// <summary>Side of the map, metres.</summary>
    public const float LadoMinimo = 100f, LadoMaximo = 20_000f;
    /// <summary>Height of the terrain's highest sample above its lowest possible one, metres.</summary>
    public const float AlturaMaxima = 9_000f;
    /// <summary>Full width of a street or of the route at a point, metres.</summary>
    public const float AnchoMinimo = 1f, AnchoMaximo = 120f;
    /// <summary>Height of a building above its ground, metres.</summary>
    public const float AltoMaximo = 1_000f;

    /// <summary>The magic exactly as it is written: its length in one byte, then "BOG1".</summary>
    static ReadOnlySpan<byte> Firma => [0x04, 0x42, 0x4F, 0x47, 0x31];

    public float tam;
    public int res;
    public float maxAltura;
    /// <summary>N × N fractions of <see cref="maxAltura"/>; [i, j] with row i along +z, column j along +x.</summary>
    public float[,] alturas = new float[0, 0];
    public readonly List<ViaB> viasB = new();
    public readonly List<bool> unaVia = new();
    public readonly List<EdifB> edifs = new();
    public readonly List<(byte tipo, Vec2[] p)> verdes = new();
    public Vec2[] ruta = [];
    public float[] anchos = [];
    public readonly Dictionary<string, Vec2> puntos = new();

    public static MapaBogota Leer(ReadOnlySpan<byte> datos)
    {
        var m = new MapaBogota();
        // Compared as bytes: the same text with its length written in more bytes is not the magic.
        if (!datos.StartsWith(Firma)) throw new IOException(Danado);
        var r = new LectorMapa(datos[Firma.Length..]) { que = "la cabecera" };

        m.tam = r.Finito();
        if (!(m.tam >= LadoMinimo && m.tam <= LadoMaximo)) throw LectorMapa.Falla($"lado del mapa {m.tam} m");
        m.res = r.Int32();
        if (m.res < 2 || m.res > ResMaxima) throw LectorMapa.Falla($"{m.res} muestras de altura por lado");
        r.Float();
        r.Float();
        m.maxAltura = r.Finito();
        if (!(m.maxAltura >= 0 && m.maxAltura <= AlturaMaxima)) throw LectorMapa.Falla($"altura máxima {m.maxAltura} m");

        int n = m.res;
        r.que = "las alturas";
        if ((long)n * n * 2 > r.Quedan) throw new EndOfStreamException($"{Danado}: el archivo termina en las alturas");
        m.alturas = new float[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                m.alturas[i, j] = (float)(r.UInt16() / 65535.0);

        // Points may lie past the edge (a street that leaves the map), but not half a map past it.
        float limite = m.tam;

        r.que = "las calles";
        int calles = r.Registros(19);
        for (int c = 0; c < calles; c++)
        {
            r.que = $"la calle {c}";
            int tipo = r.Byte();
            if (tipo > TipoMaximo) throw LectorMapa.Falla($"clase {tipo} en {r.que}");
            float ancho = Ancho(ref r);
            m.unaVia.Add(r.Bool());
            string nombre = r.Cadena();
            var p = Puntos(ref r, r.Cuenta(1, 8), limite);
            m.viasB.Add(new ViaB(tipo, ancho, nombre, p));
        }

        r.que = "los edificios";
        int edificios = r.Registros(31);
        for (int e = 0; e < edificios; e++)
        {
            r.que = $"el edificio {e}";
            float alto = r.Finito();
            if (!(alto >= 0 && alto <= AltoMaximo)) throw LectorMapa.Falla($"altura {alto} m en {r.que}");
            byte clase = r.Byte();
            if (clase > ClaseMaxima) throw LectorMapa.Falla($"clase {clase} en {r.que}");
            int puntos = r.UInt16();
            if (puntos < 3) throw LectorMapa.Falla($"{puntos} puntos en {r.que}");
            if (puntos * 8 > r.Quedan) throw new EndOfStreamException($"{Danado}: el archivo termina en {r.que}");
            m.edifs.Add(new EdifB(alto, clase, Puntos(ref r, puntos, limite)));
        }

        r.que = "las áreas verdes";
        int verdes = r.Registros(13);
        for (int v = 0; v < verdes; v++)
        {
            r.que = $"el área verde {v}";
            byte tipo = r.Byte();
            m.verdes.Add((tipo, Puntos(ref r, r.Cuenta(1, 8), limite)));
        }

        r.que = "la ruta";
        // The road model needs at least two points.
        int ruta = r.Cuenta(2, 12);
        m.ruta = new Vec2[ruta];
        m.anchos = new float[ruta];
        for (int k = 0; k < ruta; k++)
        {
            m.ruta[k] = Dentro(r.Punto(), limite, r.que);
            m.anchos[k] = Ancho(ref r);
        }

        r.que = "las esquinas";
        int esquinas = r.Registros(9);
        for (int k = 0; k < esquinas; k++)
        {
            r.que = $"la esquina {k}";
            string nombre = r.Cadena();
            // A later corner of the same name replaces the earlier one.
            m.puntos[nombre] = Dentro(r.Punto(), limite, r.que);
        }
        // Bytes after the last section are ignored.
        return m;
    }

    static float Ancho(ref LectorMapa r)
    {
        float ancho = r.Finito();
        if (!(ancho >= AnchoMinimo && ancho <= AnchoMaximo)) throw LectorMapa.Falla($"ancho {ancho} m en {r.que}");
        return ancho;
    }

    static Vec2[] Puntos(ref LectorMapa r, int n, float limite)
    {
        // The count was checked against the bytes left, so this allocation is bounded by the file.
        var p = new Vec2[n];
        for (int k = 0; k < n; k++) p[k] = Dentro(r.Punto(), limite, r.que);
        return p;
    }

    static Vec2 Dentro(Vec2 p, float limite, string que)
    {
        if (MathF.Abs(p.X) > limite || MathF.Abs(p.Y) > limite) throw LectorMapa.Falla($"el punto ({p.X}, {p.Y}) fuera del mapa en {que}");
        return p;
    }

    /// <summary>Mean of each footprint's vertices (not the area centroid), in building order.</summary>
    public static void Centros(List<EdifB> edifs, List<Vec2> centros)
    {
        centros.Clear();
        foreach (var e in edifs)
        {
            Vec2 s = Vec2.Zero;
            foreach (var q in e.p) s += q;
            centros.Add(s / e.p.Length);
        }
    }
}
