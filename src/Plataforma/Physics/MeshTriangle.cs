using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Plataforma;

/// <summary>
/// A mesh triangle whose ray test also takes rays that run exactly along an edge shared with its
/// neighbour (a wheel ray over the road's centre line, a ray along a wall's seam). Only the front
/// is seen, as the library does.
/// </summary>
internal sealed class MeshTriangle : TriangleShape
{
    public MeshTriangle(TriangleMesh mesh, int index) : base(mesh, index) { }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        Ray(Mesh, Index, origin, direction, out normal, out lambda);

    /// <summary>The ray test of triangle <paramref name="index"/> of a mesh, in the mesh's frame.</summary>
    public static bool Ray(TriangleMesh mesh, int index, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero; lambda = 0;
        ref readonly var t = ref mesh.Indices[index];
        var verts = mesh.Vertices;
        Vec3 a = verts[t.IndexA].V(), e1 = verts[t.IndexB].V() - a, e2 = verts[t.IndexC].V() - a;
        Vec3 n = t.Normal.V();
        Vec3 d = direction.V();
        float den = Vec3.Dot(d, n);
        if (den >= 0) return false;
        // Möller–Trumbore with a small allowance past the edges.
        Vec3 p = Vec3.Cross(d, e2);
        float det = Vec3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-20f) return false;
        float inv = 1f / det;
        Vec3 s = origin.V() - a;
        float u = Vec3.Dot(s, p) * inv;
        const float Slack = 1e-5f;
        if (u < -Slack || u > 1 + Slack) return false;
        Vec3 qv = Vec3.Cross(s, e1);
        float v = Vec3.Dot(d, qv) * inv;
        if (v < -Slack || u + v > 1 + Slack) return false;
        float l = Vec3.Dot(e2, qv) * inv;
        if (l < 0) return false;
        lambda = l;
        normal = t.Normal;
        return true;
    }
}
