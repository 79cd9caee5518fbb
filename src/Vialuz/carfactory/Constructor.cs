namespace Vialuz;

/// <summary>Collects a car body: vertices, texture coordinates and one triangle list per sub-mesh.</summary>
public sealed class Constructor
{
    public readonly List<Vec3> v = new(2200);
    public readonly List<Vec2> uv = new(2200);
    public readonly List<int>[] t;

    public Constructor()
    {
        t = new List<int>[FabricaCarros.NSub];
        for (int s = 0; s < t.Length; s++) t[s] = new List<int>(s <= FabricaCarros.Plastico ? 4096 : 256);
    }

    static readonly Vec3[] Normales = [Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY, Vec3.UnitZ, -Vec3.UnitZ];

    /// <summary>A box of full size <paramref name="tam"/> centred on <paramref name="c"/>, turned by <paramref name="rot"/>; every face has its own four vertices.</summary>
    public void Caja(int sub, Vec3 c, Vec3 tam, Quat rot)
    {
        Vec3 h = tam * 0.5f;
        var lista = t[sub];
        foreach (Vec3 n in Normales)
        {
            Vec3 a = n.X != 0 ? Vec3.UnitY : Vec3.UnitX;
            Vec3 b = Vec3.Cross(n, a);
            int i = v.Count;
            for (int k = 0; k < 4; k++)
            {
                float g = (k & 1) == 0 ? -1f : 1f, hh = k < 2 ? -1f : 1f;
                v.Add(c + Vec3.Transform(h * (n + g * a + hh * b), rot));
                uv.Add(new Vec2((g + 1) / 2, (hh + 1) / 2));
            }
            Vec3 cara = Vec3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]);
            if (Vec3.Dot(Vec3.Transform(n, rot), cara) > 0)
            {
                Tri(lista, i, i + 1, i + 2);
                Tri(lista, i + 2, i + 1, i + 3);
            }
            else
            {
                Tri(lista, i, i + 2, i + 1);
                Tri(lista, i + 1, i + 2, i + 3);
            }
        }
    }

    /// <summary>Appends one triangle.</summary>
    public static void Tri(List<int> t, int a, int b, int c)
    {
        t.Add(a); t.Add(b); t.Add(c);
    }

    /// <summary>The collected body as a mesh with every sub-mesh, normals and bounds.</summary>
    public Mesh Malla()
    {
        var m = new Mesh("carroceria") { IndexFormat = IndexFormat.UInt16 };
        m.Vertices = v.ToArray();
        m.Uv = uv.ToArray();
        m.SubMeshCount = FabricaCarros.NSub;
        for (int s = 0; s < FabricaCarros.NSub; s++) m.SetTriangles(t[s].ToArray(), s, calculateBounds: false);
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }
}
