namespace Vialuz;

public static partial class FabricaCarros
{
    // Every car with the same wheel size shares the same two meshes for the whole run.
    static readonly Dictionary<(float radio, float anchoLlanta, bool derecha), Mesh> ruedas = new();
    static readonly object candadoRuedas = new();

    /// <summary>
    /// The wheel for a shape and side: tyre, rim lip with five spokes and hub cap on the outer side,
    /// dark inner disc. Built once per (radius, tyre width, side); x points out of the car.
    /// </summary>
    public static Mesh Rueda(Forma f, bool derecha)
    {
        var clave = (f.radio, f.anchoLlanta, derecha);
        lock (candadoRuedas)
        {
            if (ruedas.TryGetValue(clave, out var hecha)) return hecha;
            var m = HacerRueda(f.radio, f.anchoLlanta, derecha);
            ruedas[clave] = m;
            return m;
        }
    }

    /// <summary>Empties the wheel cache, so a benchmark can time a car's first build.</summary>
    internal static void OlvidarRuedas() { lock (candadoRuedas) ruedas.Clear(); }

    static Mesh HacerRueda(float R, float w, bool derecha)
    {
        float r0 = 0.66f * R;
        var v = new List<Vec3>(378);
        var llanta = new List<int>(28 * 7 * 6);
        var cara = new List<int>(45 * 6);
        var interior = new List<int>(20 * 6);

        int Disco(float x, float rIn, float rOut, List<int> t, int lados)
        {
            int primero = v.Count;
            for (int i = 0; i <= lados; i++)
            {
                float th = 2 * MathF.PI * i / lados;
                float cs = MathF.Cos(th), sn = MathF.Sin(th);
                v.Add(new Vec3(x, rIn * cs, rIn * sn));
                v.Add(new Vec3(x, rOut * cs, rOut * sn));
            }
            for (int i = 0; i < lados; i++)
            {
                int s = primero + 2 * i;
                Constructor.Tri(t, s, s + 2, s + 1);
                Constructor.Tri(t, s + 1, s + 2, s + 3);
            }
            return primero;
        }

        ReadOnlySpan<Vec2> perfil =
        [
            new(-w / 2, 0.66f * R), new(-w / 2, 0.86f * R), new(-0.42f * w, 0.97f * R), new(-0.3f * w, R),
            new(0.3f * w, R), new(0.42f * w, 0.97f * R), new(w / 2, 0.86f * R), new(w / 2, 0.66f * R),
        ];
        for (int i = 0; i <= 28; i++)
        {
            float th = 2 * MathF.PI * i / 28;
            float cs = MathF.Cos(th), sn = MathF.Sin(th);
            foreach (var pt in perfil) v.Add(new Vec3(pt.X, pt.Y * cs, pt.Y * sn));
        }
        for (int i = 0; i < 28; i++)
            for (int k = 0; k < 7; k++)
            {
                int a = 8 * i + k, b = 8 * (i + 1) + k;
                Constructor.Tri(llanta, a, a + 1, b);
                Constructor.Tri(llanta, b, a + 1, b + 1);
            }

        Disco(w / 2 - 0.03f, 0.86f * r0, r0, cara, 28);
        Disco(w / 2 - 0.02f, 0, 0.24f * r0, cara, 12);
        Disco(w / 2 - 0.09f, 0, 0.82f * r0, interior, 20);

        for (int i = 0; i < 5; i++)
        {
            float th = 2 * MathF.PI * i / 5;
            Vec3 e = new(0, MathF.Cos(th), MathF.Sin(th));
            Vec3 lado = new(0, MathF.Sin(th), -MathF.Cos(th));
            Vec3 x = new(w / 2 - 0.025f, 0, 0);
            int s = v.Count;
            v.Add(x + 0.2f * r0 * e + 0.13f * r0 * lado);
            v.Add(x + 0.2f * r0 * e - 0.13f * r0 * lado);
            v.Add(x + 0.88f * r0 * e + 0.07f * r0 * lado);
            v.Add(x + 0.88f * r0 * e - 0.07f * r0 * lado);
            Constructor.Tri(cara, s, s + 2, s + 1);
            Constructor.Tri(cara, s + 1, s + 2, s + 3);
        }

        var verts = v.ToArray();
        if (!derecha)
            for (int i = 0; i < verts.Length; i++) verts[i].X = -verts[i].X;

        var m = new Mesh("rueda") { IndexFormat = IndexFormat.UInt16 };
        m.Vertices = verts;
        m.SubMeshCount = 3;
        m.SetTriangles(llanta.ToArray(), 0, calculateBounds: false);
        m.SetTriangles(cara.ToArray(), 1, calculateBounds: false);
        m.SetTriangles(interior.ToArray(), 2, calculateBounds: false);

        Vec3 afuera = derecha ? Vec3.UnitX : -Vec3.UnitX;
        // The tyre faces away from the middle of its own cross-section: tread and shoulders away
        // from the axle, the flat side walls (whose faces are square to the axle, where "away from
        // the axle" cannot decide) out along the axle.
        float medio = 0.83f * R;
        Orientar(m, 0, g =>
        {
            float rho = MathF.Sqrt(g.Y * g.Y + g.Z * g.Z);
            return rho > 1e-6f ? new Vec3(g.X, g.Y * (1 - medio / rho), g.Z * (1 - medio / rho)) : new Vec3(g.X, 0, 0);
        });
        Orientar(m, 1, _ => afuera);
        Orientar(m, 2, _ => afuera);
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Turns every triangle of a sub-mesh whose face points against <paramref name="afuera"/> at its centre.</summary>
    public static void Orientar(Mesh m, int sub, Func<Vec3, Vec3> afuera)
    {
        var vs = m.Vertices;
        int[] t = (int[])m.GetTriangles(sub).Clone();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vec3 A = vs[t[i]], B = vs[t[i + 1]], C = vs[t[i + 2]];
            Vec3 g = (A + B + C) / 3;
            if (Vec3.Dot(afuera(g), Vec3.Cross(B - A, C - A)) < 0)
                (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
        m.SetTriangles(t, sub, calculateBounds: false);
    }
}
