/*
 * Builds a map, hands it to the physics and turns what both steps cost and left behind into
 * indented JSON text. DeMundo takes its timings first, then opens the root object and passes the
 * same writer to Via, Eventos and Escena, each of which adds one named property and closes it. The
 * calls must therefore come while the root object is open, and their order is the order of the
 * output. The helpers keep no state between calls; everything comes from the Mundo they are given.
 */
using System.Text;
using System.Text.Json;

namespace Vialuz.Bench;

/// <summary>The figures of a built world as one JSON object, so anyone can see what it holds.</summary>
public static class Informe
{
    public static string DeMundo(string mapa)
    {
        // The precise allocation count is taken before the clock starts and again after it is
        // read, so its own cost stays out of the build time.
        long asignadoAntes = GC.GetTotalAllocatedBytes(precise: true);
        var reloj = System.Diagnostics.Stopwatch.StartNew();
        var m = Escenario.ConstruirMundo(mapa);
        double total = reloj.Elapsed.TotalMilliseconds;
        long asignado = GC.GetTotalAllocatedBytes(precise: true) - asignadoAntes;
        // The game hands the built world to the physics in the same start frame.
        reloj.Restart();
        m.Engine.Physics.Prepare();
        double fisica = reloj.Elapsed.TotalMilliseconds;
        // This peak covers the whole life of the process, so earlier work counts too. It is read
        // before the report is written, which keeps the JSON buffers out of it.
        long pico = System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64;

        using var buffer = new MemoryStream();
        using (var j = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            j.WriteStartObject();
            j.WriteString("mapa", m.nombreMapa);
            j.WriteNumber("tam", Mundo.Tam);
            Via(j, m);
            Eventos(j, m);
            // The same start the game asks for.
            Vec2 cerca = m.nombreMapa == "bogota" ? m.eventos[0].salida : new Vec2(0, -150);
            m.Salida(cerca, out Vec3 pos, out Quat rot, 3.5f);
            j.WriteStartObject("salida");
            j.WriteNumber("cercaX", cerca.X);
            // The Vec2 is a point on the ground plane, so its Y is the world's Z.
            j.WriteNumber("cercaZ", cerca.Y);
            Vector(j, "pos", pos);
            j.WriteNumber("rumbo", Redondo(Mathx.Yaw(rot)));
            j.WriteEndObject();
            Escena(j, m);
            j.WriteStartObject("tiemposMs");
            foreach (var (etapa, ms) in m.tiempos) j.WriteNumber(etapa, Redondo(ms));
            j.WriteNumber("total", Redondo(total));
            j.WriteNumber("fisicaPreparar", Redondo(fisica));
            j.WriteEndObject();
            // What the build cost in memory: bytes it allocated, and the process's peak resident size.
            j.WriteStartObject("memoriaMB");
            j.WriteNumber("asignada", Redondo(asignado / 1048576.0));
            j.WriteNumber("picoProceso", Redondo(pico / 1048576.0));
            // Asking for the total this way forces a collection first. It comes after the times,
            // the allocated bytes and the peak have been read, so it cannot disturb them.
            j.WriteNumber("retenidaTrasGC", Redondo(GC.GetTotalMemory(forceFullCollection: true) / 1048576.0));
            j.WriteEndObject();
            j.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static void Via(Utf8JsonWriter j, Mundo m)
    {
        int n = m.Puntos;
        j.WriteStartObject("via");
        j.WriteNumber("puntos", n);
        j.WriteNumber("longitud", m.Longitud);
        // The gap that closes the loop, from the last point back to the first. The road must have
        // at least one point, or this index fails.
        j.WriteNumber("ultimoTramo", Redondo(Vec3.Distance(m.via[n - 1], m.via[0])));
        Minimo(j, "radioMinimo", "radio", m.radioCurva, m);
        // The share of points whose radius is 5000 or more. The cast avoids integer division: 250
        // of 1000 points gives 0.25, not 0.
        j.WriteNumber("fraccionRecta5000", Redondo(m.radioCurva.Count(r => r >= 5000f) / (double)n));
        Minimo(j, "crestaMinima", "velocidad", m.crestaMax, m);
        j.WriteNumber("alturaMin", Redondo(m.via.Min(p => p.Y)));
        j.WriteNumber("alturaMax", Redondo(m.via.Max(p => p.Y)));
        j.WriteNumber("celdas", m.celdasVia.Count);
        j.WriteEndObject();
    }

    /// <summary>The smallest entry of a per-point table, with where on the road it is.</summary>
    static void Minimo(Utf8JsonWriter j, string nombre, string valor, float[] tabla, Mundo m)
    {
        // The strict comparison keeps the first of equal values, so 9, 4, 4 gives index 1. The
        // table must not be empty and must run parallel to m.via, since the index found is used in
        // both.
        int iMin = 0;
        for (int i = 1; i < tabla.Length; i++) if (tabla[i] < tabla[iMin]) iMin = i;
        j.WriteStartObject(nombre);
        j.WriteNumber(valor, Redondo(tabla[iMin]));
        j.WriteNumber("indice", iMin);
        Vector(j, "pos", m.via[iMin]);
        j.WriteEndObject();
    }

    /// <summary>What the build put in the scene: objects, drawn meshes and their size, colliders by kind.</summary>
    static void Escena(Utf8JsonWriter j, Mundo m)
    {
        int objetos = 0, dibujos = 0;
        long vertices = 0, triangulos = 0;
        // Ordinal sorting makes the key order independent of both the scene's order and the
        // machine's culture, so two reports can be compared line by line.
        var colisores = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var nombres = new SortedDictionary<string, int>(StringComparer.Ordinal);
        // Walks the tree depth first, counting the object itself before its children and adding to
        // the totals captured from Escena.
        void Visitar(GameObject o)
        {
            objetos++;
            foreach (var c in o.Components)
            {
                // A renderer without a mesh is not counted. A mesh shared by several renderers
                // adds its vertices and triangles once for each of them.
                if (c is MeshRenderer { Mesh: { } malla })
                {
                    dibujos++;
                    vertices += malla.VertexCount;
                    triangulos += malla.TriangleIndexCount / 3;
                    // "Via0"…"Via27" count as one kind.
                    string tipo = o.Name.TrimEnd("0123456789".ToCharArray());
                    nombres[tipo] = nombres.GetValueOrDefault(tipo) + 1;
                }
                // Grouped by the collider's runtime type, so derived kinds get their own entry.
                if (c is Collider)
                    colisores[c.GetType().Name] = colisores.GetValueOrDefault(c.GetType().Name) + 1;
            }
            foreach (var h in o.Children) Visitar(h);
        }
        Visitar(m.GameObject);
        j.WriteStartObject("escena");
        j.WriteNumber("objetos", objetos);
        j.WriteNumber("mallasDibujadas", dibujos);
        j.WriteNumber("vertices", vertices);
        j.WriteNumber("triangulos", triangulos);
        j.WriteStartObject("dibujosPorNombre");
        foreach (var (n, c) in nombres) j.WriteNumber(n, c);
        j.WriteEndObject();
        j.WriteStartObject("colisores");
        foreach (var (n, c) in colisores) j.WriteNumber(n, c);
        j.WriteEndObject();
        j.WriteEndObject();
    }

    static void Eventos(Utf8JsonWriter j, Mundo m)
    {
        j.WriteStartArray("eventos");
        foreach (var e in m.eventos)
        {
            // Only the road point index is wanted here; the returned distance is dropped.
            m.DistanciaVia(e.salida.X, e.salida.Y, out int indice);
            j.WriteStartObject();
            j.WriteString("nombre", e.nombre);
            j.WriteStartObject("salida");
            j.WriteNumber("x", e.salida.X);
            j.WriteNumber("z", e.salida.Y);
            j.WriteNumber("puntoVia", indice);
            // The pose a car gets there, as the game asks for it.
            m.Salida(e.salida, out Vec3 pos, out Quat rot, 3.5f);
            Vector(j, "pos", pos);
            j.WriteNumber("rumbo", Redondo(Mathx.Yaw(rot)));
            j.WriteEndObject();
            // A length of zero or less stands for a full lap: metros 0 writes the road's whole
            // length here and true in vueltaCompleta.
            j.WriteNumber("metros", e.metros > 0 ? e.metros : m.Longitud);
            j.WriteBoolean("vueltaCompleta", e.metros <= 0);
            j.WriteNumber("premio", e.premio);
            j.WriteEndObject();
        }
        j.WriteEndArray();
    }

    static void Vector(Utf8JsonWriter j, string nombre, Vec3 v)
    {
        j.WriteStartArray(nombre);
        j.WriteNumberValue(Redondo(v.X));
        j.WriteNumberValue(Redondo(v.Y));
        j.WriteNumberValue(Redondo(v.Z));
        j.WriteEndArray();
    }

    /// <summary>
    /// Three decimals also hide the tail a float gains when widened: 0.1f becomes 0.1. Exact halves
    /// go to the even digit, so 0.0625 gives 0.062. NaN and infinity pass through unchanged, and
    /// the JSON writer throws on them.
    /// </summary>
    static double Redondo(double x) => Math.Round(x, 3);
}
