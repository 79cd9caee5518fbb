namespace Vialuz;

/// <summary>Plane geometry the builders share: polygons, polylines and ribbons in map coordinates (x, z).</summary>
public sealed partial class Mundo
{
    /// <summary>Ear clipping stops after this many ears, which bounds its cost on huge footprints.</summary>
    public const int MaxOrejas = 5000;

    /// <summary>
    /// Ear clipping of a counter-clockwise polygon (x right, z up): triangle corner indices into
    /// <paramref name="p"/>, three per triangle. A clockwise polygon, or one where a scan finds no
    /// ear, comes back partial or empty; after <see cref="MaxOrejas"/> ears it stops where it is.
    /// </summary>
    public static List<int> Triangular(Vec2[] p)
    {
        var res = new List<int>();
        var idx = new List<int>(p.Length);
        for (int i = 0; i < p.Length; i++) idx.Add(i);
        int orejas = 0;
        while (idx.Count > 3)
        {
            if (orejas >= MaxOrejas) return res;
            int n = idx.Count;
            bool hallada = false;
            for (int j = 0; j < n; j++)
            {
                int prev = idx[(j - 1 + n) % n], cur = idx[j], next = idx[(j + 1) % n];
                Vec2 a = p[prev], b = p[cur], c = p[next];
                // A left turn; a straight or doubled corner is no ear.
                if ((b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X) <= 0f) continue;
                bool oreja = true;
                for (int m = 0; m < n; m++)
                {
                    int o = idx[m];
                    if (o == prev || o == cur || o == next) continue;
                    if (EnTriangulo(p[o], a, b, c)) { oreja = false; break; }
                }
                if (!oreja) continue;
                res.Add(prev);
                res.Add(cur);
                res.Add(next);
                idx.RemoveAt(j);
                orejas++;
                hallada = true;
                break;
            }
            if (!hallada) break;
        }
        if (idx.Count == 3)
        {
            res.Add(idx[0]);
            res.Add(idx[1]);
            res.Add(idx[2]);
        }
        return res;
    }

    /// <summary>Whether <paramref name="p"/> lies in the triangle (a, b, c), edges and corners included.</summary>
    public static bool EnTriangulo(Vec2 p, Vec2 a, Vec2 b, Vec2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (p.Y - a.Y) * (c.X - a.X);
        bool negativo = d1 < 0f || d2 < 0f || d3 < 0f;
        bool positivo = d1 > 0f || d2 > 0f || d3 > 0f;
        return !(negativo && positivo);
    }

    /// <summary>Even-odd point in polygon; the half-open comparisons settle points on edges and vertices.</summary>
    public static bool DentroPoligono(Vec2[] poly, Vec2 p)
    {
        bool dentro = false;
        int n = poly.Length;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            Vec2 a = poly[i], b = poly[j];
            if ((p.Y < b.Y) != (p.Y < a.Y) && p.X < a.X + (p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y))
                dentro = !dentro;
        }
        return dentro;
    }

    /// <summary>The point <paramref name="s"/> metres along the polyline <paramref name="p"/> (clamped to it) and the unit direction there.</summary>
    public static Vec2 EnLinea(Vec2[] p, float s, out Vec2 dir)
    {
        dir = Vec2.UnitY;
        for (int k = 1; k < p.Length; k++)
        {
            float l = Vec2.Distance(p[k - 1], p[k]);
            if (l <= 1e-4f) continue;
            dir = (p[k] - p[k - 1]) / l;
            if (s <= l || k == p.Length - 1) return p[k - 1] + dir * Math.Clamp(s, 0f, l);
            s -= l;
        }
        return p[^1];
    }

    /// <summary>Length of the polyline <paramref name="p"/> from its first point to point <paramref name="hasta"/>.</summary>
    static float Largo(Vec2[] p, int hasta)
    {
        float l = 0f;
        for (int k = 1; k <= hasta; k++) l += Vec2.Distance(p[k - 1], p[k]);
        return l;
    }

    /// <summary>
    /// The left and right edge points of a centreline <paramref name="mitad"/> metres either side.
    /// At a sharp bend the inner edge would run backwards and fold the ribbon over itself, so an
    /// edge point that would go back along the centreline's step stays where the edge already is:
    /// the inner edge pivots on one point round the bend and no triangle turns over.
    /// </summary>
    internal static (Vec2[] izq, Vec2[] der, Vec2[] dir) Orillas(List<Vec2> q, float mitad)
    {
        int s = q.Count;
        var izq = new Vec2[s];
        var der = new Vec2[s];
        var dir = new Vec2[s];
        for (int i = 0; i < s; i++)
        {
            Vec2 d = q[Math.Min(i + 1, s - 1)] - q[Math.Max(i - 1, 0)];
            float largo = d.Length();
            d = largo > 0f ? d / largo : Vec2.Zero;
            dir[i] = d;
            // Left of the direction of travel is (−dz, dx).
            var izquierda = new Vec2(-d.Y, d.X);
            izq[i] = q[i] + izquierda * mitad;
            der[i] = q[i] - izquierda * mitad;
            if (i == 0) continue;
            Vec2 paso = q[i] - q[i - 1];
            if (paso.LengthSquared() <= 0f) continue;
            if (Vec2.Dot(izq[i] - izq[i - 1], paso) < 0f || Cruza(q[i - 1], izq[i - 1], q[i], izq[i])) izq[i] = izq[i - 1];
            if (Vec2.Dot(der[i] - der[i - 1], paso) < 0f || Cruza(q[i - 1], der[i - 1], q[i], der[i])) der[i] = der[i - 1];
            // Whatever is left that would still face down (a hairpin) closes up instead.
            if (Arriba(izq[i - 1], izq[i], der[i - 1]) < 0f) izq[i] = izq[i - 1];
            if (Arriba(der[i - 1], izq[i], der[i]) < 0f) der[i] = der[i - 1];
            if (Arriba(der[i - 1], izq[i], der[i]) < 0f) izq[i] = izq[i - 1];
        }
        return (izq, der, dir);
    }

    /// <summary>The up component of the normal of the flat triangle (a, b, c): positive when it faces up.</summary>
    static float Arriba(Vec2 a, Vec2 b, Vec2 c) => (b.Y - a.Y) * (c.X - a.X) - (b.X - a.X) * (c.Y - a.Y);

    /// <summary>Whether the spokes a–b and c–d (centre to edge of two samples) cross each other.</summary>
    static bool Cruza(Vec2 a, Vec2 b, Vec2 c, Vec2 d)
    {
        static float Lado(Vec2 p, Vec2 q, Vec2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        float d1 = Lado(a, b, c), d2 = Lado(a, b, d), d3 = Lado(c, d, a), d4 = Lado(c, d, b);
        return ((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f));
    }
}
