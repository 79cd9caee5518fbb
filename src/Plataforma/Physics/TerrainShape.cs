/*
 * Makes a heightmap collide, and answers rays, sweeps and sphere overlaps against it, without
 * storing a triangle. TerrainShape keeps only bounds and grid measures; each query finds the cells
 * it may touch, builds their two triangles from the height samples on the fly and tests those.
 * During a step the library's broad phase hands pairs to TerrainFilter, which sends terrain pairs
 * to Collide and mesh pairs to the mesh's own routine, then keeps the library from handling them
 * again. Collide, RayCast and Sweep first compare the stored version with the data's and recompute
 * the bounds when heights have changed.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Plataforma;

/// <summary>One ground triangle as a support map for the library's narrow phase.</summary>
internal struct GroundTriangle : ISupportMappable
{
    public JVector A, B, C;

    public void SupportMap(in JVector direction, out JVector result)
    {
        // The support point of a triangle is its corner farthest along the direction; on a tie the
        // earlier corner wins, so the answer is the same each time.
        float a = JVector.Dot(A, direction), b = JVector.Dot(B, direction), c = JVector.Dot(C, direction);
        result = a >= b ? (a >= c ? A : C) : (b >= c ? B : C);
    }

    public void GetCenter(out JVector point) => point = (A + B + C) * (1f / 3f);
}

/// <summary>
/// A heightmap terrain as one entry of the broad phase: it never becomes millions of shapes.
/// Bodies overlapping it collide with the grid triangles under their boxes (see
/// <see cref="TerrainFilter"/>); rays walk the grid cell by cell. Each grid square is split along
/// its (row, col)–(row + 1, col + 1) diagonal.
/// </summary>
internal sealed class TerrainShape : IDynamicTreeProxy, IRayCastable, ISweepTestable
{
    internal readonly TerrainCollider collider;
    internal readonly RigidBody body;
    readonly TerrainData data;
    readonly Vec3 origin;
    readonly int res;
    readonly float dx, dz, sizeY;
    /// <summary>
    /// First of 2·(res − 1)² ids reserved from the library, one per triangle: 512 for 17 samples a
    /// side.
    /// </summary>
    readonly ulong firstId;
    float minH, maxH;
    /// <summary>
    /// The data version that minH, maxH and box were computed from.
    /// </summary>
    int version;
    JBoundingBox box;

    public TerrainShape(PhysicsWorld world, TerrainCollider collider, TerrainData data, Vec3 origin, RigidBody body)
    {
        this.collider = collider;
        this.data = data;
        this.origin = origin;
        this.body = body;
        res = data.HeightmapResolution;
        // Samples sit on the cell corners, so there is one cell fewer than samples: 17 samples
        // over 64 m make 16 cells of 4 m.
        dx = data.Size.X / (res - 1);
        dz = data.Size.Z / (res - 1);
        sizeY = data.Size.Y;
        (firstId, _) = World.RequestId(2 * (res - 1) * (res - 1));
        Bounds();
    }

    /// <summary>
    /// Refreshes only what depends on the heights. Origin, size and resolution are read once in the
    /// constructor, so a change in those needs a new shape.
    /// </summary>
    void Bounds()
    {
        version = data.Version;
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (float h in data.Heights) { if (h < lo) lo = h; if (h > hi) hi = h; }
        minH = lo * sizeY + origin.Y;
        maxH = hi * sizeY + origin.Y;
        // A little depth below the lowest point so bodies that sink are still seen.
        box = new JBoundingBox(new JVector(origin.X, minH - 5f, origin.Z), new JVector(origin.X + data.Size.X, maxH + 0.1f, origin.Z + data.Size.Z));
    }

    public int SetIndex { get; set; } = -1;
    public int NodePtr { get; set; }
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox => box;

    /// <summary>
    /// Rows run along Z and columns along X, stored row by row. A sample of 0.5 with sizeY 4 and
    /// origin.Y −0.3 is a world height of 1.7.
    /// </summary>
    float H(int row, int col) => data.Heights[row * res + col] * sizeY + origin.Y;

    JVector P(int row, int col) => new(origin.X + col * dx, H(row, col), origin.Z + row * dz);

    /// <summary>Triangle k (0 or 1) of cell (row, col), wound so (b − a) × (c − a) points up.</summary>
    void Triangle(int row, int col, int k, out GroundTriangle t)
    {
        // Both triangles share the diagonal p00–p11: k = 0 is the half toward +X, k = 1 the half
        // toward +Z. HeightAt picks its half by this same rule, and the contact normal and the
        // one-sided ray test rely on the winding, so change them together.
        JVector p00 = P(row, col), p11 = P(row + 1, col + 1);
        t.A = p00;
        if (k == 0) { t.B = p11; t.C = P(row, col + 1); }
        else { t.B = P(row + 1, col); t.C = p11; }
    }

    /// <summary>
    /// A triangle has the same id in each step, which lets its contacts be told from its
    /// neighbours'. With res 17, row 2, col 3, k 1 is firstId + 2·(2·16 + 3) + 1 = firstId + 71.
    /// </summary>
    ulong Id(int row, int col, int k) => firstId + (ulong)(2 * (row * (res - 1) + col) + k);

    /// <summary>
    /// Inclusive range of cells under a box. With origin −32 and 4 m cells, X from −1 to 5 gives
    /// columns 7 to 9. Clamping means a box wholly off the terrain still yields edge cells, so a
    /// caller must reject it beforehand or leave that to its triangle tests.
    /// </summary>
    void Cells(in JBoundingBox b, out int r0, out int r1, out int c0, out int c1)
    {
        c0 = Math.Clamp((int)MathF.Floor((b.Min.X - origin.X) / dx), 0, res - 2);
        c1 = Math.Clamp((int)MathF.Floor((b.Max.X - origin.X) / dx), 0, res - 2);
        r0 = Math.Clamp((int)MathF.Floor((b.Min.Z - origin.Z) / dz), 0, res - 2);
        r1 = Math.Clamp((int)MathF.Floor((b.Max.Z - origin.Z) / dz), 0, res - 2);
    }

    /// <summary>Contacts between a dynamic shape and the triangles under its box.</summary>
    public void Collide(World world, RigidBodyShape shape)
    {
        if (version != data.Version) Bounds();
        var sb = shape.WorldBoundingBox;
        // Needed because Cells clamps: a shape beside the terrain would otherwise be tested
        // against the edge cells.
        if (sb.Max.X < box.Min.X || sb.Min.X > box.Max.X || sb.Max.Z < box.Min.Z || sb.Min.Z > box.Max.Z) return;
        if (sb.Min.Y > maxH) return;
        Cells(sb, out int r0, out int r1, out int c0, out int c1);
        var rb = shape.RigidBody;
        ref var bd = ref rb.Data;
        // Triangles are already in world space, so only the shape's pose goes to the narrow phase.
        JQuaternion ori = bd.Orientation;
        JVector pos = bd.Position;
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                // Neither triangle rises above the highest of the cell's four corners, so a shape
                // whose box starts higher skips both narrow-phase tests.
                float top = MathF.Max(MathF.Max(H(r, c), H(r, c + 1)), MathF.Max(H(r + 1, c), H(r + 1, c + 1)));
                if (sb.Min.Y > top) continue;
                for (int k = 0; k < 2; k++)
                {
                    Triangle(r, c, k, out var t);
                    if (!NarrowPhase.MprEpa(t, shape, ori, pos, out JVector pA, out JVector pB, out _, out _, 0.01f)) continue;
                    // The triangle's own upward normal (% is the cross product) replaces the
                    // narrow phase's, which is discarded: a box sliding over the edge between two
                    // triangles is then not pushed sideways by it.
                    JVector n = JVector.Normalize((t.B - t.A) % (t.C - t.A));
                    PhysicsWorld.RegisterContact(world, Id(r, c, k), shape.ShapeId, body, rb, pA, pB, n);
                }
            }
    }

    /// <summary>Height of the triangulated surface under (x, z), or NaN off the terrain.</summary>
    public float HeightAt(float x, float z, out Vec3 normal)
    {
        normal = Vec3.UnitY;
        float gx = (x - origin.X) / dx, gz = (z - origin.Z) / dz;
        // Off the grid the result is NaN and the normal stays straight up, so callers must test
        // for NaN before using the height.
        if (gx < 0 || gz < 0 || gx > res - 1 || gz > res - 1) return float.NaN;
        // The far edge belongs to the last cell: with res 17, gx = 16 gives c = 15 and fx = 1
        // rather than a cell past the end.
        int c = Math.Min((int)gx, res - 2), r = Math.Min((int)gz, res - 2);
        float fx = gx - c, fz = gz - r;
        Triangle(r, c, fx >= fz ? 0 : 1, out var t);
        Vec3 a = t.A.V(), n = Vec3.Normalize(Vec3.Cross(t.B.V() - a, t.C.V() - a));
        normal = n;
        // Solves the plane n·(p − a) = 0 for Y. On ground rising 0.5 per metre along X, n is
        // proportional to (−0.5, 1, 0), so 2 m from a the height is a.Y + 1.
        return a.Y - (n.X * (x - a.X) + n.Z * (z - a.Z)) / n.Y;
    }

    static bool RayTriangle(in GroundTriangle t, Vec3 o, Vec3 d, out float lambda, out Vec3 normal)
    {
        lambda = 0; normal = default;
        Vec3 a = t.A.V(), e1 = t.B.V() - a, e2 = t.C.V() - a;
        Vec3 n = Vec3.Cross(e1, e2);
        float den = Vec3.Dot(d, n);
        if (den >= 0) return false; // from below or along: the ground is one-sided
        Vec3 ao = o - a;
        // Where the ray meets the triangle's plane, in multiples of d; negative means behind the
        // start.
        float tt = -Vec3.Dot(ao, n) / den;
        if (tt < 0) return false;
        Vec3 p = ao + d * tt;
        // Barycentric test with the plane normal.
        float u = Vec3.Dot(Vec3.Cross(e1, p), n), v = Vec3.Dot(Vec3.Cross(p, e2), n);
        // u and v are barycentric coordinates still multiplied by |n|², which saves a division, so
        // the limits are scaled by it too. The small tolerance keeps a ray along a shared edge
        // from slipping between two triangles.
        float nn = n.LengthSquared();
        if (u < -1e-6f * nn || v < -1e-6f * nn || u + v > nn * (1 + 1e-6f)) return false;
        lambda = tt;
        normal = Vec3.Normalize(n);
        return true;
    }

    /// <summary>
    /// Finds the first ground hit by walking the grid under the ray. lambda counts multiples of
    /// direction, so it is a distance only when direction has unit length.
    /// </summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero; lambda = 0;
        if (version != data.Version) Bounds();
        Vec3 o = origin.V(), d = direction.V();
        // Clip the ray to the terrain's box.
        float t0 = 0, t1 = float.MaxValue;
        Vec3 lo = box.Min.V(), hi = box.Max.V();
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float li = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z, hi2 = i == 0 ? hi.X : i == 1 ? hi.Y : hi.Z;
            // A ray parallel to this pair of faces never crosses them: it is either between them
            // all along or misses the box.
            if (MathF.Abs(di) < 1e-12f) { if (oi < li || oi > hi2) return false; continue; }
            float a = (li - oi) / di, b = (hi2 - oi) / di;
            if (a > b) (a, b) = (b, a);
            // The ray is inside the box from the latest entry to the earliest exit; t0 starts at
            // 0, so nothing behind the origin counts.
            t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        // Walk the cells the ray's ground track crosses, in order.
        Vec3 start = o + d * t0;
        float gx = (start.X - this.origin.X) / dx, gz = (start.Z - this.origin.Z) / dz;
        // Rounding can put the entry point just outside the grid, hence the clamp.
        int c = Math.Clamp((int)MathF.Floor(gx), 0, res - 2), r = Math.Clamp((int)MathF.Floor(gz), 0, res - 2);
        float ddx = d.X / dx, ddz = d.Z / dz;
        int sc = ddx > 0 ? 1 : -1, sr = ddz > 0 ? 1 : -1;
        // tMaxX and tMaxZ are the ray parameters at the next cell border on each axis, tDX and tDZ
        // the parameter for one whole cell. With gx 2.25, ddx 0.5 and t0 0, the borders come at
        // 1.5, then 3.5, 5.5. An axis the ray does not move along gets MaxValue.
        float tMaxX = MathF.Abs(ddx) < 1e-12f ? float.MaxValue : t0 + ((ddx > 0 ? c + 1 - gx : gx - c) / MathF.Abs(ddx));
        float tMaxZ = MathF.Abs(ddz) < 1e-12f ? float.MaxValue : t0 + ((ddz > 0 ? r + 1 - gz : gz - r) / MathF.Abs(ddz));
        float tDX = MathF.Abs(ddx) < 1e-12f ? float.MaxValue : 1 / MathF.Abs(ddx);
        float tDZ = MathF.Abs(ddz) < 1e-12f ? float.MaxValue : 1 / MathF.Abs(ddz);
        // A walk that never turns back crosses fewer than 2·res cells, so this limit only
        // guarantees an end.
        for (int guard = 0; guard < 4 * res; guard++)
        {
            float best = float.MaxValue; Vec3 bn = default;
            for (int k = 0; k < 2; k++)
            {
                Triangle(r, c, k, out var t);
                if (RayTriangle(t, o, d, out float l, out Vec3 n) && l < best) { best = l; bn = n; }
            }
            // Cells come in order along the ray and each triangle stays within its own cell's
            // column, so the first cell with a hit holds the nearest one.
            if (best < float.MaxValue) { lambda = best; normal = bn.J(); return true; }
            float next = MathF.Min(tMaxX, tMaxZ);
            if (next > t1) return false;
            if (tMaxX < tMaxZ) { c += sc; tMaxX += tDX; } else { r += sr; tMaxZ += tDZ; }
            if (c < 0 || r < 0 || c > res - 2 || r > res - 2) return false;
        }
        return false;
    }

    /// <summary>
    /// Tries each triangle under the swept box and keeps the earliest hit. lambda is a fraction of
    /// sweep; a miss leaves it and the points at zero.
    /// </summary>
    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
    {
        pointA = pointB = normal = JVector.Zero; lambda = 0;
        if (version != data.Version) Bounds();
        // Box of the query shape over the whole sweep.
        var sup = support;
        JBoundingBox qb = new(new JVector(float.MaxValue), new JVector(float.MinValue));
        for (int i = 0; i < 6; i++)
        {
            JVector axis = i switch { 0 => JVector.UnitX, 1 => -JVector.UnitX, 2 => JVector.UnitY, 3 => -JVector.UnitY, 4 => JVector.UnitZ, _ => -JVector.UnitZ };
            // Support maps work in the shape's own frame: the axis is turned into it and the point
            // found is turned back. Six axes give the box at the start, and the same points moved
            // by sweep cover the end and, the path being straight, all between.
            JVector local = JVector.ConjugatedTransform(axis, orientation);
            sup.SupportMap(local, out JVector s);
            JVector w = JVector.Transform(s, orientation) + position;
            JBoundingBox.AddPointInPlace(ref qb, w);
            JVector w2 = w + sweep;
            JBoundingBox.AddPointInPlace(ref qb, w2);
        }
        if (qb.Min.Y > maxH) return false;
        Cells(qb, out int r0, out int r1, out int c0, out int c1);
        if ((long)(r1 - r0 + 1) * (c1 - c0 + 1) > 40000) return false; // too long a sweep to walk
        bool hit = false;
        float best = float.MaxValue;
        JQuaternion id = JQuaternion.Identity;
        JVector zero = JVector.Zero;
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
                for (int k = 0; k < 2; k++)
                {
                    Triangle(r, c, k, out var t);
                    // The triangle stands still in world space, so it gets the identity pose and
                    // no sweep of its own.
                    if (!NarrowPhase.Sweep(sup, t, orientation, id, position, zero, sweep, zero,
                            out JVector pa, out JVector pb, out JVector n, out float l)) continue;
                    if (l < best) { best = l; pointA = pa; pointB = pb; normal = n; hit = true; }
                }
        if (hit) lambda = best;
        return hit;
    }

    /// <summary>Whether a sphere touches the ground; the nearest ground point.</summary>
    public bool Overlap(Vec3 center, float radius)
    {
        var b = new JBoundingBox((center - new Vec3(radius)).J(), (center + new Vec3(radius)).J());
        if (b.Min.Y > maxH) return false;
        Cells(b, out int r0, out int r1, out int c0, out int c1);
        float h = HeightAt(center.X, center.Z, out _);
        // A centre at or below the surface counts as touching at any depth, even where no triangle
        // is within the radius.
        if (!float.IsNaN(h) && center.Y <= h) return true;
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
                for (int k = 0; k < 2; k++)
                {
                    Triangle(r, c, k, out var t);
                    var tri = new JTriangle(t.A, t.B, t.C);
                    Vec3 p = tri.ClosestPoint(center.J()).V();
                    // Cells may have given edge cells for a sphere beside the terrain; this
                    // distance test is what decides for those.
                    if (Vec3.DistanceSquared(p, center) <= radius * radius) return true;
                }
        return false;
    }
}

/// <summary>
/// The broad-phase hook: terrain and mesh pairs get their contacts here, trigger colliders touch nothing.
/// Only called from the stepping thread: the world steps single-threaded.
/// </summary>
internal sealed class TerrainFilter : IBroadPhaseFilter
{
    readonly PhysicsWorld physics;
    public TerrainFilter(PhysicsWorld physics) => this.physics = physics;

    /// <summary>
    /// Returning false keeps the library from making contacts for the pair; true leaves the pair to
    /// it. Mesh and terrain pairs return false even when contacts were made, because Collide has
    /// already registered them.
    /// </summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        MeshShape? m = proxyA as MeshShape ?? proxyB as MeshShape;
        if (m != null)
        {
            var other = ReferenceEquals(m, proxyA) ? proxyB : proxyA;
            // Only an awake dynamic body gets contacts here. Colliders are looked up only while
            // the world has triggers, which spares other worlds the lookup for each pair.
            if (other is RigidBodyShape rbs && rbs.RigidBody is { } body
                && body.MotionType == MotionType.Dynamic && body.IsActive
                && !(physics.HasTriggers && (m.collider.IsTrigger || PhysicsWorld.ColliderOf(rbs) is { IsTrigger: true })))
                m.Collide(physics.J, rbs, physics.StepDt);
            return false;
        }
        // Reached only when neither proxy is a mesh, so a mesh paired with a terrain has already
        // ended above.
        TerrainShape? t = proxyA as TerrainShape ?? proxyB as TerrainShape;
        if (t != null)
        {
            var other = ReferenceEquals(t, proxyA) ? proxyB : proxyA;
            if (other is RigidBodyShape rbs && rbs.RigidBody is { } body
                && body.MotionType == MotionType.Dynamic && body.IsActive
                && !(physics.HasTriggers && PhysicsWorld.ColliderOf(rbs) is { IsTrigger: true }))
                t.Collide(physics.J, rbs);
            return false;
        }
        if (physics.HasTriggers)
        {
            if (PhysicsWorld.ColliderOf(proxyA) is { IsTrigger: true }) return false;
            if (PhysicsWorld.ColliderOf(proxyB) is { IsTrigger: true }) return false;
        }
        return true;
    }
}
