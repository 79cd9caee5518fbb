using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vialuz;

/// <summary>
/// A batch of city detail being built: vertices, one texture coordinate each, and one triangle
/// index list per material slot. Sized once from what it will hold, so building it copies nothing.
/// </summary>
public sealed class Lote
{
    public readonly Vec3[] v;
    public readonly Vec2[] uv;
    public readonly int[][] t;
    /// <summary>Normals as written by <see cref="Quad"/> and <see cref="Pieza"/>.</summary>
    public readonly Vec3[] n;
    /// <summary>Vertices and indices per slot written so far.</summary>
    public int nv;
    public readonly int[] nt;

    /// <summary>
    /// Room for exactly this much. The arrays are not cleared first (the build fills them on every
    /// core at once, and clearing would cost as much again): whoever sizes a batch fills it, which
    /// <see cref="Lleno"/> checks.
    /// </summary>
    public Lote(int vertices, int[] indicesPorSub)
    {
        v = GC.AllocateUninitializedArray<Vec3>(vertices);
        uv = GC.AllocateUninitializedArray<Vec2>(vertices);
        n = GC.AllocateUninitializedArray<Vec3>(vertices);
        t = new int[indicesPorSub.Length][];
        for (int k = 0; k < t.Length; k++) t[k] = GC.AllocateUninitializedArray<int>(indicesPorSub[k]);
        nt = new int[indicesPorSub.Length];
    }

    /// <summary>Whether every vertex and index the batch was sized for has been written.</summary>
    public bool Lleno
    {
        get
        {
            if (nv != v.Length) return false;
            for (int k = 0; k < t.Length; k++) if (nt[k] != t[k].Length) return false;
            return true;
        }
    }

    /// <summary>Four corners a, b, c, d as two triangles in slot <paramref name="sub"/>, wound to face <paramref name="normal"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Quad(int sub, Vec3 a, Vec3 b, Vec3 c, Vec3 d, Vec2 ua, Vec2 ub, Vec2 uc, Vec2 ud, Vec3 normal)
    {
        int s = nv;
        v[s] = a; v[s + 1] = b; v[s + 2] = c; v[s + 3] = d;
        uv[s] = ua; uv[s + 1] = ub; uv[s + 2] = uc; uv[s + 3] = ud;
        nv += 4;
        int[] l = t[sub];
        int k = nt[sub];
        nt[sub] += 6;
        Vec3 n1, n2;
        if (Vec3.Dot(Vec3.Cross(b - a, c - a), normal) >= 0f)
        {
            l[k] = s; l[k + 1] = s + 1; l[k + 2] = s + 2;
            l[k + 3] = s + 2; l[k + 4] = s + 1; l[k + 5] = s + 3;
            n1 = Vec3.Cross(b - a, c - a);
            n2 = Vec3.Cross(b - c, d - c);
        }
        else
        {
            l[k] = s; l[k + 1] = s + 2; l[k + 2] = s + 1;
            l[k + 3] = s + 1; l[k + 4] = s + 2; l[k + 5] = s + 3;
            n1 = Vec3.Cross(c - a, b - a);
            n2 = Vec3.Cross(c - b, d - b);
        }
        // a is in the first triangle only, d in the second, b and c in both.
        n[s] = Unidad(n1);
        n[s + 1] = n[s + 2] = Unidad(n1 + n2);
        n[s + 3] = Unidad(n2);
    }

    static Vec3 Unidad(Vec3 v)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : Vec3.UnitY;
    }

    /// <summary>
    /// A copy of <paramref name="m"/> placed by <paramref name="trs"/>; its sub-mesh k goes to slot
    /// <paramref name="subs"/>[k] (sub-meshes beyond the list are left out).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Pieza(Mesh m, Matrix4x4 trs, ReadOnlySpan<int> subs)
    {
        int s = nv;
        Vec3[] vs = m.Vertices;
        Vec2[] us = m.Uv;
        Vec3[] ns = m.Normals;
        bool conUv = us.Length == vs.Length, conNormales = ns.Length == vs.Length;
        for (int i = 0; i < vs.Length; i++)
        {
            v[s + i] = Vec3.Transform(vs[i], trs);
            uv[s + i] = conUv ? us[i] : Vec2.Zero;
            // Placed by a turn and an even scale, a piece's own normals only turn with it.
            n[s + i] = conNormales ? Unidad(Vec3.TransformNormal(ns[i], trs)) : Vec3.UnitY;
        }
        nv += vs.Length;
        for (int k = 0; k < m.SubMeshCount && k < subs.Length; k++)
        {
            int[] origen = m.GetTriangles(k), l = t[subs[k]];
            int at = nt[subs[k]];
            for (int i = 0; i < origen.Length; i++) l[at + i] = origen[i] + s;
            nt[subs[k]] += origen.Length;
        }
    }

    /// <summary>Room a copy of <paramref name="m"/> takes: its vertices, and its indices added per slot.</summary>
    public static int Medir(Mesh m, ReadOnlySpan<int> subs, int[] indices)
    {
        for (int k = 0; k < m.SubMeshCount && k < subs.Length; k++) indices[subs[k]] += m.GetTriangles(k).Length;
        return m.VertexCount;
    }
}
