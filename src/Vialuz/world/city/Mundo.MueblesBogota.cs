namespace Vialuz;

// The city's three street props, made once per build and copied into the detail batches: a
// round-crowned tree, a street lamp and a traffic light. Foot at the origin, arm along +z.
public sealed partial class Mundo
{
    /// <summary>A street tree: tapered trunk (sub-mesh 0) and a crown of two wobbly ellipsoids (sub-mesh 1).</summary>
    public static Mesh ArbolRedondo()
    {
        var v = new List<Vec3>();
        var tronco = new List<int>();
        var copa = new List<int>();
        Cilindro(tronco, 0f, 3.2f, 0.22f, 0.15f, 7);
        Esfera(copa, new Vec3(0f, 4.6f, 0f), 2.4f, 5, 8);
        Esfera(copa, new Vec3(0.9f, 4f, 0.5f), 1.6f, 4, 7);
        var m = new Mesh("ArbolRedondo") { Vertices = v.ToArray() };
        m.SubMeshCount = 2;
        m.SetTriangles(tronco, 0);
        m.SetTriangles(copa, 1);
        Hacia(m, 0, p => new Vec3(p.X, 0f, p.Z));
        Hacia(m, 1, p => p - new Vec3(0f, 4.4f, 0f));
        return m;

        // An open frustum about the vertical axis; the seam pair repeats the first angle.
        void Cilindro(List<int> t, float y0, float y1, float r0, float r1, int lados)
        {
            int s = v.Count;
            for (int i = 0; i <= lados; i++)
            {
                float a = i * 2f * MathF.PI / lados;
                v.Add(new Vec3(MathF.Cos(a) * r0, y0, MathF.Sin(a) * r0));
                v.Add(new Vec3(MathF.Cos(a) * r1, y1, MathF.Sin(a) * r1));
            }
            for (int i = 0; i < lados; i++)
            {
                int b = s + 2 * i;
                t.Add(b); t.Add(b + 1); t.Add(b + 2);
                t.Add(b + 2); t.Add(b + 1); t.Add(b + 3);
            }
        }

        // Squashed to 0.85 of its height, its radius rippling by ±12 %.
        void Esfera(List<int> t, Vec3 c, float r, int anillos, int lados)
        {
            int s = v.Count;
            for (int i = 0; i <= anillos; i++)
            {
                float th = i * MathF.PI / anillos;
                for (int j = 0; j <= lados; j++)
                {
                    float ph = j * 2f * MathF.PI / lados;
                    float rho = r * (0.88f + 0.12f * MathF.Sin(2f * th + 3f * ph));
                    v.Add(c + new Vec3(rho * MathF.Sin(th) * MathF.Cos(ph), 0.85f * rho * MathF.Cos(th), rho * MathF.Sin(th) * MathF.Sin(ph)));
                }
            }
            for (int i = 0; i < anillos; i++)
                for (int j = 0; j < lados; j++)
                {
                    int a = s + i * (lados + 1) + j, b = a + lados + 1;
                    t.Add(a); t.Add(a + 1); t.Add(b);
                    t.Add(b); t.Add(a + 1); t.Add(b + 1);
                }
        }
    }

    /// <summary>A street lamp: pole and arm (sub-mesh 0), lamp head (sub-mesh 1).</summary>
    public static Mesh Poste() => Cajas("Poste",
    [
        (0, new Vec3(0f, 3.5f, 0f), new Vec3(0.16f, 7f, 0.16f)),
        (0, new Vec3(0f, 6.9f, 1.1f), new Vec3(0.1f, 0.1f, 2.2f)),
        (1, new Vec3(0f, 6.8f, 2.1f), new Vec3(0.35f, 0.12f, 0.6f)),
    ], 2);

    /// <summary>A traffic light: pole and arm (0), housing (1), upper red lamp (2), lower green lamp (3).</summary>
    public static Mesh Semaforo() => Cajas("Semaforo",
    [
        (0, new Vec3(0f, 2.6f, 0f), new Vec3(0.14f, 5.2f, 0.14f)),
        (0, new Vec3(0f, 5.1f, 1.6f), new Vec3(0.1f, 0.1f, 3.2f)),
        (1, new Vec3(0f, 4.5f, 3f), new Vec3(0.36f, 1f, 0.3f)),
        (2, new Vec3(0f, 4.82f, 3f), new Vec3(0.22f, 0.22f, 0.32f)),
        (3, new Vec3(0f, 4.18f, 3f), new Vec3(0.22f, 0.22f, 0.32f)),
    ], 4);

    /// <summary>Boxes in table order, each 8 consecutive vertices, its faces wound away from its centre.</summary>
    static Mesh Cajas(string nombre, (int sub, Vec3 c, Vec3 s)[] cajas, int subs)
    {
        var v = new List<Vec3>();
        var t = new List<int>[subs];
        for (int k = 0; k < subs; k++) t[k] = new List<int>();
        ReadOnlySpan<int> caras = [0, 1, 2, 3, 4, 6, 5, 7, 0, 4, 1, 5, 2, 3, 6, 7, 0, 2, 4, 6, 1, 5, 3, 7];
        foreach (var (sub, c, s) in cajas)
        {
            int b = v.Count;
            for (int k = 0; k < 8; k++)
                v.Add(new Vec3(
                    (k & 1) != 0 ? c.X + s.X / 2f : c.X - s.X / 2f,
                    (k & 2) != 0 ? c.Y + s.Y / 2f : c.Y - s.Y / 2f,
                    k < 4 ? c.Z - s.Z / 2f : c.Z + s.Z / 2f));
            for (int f = 0; f < caras.Length; f += 4)
            {
                int a0 = b + caras[f], a1 = b + caras[f + 1], a2 = b + caras[f + 2], a3 = b + caras[f + 3];
                t[sub].Add(a0); t[sub].Add(a1); t[sub].Add(a2);
                t[sub].Add(a2); t[sub].Add(a1); t[sub].Add(a3);
            }
        }
        var m = new Mesh(nombre) { Vertices = v.ToArray() };
        m.SubMeshCount = subs;
        for (int k = 0; k < subs; k++) m.SetTriangles(t[k], k);
        for (int k = 0; k < subs; k++) Hacia(m, k, null);
        return m;
    }

    /// <summary>
    /// Re-winds the triangles of sub-mesh <paramref name="sub"/> so each faces along
    /// <paramref name="dir"/> of its centroid, or without it away from the centre of the box
    /// (8 consecutive vertices) it belongs to; normals are recomputed.
    /// </summary>
    public static void Hacia(Mesh m, int sub, Func<Vec3, Vec3>? dir)
    {
        Vec3[] p = m.Vertices;
        int[] t = (int[])m.GetTriangles(sub).Clone();
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            Vec3 p0 = p[t[k]], p1 = p[t[k + 1]], p2 = p[t[k + 2]];
            Vec3 c = (p0 + p1 + p2) / 3f;
            Vec3 o;
            if (dir != null) o = dir(c);
            else
            {
                int b = t[k] / 8 * 8;
                Vec3 centro = Vec3.Zero;
                for (int i = b; i < b + 8; i++) centro += p[i];
                o = c - centro / 8f;
            }
            if (Vec3.Dot(Vec3.Cross(p1 - p0, p2 - p0), o) < 0f) (t[k + 1], t[k + 2]) = (t[k + 2], t[k + 1]);
        }
        m.SetTriangles(t, sub);
        m.RecalculateNormals();
    }
}
