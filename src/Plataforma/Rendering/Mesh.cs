using System.Numerics;

namespace Plataforma;

public enum IndexFormat { UInt16, UInt32 }

/// <summary>One mesh (or one of its sub-meshes) placed by a transform, for <see cref="Mesh.Combine"/>.</summary>
public readonly record struct CombineInstance(Mesh Mesh, int SubMesh, Matrix4x4 Transform);

/// <summary>
/// Triangles over shared vertices, in sub-meshes that each take a material. A triangle (a, b, c)
/// faces the viewer who sees its corners run clockwise; its normal is (b − a) × (c − a).
/// </summary>
public sealed class Mesh
{
    Vec3[] vertices = [];
    Vec3[] normals = [];
    Vec2[] uv = [];
    Rgba32[] colors = [];
    readonly List<int[]> subMeshes = [[]];
    IndexFormat indexFormat = IndexFormat.UInt16;

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }
    public Bounds Bounds { get; set; }
    /// <summary>Bumped on every change, so the renderer knows to upload again.</summary>
    public int Version { get; private set; }
    /// <summary>Changes often (skid marks): kept in buffers the renderer rewrites in place.</summary>
    public bool Dynamic { get; set; }
    /// <summary>Drawn as one piece whatever its width (a merged cell, already the size culling works at): the renderer does not cut it into ground squares.</summary>
    internal bool KeepWhole { get; set; }
    /// <summary>A collision tree built ahead by <see cref="MeshCollider.BuildAhead(Mesh)"/>, until a collider takes it.</summary>
    internal MeshTree? CollisionAhead;

    public IndexFormat IndexFormat
    {
        get => indexFormat;
        set { indexFormat = value; Changed(); }
    }

    public int VertexCount => vertices.Length;

    public Vec3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value;
            if (normals.Length != value.Length) normals = [];
            if (uv.Length != value.Length) uv = [];
            if (colors.Length != value.Length) colors = [];
            Changed();
        }
    }

    public Vec3[] Normals { get => normals; set { normals = Check(value); Changed(); } }
    public Vec2[] Uv { get => uv; set { uv = Check(value); Changed(); } }
    public Rgba32[] Colors { get => colors; set { colors = Check(value); Changed(); } }

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            while (subMeshes.Count < value) subMeshes.Add([]);
            while (subMeshes.Count > value) subMeshes.RemoveAt(subMeshes.Count - 1);
            Changed();
        }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    public int TriangleIndexCount
    {
        get { int n = 0; foreach (var s in subMeshes) n += s.Length; return n; }
    }

    /// <summary>Sets a sub-mesh's triangles; checks them against the vertices and the index format.</summary>
    public void SetTriangles(int[] triangles, int subMesh, bool calculateBounds = true)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        if (indexFormat == IndexFormat.UInt16 && vertices.Length > 65536)
            throw new InvalidOperationException($"Mesh \"{Name}\" has {vertices.Length} vertices: too many for 16-bit indices.");
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(triangles), $"Index {i} is outside the {vertices.Length} vertices of \"{Name}\".");
        if (subMesh >= subMeshes.Count) SubMeshCount = subMesh + 1;
        subMeshes[subMesh] = triangles;
        if (calculateBounds) RecalculateBounds();
        Changed();
    }

    public void SetTriangles(List<int> triangles, int subMesh) => SetTriangles(triangles.ToArray(), subMesh);

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vec3[vertices.Length];
        foreach (var tris in subMeshes)
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                Vec3 f = Vec3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += f; n[b] += f; n[c] += f;
            }
        for (int i = 0; i < n.Length; i++)
        {
            float l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vec3.UnitY;
        }
        normals = n;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vec3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vec3.Min(min, v); max = Vec3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Merges placed meshes: with <paramref name="mergeSubMeshes"/> into one sub-mesh, otherwise one
    /// sub-mesh per instance, in order. Normals are carried over through the transforms.
    /// </summary>
    // Compiled just in time, fully optimised: the precompiled code cannot inline the vector and
    // matrix maths of the runtime's own library, and this loop runs over every vertex of a forest
    // while the world is built (2.5 times slower precompiled).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static Mesh Combine(IReadOnlyList<CombineInstance> instances, bool mergeSubMeshes, IndexFormat format = IndexFormat.UInt32, string name = "")
    {
        int vTotal = 0;
        foreach (var ins in instances) vTotal += ins.Mesh.VertexCount;
        var verts = new Vec3[vTotal];
        var norms = new Vec3[vTotal];
        var uvs = new Vec2[vTotal];
        bool anyUv = false, anyNormals = false;
        var subs = new List<int[]>();
        var merged = new List<int>();
        int at = 0;
        foreach (var ins in instances)
        {
            var m = ins.Mesh;
            Matrix4x4 t = ins.Transform;
            Matrix4x4.Invert(t, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (int i = 0; i < m.VertexCount; i++)
            {
                verts[at + i] = Vec3.Transform(m.vertices[i], t);
                if (m.normals.Length == m.VertexCount)
                {
                    anyNormals = true;
                    norms[at + i] = Vec3.Normalize(Vec3.TransformNormal(m.normals[i], normalMatrix));
                }
                if (m.uv.Length == m.VertexCount) { anyUv = true; uvs[at + i] = m.uv[i]; }
            }
            int[] src = m.GetTriangles(ins.SubMesh);
            // A transform that mirrors would turn faces inside out; keep them facing the same way.
            bool flip = t.GetDeterminant() < 0;
            var dst = new int[src.Length];
            for (int k = 0; k < src.Length; k += 3)
            {
                dst[k] = src[k] + at;
                dst[k + 1] = src[flip ? k + 2 : k + 1] + at;
                dst[k + 2] = src[flip ? k + 1 : k + 2] + at;
            }
            if (mergeSubMeshes) merged.AddRange(dst); else subs.Add(dst);
            at += m.VertexCount;
        }
        var mesh = new Mesh(name) { IndexFormat = format };
        mesh.Vertices = verts;
        if (anyNormals) mesh.Normals = norms;
        if (anyUv) mesh.Uv = uvs;
        if (mergeSubMeshes) mesh.SetTriangles(merged.ToArray(), 0, calculateBounds: false);
        else
        {
            mesh.SubMeshCount = Math.Max(1, subs.Count);
            for (int s = 0; s < subs.Count; s++) mesh.SetTriangles(subs[s], s, calculateBounds: false);
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Marks the mesh changed after its arrays were edited in place.</summary>
    public void Changed()
    {
        Version++;
        // Whoever holds an older copy must take the whole mesh again.
        rangeSince = Version;
        rangeFirst = rangeEnd = 0;
    }

    // Every change after version rangeSince touched only vertices [rangeFirst, rangeEnd).
    int rangeSince, rangeFirst, rangeEnd;

    /// <summary>
    /// Marks vertices [<paramref name="first"/>, <paramref name="first"/> + <paramref name="count"/>)
    /// changed in place (positions, normals, texture coordinates or colours; the same vertex count
    /// and triangles), so the renderer rewrites a dynamic mesh's buffers over that span only.
    /// Spans marked before the renderer takes the mesh add up to one span holding them all.
    /// </summary>
    public void ChangedVertices(int first, int count)
    {
        if (first < 0 || count < 0 || first + count > vertices.Length)
            throw new ArgumentOutOfRangeException(nameof(first), $"Vertices {first}..{first + count} are outside the {vertices.Length} of \"{Name}\".");
        if (count == 0) return;
        Version++;
        if (rangeEnd == rangeFirst) (rangeFirst, rangeEnd) = (first, first + count);
        else (rangeFirst, rangeEnd) = (Math.Min(rangeFirst, first), Math.Max(rangeEnd, first + count));
    }

    /// <summary>
    /// For a copy taken at version <paramref name="since"/>: true with the span of vertices that
    /// changed since, when nothing else did; false when the whole mesh must be taken. Either way
    /// the span starts empty again, so only one holder of copies may ask (the renderer).
    /// </summary>
    internal bool TakeChangedVertices(int since, out int first, out int end)
    {
        bool partial = since >= rangeSince && since < Version;
        first = rangeFirst;
        end = rangeEnd;
        rangeSince = Version;
        rangeFirst = rangeEnd = 0;
        return partial;
    }

    T[] Check<T>(T[] a) => a.Length == 0 || a.Length == vertices.Length
        ? a : throw new ArgumentException($"Expected {vertices.Length} entries, got {a.Length}.");
}
