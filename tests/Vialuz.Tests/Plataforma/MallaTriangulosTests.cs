using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vialuz.Tests.Plataforma;

/// <summary>
/// The physics makes the library's triangle mesh itself, faster: what it makes must be exactly what
/// the library's constructor makes, merged vertices, dropped triangles, normals and neighbours alike.
/// </summary>
public class MallaTriangulosTests
{
    // The physics keeps its mesh maker to itself; the tests reach it by name.
    static readonly Type Hacedor = typeof(MeshCollider).Assembly.GetType("Plataforma.TriangleMeshes", throwOnError: true)!;
    const System.Reflection.BindingFlags Interno = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static;

    static TriangleMesh Nuestra(Vec3[] v, int[] t)
    {
        try { return (TriangleMesh)Hacedor.GetMethod("FromArrays", Interno)!.Invoke(null, [v, t])!; }
        catch (System.Reflection.TargetInvocationException e) { throw e.InnerException!; }
    }

    static bool Propia => (bool)Hacedor.GetProperty("Own", Interno)!.GetValue(null)!;

    internal static void Iguales(Vec3[] v, int[] t)
    {
        var suya = TriangleMesh.Create<Vec3>(v, t, true);
        var nuestra = Nuestra(v, t);
        Assert.Equal(suya.Vertices.ToArray(), nuestra.Vertices.ToArray());
        Assert.Equal(suya.Indices.Length, nuestra.Indices.Length);
        for (int i = 0; i < suya.Indices.Length; i++)
        {
            var a = suya.Indices[i];
            var b = nuestra.Indices[i];
            Assert.True((a.IndexA, a.IndexB, a.IndexC, a.NeighborA, a.NeighborB, a.NeighborC) == (b.IndexA, b.IndexB, b.IndexC, b.NeighborA, b.NeighborB, b.NeighborC),
                $"triangle {i}: ({a.IndexA} {a.IndexB} {a.IndexC} | {a.NeighborA} {a.NeighborB} {a.NeighborC}) against ({b.IndexA} {b.IndexB} {b.IndexC} | {b.NeighborA} {b.NeighborB} {b.NeighborC})");
            Assert.Equal(Bits(a.Normal), Bits(b.Normal));
        }
    }

    static (int, int, int) Bits(JVector n) => (BitConverter.SingleToInt32Bits(n.X), BitConverter.SingleToInt32Bits(n.Y), BitConverter.SingleToInt32Bits(n.Z));

    public static TheoryData<string> Casos => ["rejilla", "costuras", "degenerados", "repetidos", "ceros", "vacia"];

    [Theory]
    [MemberData(nameof(Casos))]
    public void HaceLaMismaMallaQueLaBiblioteca(string caso)
    {
        // With the library we ship, the faster way is the one taken.
        Assert.True(Propia);
        var (v, t) = Malla(caso);
        Iguales(v, t);
    }

    [Fact]
    public void UnIndiceFueraDeLaMallaFallaComoEnLaBiblioteca()
    {
        Vec3[] v = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)];
        Assert.Throws<IndexOutOfRangeException>(() => Nuestra(v, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => Nuestra(v, [0, 1]));
    }

    static (Vec3[] v, int[] t) Malla(string caso)
    {
        var v = new List<Vec3>();
        var t = new List<int>();
        switch (caso)
        {
            case "rejilla":
                // A bumpy sheet over shared vertices, split both ways.
                for (int i = 0; i <= 12; i++)
                    for (int j = 0; j <= 12; j++)
                        v.Add(new Vec3(j, 0.3f * MathF.Sin(i * 0.9f + j), i));
                for (int i = 0; i < 12; i++)
                    for (int j = 0; j < 12; j++)
                    {
                        int a = i * 13 + j, b = a + 13;
                        if ((i + j) % 2 == 0) t.AddRange([a, b, b + 1, a, b + 1, a + 1]);
                        else t.AddRange([a, b, a + 1, a + 1, b, b + 1]);
                    }
                break;
            case "costuras":
                // Quads of four vertices each, as the city's builders write them: seams meet only by position.
                for (int k = 0; k < 40; k++)
                {
                    float x = k * 1.5f, h0 = 0.1f * MathF.Sin(k), h1 = 0.1f * MathF.Sin(k + 1);
                    int s = v.Count;
                    v.AddRange([new(x, h0, 0), new(x, h0, 2), new(x + 1.5f, h1, 0), new(x + 1.5f, h1, 2)]);
                    t.AddRange(k % 3 == 0 ? [s, s + 1, s + 2, s + 2, s + 1, s + 3] : [s, s + 2, s + 1, s + 1, s + 2, s + 3]);
                    // A kerb face standing on the quad's edge.
                    int f = v.Count;
                    v.AddRange([new(x, h0 - 0.1f, 2), new(x, h0 + 0.16f, 2), new(x + 1.5f, h1 - 0.1f, 2), new(x + 1.5f, h1 + 0.16f, 2)]);
                    t.AddRange([f, f + 1, f + 2, f + 2, f + 1, f + 3]);
                }
                break;
            case "degenerados":
                v.AddRange([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(0, 0, 1), new(1e-7f, 0, 0), new(1, 0, 1)]);
                // Collinear, a repeated corner, a sliver under the library's limit, then two good ones.
                t.AddRange([0, 1, 2, 0, 0, 3, 0, 4, 1, 0, 3, 1, 1, 3, 5]);
                break;
            case "repetidos":
                // The same triangle twice, and three triangles on one edge: the first to claim an edge keeps it.
                v.AddRange([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0.5f), new(0, -1, 0.5f)]);
                t.AddRange([0, 1, 2, 0, 1, 2, 1, 0, 3, 1, 0, 4, 1, 0, 5, 2, 1, 0]);
                break;
            case "ceros":
                // Zero and negative zero are the same position; vertices no triangle uses still count.
                v.AddRange([new(0f, 0f, 0f), new(1, 0, 0), new(0, 0, 1), new(-0f, 0f, -0f), new(5, 5, 5), new(1, 0, 1), new(0, -0f, 1)]);
                t.AddRange([0, 2, 1, 3, 6, 5, 1, 3, 5]);
                break;
            case "vacia":
                v.AddRange([new(0, 0, 0), new(1, 0, 0)]);
                break;
        }
        return (v.ToArray(), t.ToArray());
    }
}
