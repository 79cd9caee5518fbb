using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Plataforma;

/// <summary>
/// The library's triangle mesh, made as its constructor makes it (vertices at one position merged in
/// order of first use, degenerate triangles dropped, each triangle's neighbour across each edge, the
/// first to claim an edge keeping it) but with flat hash tables in place of its dictionaries: a city
/// hands about a million triangles to the physics at once, and the dictionaries were most of that
/// time and memory. The result is the library's own type holding exactly what its constructor would
/// put there (a test builds both side by side); a library whose type is laid out otherwise, or a mesh
/// with a NaN in it, goes through the library's constructor. The tables are plain arrays left to the
/// collector: the trees are made on many pool threads at once, and the process's shared array pool
/// kept every one handed back, in each core's and each thread's cache, a few more megabytes each map.
/// </summary>
internal static class TriangleMeshes
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "vertices")]
    static extern ref JVector[] VerticesOf(TriangleMesh mesh);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "indices")]
    static extern ref TriangleMesh.Triangle[] TrianglesOf(TriangleMesh mesh);

    /// <summary>Whether the library's type has the two fields this fills, and no others; checked once.</summary>
    static readonly bool fits = Fits();

    /// <summary>Whether meshes are made here rather than by the library's constructor.</summary>
    internal static bool Own => fits;

    /// <summary><see cref="Create"/> over arrays, for the tests that hold it against the library's (through reflection).</summary>
    internal static TriangleMesh FromArrays(Vec3[] vertices, int[] indices) => Create(vertices, indices);

    static bool Fits()
    {
        var fields = typeof(TriangleMesh).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        if (fields.Length != 2) return false;
        try
        {
            var probe = (TriangleMesh)RuntimeHelpers.GetUninitializedObject(typeof(TriangleMesh));
            VerticesOf(probe) = [];
            TrianglesOf(probe) = [];
            return probe.Vertices.Length == 0 && probe.Indices.Length == 0;
        }
        catch (MissingFieldException) { return false; }
    }

    /// <summary>As <c>TriangleMesh.Create(vertices, indices, ignoreDegenerated: true)</c>.</summary>
    public static TriangleMesh Create(ReadOnlySpan<Vec3> vertices, ReadOnlySpan<int> indices)
    {
        if (!fits || indices.Length % 3 != 0 || HasNaN(vertices)) return TriangleMesh.Create(vertices, indices, true);
        var input = MemoryMarshal.Cast<Vec3, JVector>(vertices);
        int n = input.Length;

        // Vertices: each position's first index, in order of first appearance.
        int[] remap = GC.AllocateUninitializedArray<int>(Math.Max(1, n));
        JVector[] unique = GC.AllocateUninitializedArray<JVector>(Math.Max(1, n));
        int size = Slots(n);
        int[] slots = GC.AllocateUninitializedArray<int>(size);
        int mask = size - 1, count = 0;
        Array.Fill(slots, -1, 0, size);
        var same = EqualityComparer<JVector>.Default;
        for (int i = 0; i < n; i++)
        {
            JVector v = input[i];
            int h = Hash(v) & mask;
            while (true)
            {
                int s = slots[h];
                if (s < 0) { slots[h] = count; unique[count] = v; remap[i] = count++; break; }
                if (same.Equals(unique[s], v)) { remap[i] = s; break; }
                h = (h + 1) & mask;
            }
        }
        var merged = unique.AsSpan(0, count).ToArray();

        // Triangles, with the library's normal and its test for degenerate ones.
        var triangles = new TriangleMesh.Triangle[indices.Length / 3];
        int kept = 0;
        for (int i = 0; i < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
                throw new IndexOutOfRangeException($"Indices {a},{b},{c} out of bounds.");
            int i0 = remap[a], i1 = remap[b], i2 = remap[c];
            JVector v0 = merged[i0], v1 = merged[i1], v2 = merged[i2];
            JVector normal = (v1 - v0) % (v2 - v0);
            if (MathHelper.CloseToZero(normal, 1e-12f)) continue;
            var t = new TriangleMesh.Triangle(i0, i1, i2);
            JVector.Normalize(normal, out t.Normal);
            triangles[kept++] = t;
        }
        if (kept < triangles.Length) Array.Resize(ref triangles, kept);
        Neighbours(triangles);

        var mesh = (TriangleMesh)RuntimeHelpers.GetUninitializedObject(typeof(TriangleMesh));
        VerticesOf(mesh) = merged;
        TrianglesOf(mesh) = triangles;
        return mesh;
    }

    /// <summary>Each triangle's neighbour opposite each corner: the first triangle to run the shared edge the other way.</summary>
    static void Neighbours(TriangleMesh.Triangle[] triangles)
    {
        int edges = triangles.Length * 3;
        int size = Slots(edges);
        long[] keys = GC.AllocateUninitializedArray<long>(size);
        int[] owners = GC.AllocateUninitializedArray<int>(size);
        int mask = size - 1;
        Array.Fill(owners, -1, 0, size);
        for (int i = 0; i < triangles.Length; i++)
        {
            ref readonly var t = ref triangles[i];
            Claim(Key(t.IndexA, t.IndexB), i);
            Claim(Key(t.IndexB, t.IndexC), i);
            Claim(Key(t.IndexC, t.IndexA), i);
        }
        for (int i = 0; i < triangles.Length; i++)
        {
            ref var t = ref triangles[i];
            t.NeighborA = Owner(Key(t.IndexC, t.IndexB));
            t.NeighborB = Owner(Key(t.IndexA, t.IndexC));
            t.NeighborC = Owner(Key(t.IndexB, t.IndexA));
        }

        void Claim(long key, int triangle)
        {
            int h = Spread(key) & mask;
            while (owners[h] >= 0)
            {
                if (keys[h] == key) return;
                h = (h + 1) & mask;
            }
            keys[h] = key;
            owners[h] = triangle;
        }

        int Owner(long key)
        {
            int h = Spread(key) & mask;
            while (owners[h] >= 0)
            {
                if (keys[h] == key) return owners[h];
                h = (h + 1) & mask;
            }
            return -1;
        }
    }

    static long Key(int a, int b) => (long)(uint)a << 32 | (uint)b;

    /// <summary>A power of two at least twice <paramref name="n"/>: tables stay under half full.</summary>
    static int Slots(int n) => (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, 2 * n));

    static int Spread(long key)
    {
        ulong x = (ulong)key * 0x9E3779B97F4A7C15ul;
        return (int)(x >> 32);
    }

    /// <summary>Equal positions hash alike: a negative zero counts as zero, as it compares equal to it.</summary>
    static int Hash(in JVector v)
    {
        uint x = BitConverter.SingleToUInt32Bits(v.X + 0f), y = BitConverter.SingleToUInt32Bits(v.Y + 0f), z = BitConverter.SingleToUInt32Bits(v.Z + 0f);
        ulong h = (x * 0x9E3779B97F4A7C15ul) ^ (y * 0xC2B2AE3D27D4EB4Ful) ^ (z * 0x165667B19E3779F9ul);
        return (int)(h ^ (h >> 29));
    }

    static bool HasNaN(ReadOnlySpan<Vec3> vertices)
    {
        foreach (var v in vertices)
            if (float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z)) return true;
        return false;
    }
}
