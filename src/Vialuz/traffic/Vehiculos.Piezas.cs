/*
 * Builds raw geometry as vertex positions plus triangle indices. Caja and Cabina append to the
 * caller's lists, so several pieces can share one vertex list while their triangles go to separate
 * lists, one per material. Malla turns those lists into a mesh and passes it to Facetar, which
 * must come last because it replaces the vertices and indices. Rueda stands apart: it returns a
 * finished mesh that skips Facetar and so keeps its shared vertices.
 */
namespace Vialuz;

// The traffic's own mesh pieces: bevelled boxes, the lorry's cab and twelve-sided wheels.
public static partial class Vehiculos
{
    /// <summary>An octagonal prism: a box of full size <paramref name="tam"/> at <paramref name="c"/> with its vertical edges cut by <paramref name="bisel"/>.</summary>
    public static void Caja(List<Vec3> v, List<int> t, Vec3 c, Vec3 tam, float bisel)
    {
        // Capped at a quarter of the shorter horizontal side, so two cuts leave at least half of
        // it straight. With a bevel of 0, as for the lamps, corner points coincide in pairs and
        // the shape is a plain box.
        float b = MathF.Min(bisel, MathF.Min(tam.X / 4f, tam.Z / 4f));
        float hx = tam.X / 2f, hz = tam.Z / 2f;
        Span<Vec2> borde =
        [
            new(b - hx, -hz), new(hx - b, -hz), new(hx, b - hz), new(hx, hz - b),
            new(hx - b, hz), new(b - hx, hz), new(-hx, hz - b), new(-hx, b - hz),
        ];
        // Indices count from what the list already holds, so pieces can be appended in any order.
        int s = v.Count;
        float abajo = c.Y - tam.Y / 2f, arriba = c.Y + tam.Y / 2f;
        foreach (var p in borde) v.Add(new Vec3(c.X + p.X, abajo, c.Z + p.Y));
        foreach (var p in borde) v.Add(new Vec3(c.X + p.X, arriba, c.Z + p.Y));
        for (int k = 0; k < 8; k++)
        {
            int n = (k + 1) % 8;
            t.Add(s + k); t.Add(s + 8 + k); t.Add(s + n);
            t.Add(s + n); t.Add(s + 8 + k); t.Add(s + 8 + n);
        }
        // Fans from the first corner close both ends; the bottom runs in the opposite order so
        // that it faces down.
        for (int i = 0; i < 6; i++)
        {
            t.Add(s + 8); t.Add(s + 8 + i + 2); t.Add(s + 8 + i + 1);
            t.Add(s); t.Add(s + i + 1); t.Add(s + i + 2);
        }
    }

    /// <summary>A cab without a floor, narrower at the roof and leaning back by <paramref name="inclinacion"/>.</summary>
    public static void Cabina(List<Vec3> v, List<int> t, float z0, float z1, float y0, float y1, float ancho, float inclinacion)
    {
        // The roof's front edge moves back by d and its rear edge forward by 0.6 d: the lorry's
        // 1.76 m cab at 0.1 gives 0.088 m and about 0.053 m.
        float hw = ancho / 2f, hw2 = 0.86f * hw, d = (z1 - z0) * inclinacion / 2f;
        int s = v.Count;
        v.Add(new Vec3(-hw, y0, z0)); v.Add(new Vec3(hw, y0, z0)); v.Add(new Vec3(hw, y0, z1)); v.Add(new Vec3(-hw, y0, z1));
        v.Add(new Vec3(-hw2, y1, z0 + 0.6f * d)); v.Add(new Vec3(hw2, y1, z0 + 0.6f * d));
        v.Add(new Vec3(hw2, y1, z1 - d)); v.Add(new Vec3(-hw2, y1, z1 - d));
        ReadOnlySpan<int> tris = [0, 4, 1, 1, 4, 5, 1, 5, 2, 2, 5, 6, 2, 6, 3, 3, 6, 7, 3, 7, 0, 0, 7, 4, 4, 7, 5, 5, 7, 6];
        foreach (int i in tris) t.Add(s + i);
    }

    /// <summary>A twelve-sided wheel turning about x, smooth-shaded.</summary>
    public static Mesh Rueda(float radio, float ancho)
    {
        // Thirteen rim pairs, the last repeating the first position to close the ring, plus two
        // hub centres.
        var v = new Vec3[28];
        for (int i = 0; i <= 12; i++)
        {
            float a = i * 2f * MathF.PI / 12f;
            float y = radio * MathF.Sin(a), z = radio * MathF.Cos(a);
            v[2 * i] = new Vec3(-ancho / 2f, y, z);
            v[2 * i + 1] = new Vec3(ancho / 2f, y, z);
        }
        const int Izq = 26, Der = 27;
        v[Izq] = new Vec3(-ancho / 2f, 0f, 0f);
        v[Der] = new Vec3(ancho / 2f, 0f, 0f);
        var t = new List<int>(144);
        for (int i = 0; i < 12; i++)
        {
            int l = 2 * i, r = 2 * i + 1, l1 = 2 * i + 2, r1 = 2 * i + 3;
            t.AddRange([l, r, l1, r, r1, l1]);
        }
        // The caps reuse the tread's rim vertices, so normals blend across that edge.
        for (int i = 0; i < 12; i++)
        {
            int l = 2 * i, r = 2 * i + 1, l1 = 2 * i + 2, r1 = 2 * i + 3;
            t.AddRange([Izq, l, l1, Der, r1, r]);
        }
        var m = new Mesh("Rueda") { Vertices = v };
        m.SetTriangles(t.ToArray(), 0);
        m.RecalculateNormals();
        return m;
    }

    /// <summary>Gives every triangle its own three vertices, so every face is lit flat.</summary>
    public static void Facetar(Mesh m)
    {
        Vec3[] viejos = m.Vertices;
        int subs = m.SubMeshCount;
        var listas = new int[subs][];
        int total = 0;
        for (int s = 0; s < subs; s++) total += m.GetTriangles(s).Length;
        // One vertex per index: the lorry's 72 become 366.
        var nuevos = new Vec3[total];
        int at = 0;
        for (int s = 0; s < subs; s++)
        {
            int[] tris = m.GetTriangles(s);
            var lista = new int[tris.Length];
            for (int k = 0; k < tris.Length; k++)
            {
                nuevos[at] = viejos[tris[k]];
                lista[k] = at++;
            }
            listas[s] = lista;
        }
        m.IndexFormat = IndexFormat.UInt32;
        m.Vertices = nuevos;
        m.SubMeshCount = subs;
        for (int s = 0; s < subs; s++) m.SetTriangles(listas[s], s, calculateBounds: false);
        m.RecalculateNormals();
        m.RecalculateBounds();
    }
}
