using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Plataforma;

/// <summary>
/// A static mesh collider as one entry of the broad phase, with its own bounding-volume tree over
/// its triangles: a city of meshes is a few hundred entries, not hundreds of thousands of shapes.
/// Each triangle still collides, casts and overlaps exactly as a triangle shape on the static body
/// would: the narrow phase runs on one triangle shape of the body (<see cref="probe"/>) pointed at
/// each candidate in turn, through the library's own tests, edge filter and manifold, under the
/// triangle's own id.
/// </summary>
internal sealed class MeshShape : IDynamicTreeProxy, IRayCastable, ISweepTestable
{
    internal readonly MeshCollider collider;
    internal readonly RigidBody body;
    /// <summary>The triangle the library's tests see; attached to the body, kept out of the tree.</summary>
    internal readonly MeshTriangle probe;
    readonly PhysicsWorld physics;
    readonly TriangleMesh mesh;
    readonly ulong firstId;
    readonly JBoundingBox[] boxes;
    readonly MeshTree.Node[] nodes;
    readonly int[] order;
    readonly JBoundingBox box;

    public MeshShape(PhysicsWorld physics, MeshCollider collider, MeshTree tree, RigidBody body)
    {
        this.physics = physics;
        this.collider = collider;
        this.body = body;
        mesh = tree.Mesh;
        boxes = tree.Boxes;
        nodes = tree.Nodes;
        order = tree.Order;
        box = tree.Box;
        probe = new MeshTriangle(mesh, 0);
        (firstId, _) = World.RequestId(order.Length);
    }

    public int SetIndex { get; set; } = -1;
    public int NodePtr { get; set; }
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox => box;
    public int TriangleCount => order.Length;

    ulong Id(int triangle) => firstId + (ulong)triangle;

    /// <summary>Points the probe at a triangle. Its index is read-only to the library's users; the probe is ours alone.</summary>
    void Aim(int triangle) => Unsafe.AsRef(in probe.Index) = triangle;

    /// <summary>Room for the walk's pending nodes: the tree's depth, with a margin.</summary>
    const int WalkDepth = 64;

    /// <summary>
    /// The triangles whose boxes pass a query, depth first, nearer child first: boxes that touch a
    /// box, or boxes grown by a half-size that a ray or sweep enters before <see cref="Limit"/>
    /// (which the caller lowers as it finds nearer hits, pruning the rest).
    /// </summary>
    ref struct Walk
    {
        readonly MeshShape shape;
        readonly Span<int> stack;
        readonly bool along;
        readonly JBoundingBox query;
        readonly JVector origin, inverse, half;
        int top, next, end;
        public float Limit;

        public Walk(MeshShape shape, Span<int> stack, in JBoundingBox query) : this(shape, stack)
        {
            this.query = query;
        }

        public Walk(MeshShape shape, Span<int> stack, in JVector origin, in JVector inverse, in JVector half) : this(shape, stack)
        {
            along = true;
            this.origin = origin;
            this.inverse = inverse;
            this.half = half;
        }

        Walk(MeshShape shape, Span<int> stack)
        {
            this.shape = shape;
            this.stack = stack;
            Limit = float.PositiveInfinity;
            stack[top++] = 0;
        }

        readonly bool Passes(in JBoundingBox b) => along ? Slab(Grown(b, half), origin, inverse, Limit) : !Disjoint(b, query);

        public bool Next(out int triangle)
        {
            while (true)
            {
                while (next < end)
                {
                    triangle = shape.order[next++];
                    if (Passes(shape.boxes[triangle])) return true;
                }
                if (top == 0) { triangle = -1; return false; }
                ref readonly var node = ref shape.nodes[stack[--top]];
                if (!Passes(node.Box)) continue;
                if (node.Count == 0)
                {
                    stack[top++] = node.Start + 1;
                    stack[top++] = node.Start;
                    continue;
                }
                next = node.Start;
                end = node.Start + node.Count;
            }
        }
    }

    static bool Disjoint(in JBoundingBox a, in JBoundingBox b) =>
        a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z;

    /// <summary>
    /// Contacts between a dynamic shape and the triangles whose boxes touch its box, as the library's
    /// own step makes them for a pair of shapes; for a body with continuous detection, the first
    /// triangle its motion this step would reach also gets a contact, ahead of time.
    /// </summary>
    public void Collide(World world, RigidBodyShape shape, float dt)
    {
        var sb = shape.WorldBoundingBox;
        if (Disjoint(box, sb)) return;
        var other = shape.RigidBody;
        bool ccd = other.EnableCcd && dt > 0;
        int firstHit = -1;
        float firstTime = float.PositiveInfinity;
        JVector hitA = default, hitB = default, hitN = default;
        var walk = new Walk(this, stackalloc int[WalkDepth], sb);
        while (walk.Next(out int t))
        {
            if (Contact(world, t, shape)) continue;
            if (ccd && Sweep(t, shape, dt, out JVector pa, out JVector pb, out JVector n, out float toi) && toi < firstTime)
            {
                firstTime = toi; firstHit = t; hitA = pa; hitB = pb; hitN = n;
            }
        }
        if (firstHit >= 0) Ahead(world, firstHit, shape, hitA, hitB, hitN);
    }

    /// <summary>The library's discrete test of one triangle against the shape: MPR, the edge filter, the manifold.</summary>
    bool Contact(World world, int t, RigidBodyShape shape)
    {
        Aim(t);
        ulong id = Id(t);
        bool first = id < shape.ShapeId;
        RigidBodyShape sA = first ? probe : shape, sB = first ? shape : probe;
        RigidBody bA = sA.RigidBody, bB = sB.RigidBody;
        ref var b1 = ref bA.Data;
        ref var b2 = ref bB.Data;
        if (!NarrowPhase.MprEpa(sA, sB, b1.Orientation, b2.Orientation, b1.Position, b2.Position,
                out JVector pA, out JVector pB, out JVector normal, out float penetration)) return false;
        var filter = world.NarrowPhaseFilter;
        if (filter != null && !filter.Filter(sA, sB, ref pA, ref pB, ref normal, ref penetration)) return true;
        ulong idA = first ? id : shape.ShapeId, idB = first ? shape.ShapeId : id;
        if (world.EnableAuxiliaryContactPoints)
        {
            Unsafe.SkipInit(out CollisionManifold manifold);
            manifold.BuildManifold(sA, sB, pA, pB, normal);
            PhysicsWorld.RegisterContact(world, idA, idB, bA, bB, normal, ref manifold);
        }
        else PhysicsWorld.RegisterContact(world, idA, idB, bA, bB, pA, pB, normal);
        return true;
    }

    /// <summary>When, within this step, the shape's motion first reaches the triangle; points and normal at that time, triangle first.</summary>
    bool Sweep(int t, RigidBodyShape shape, float dt, out JVector pointA, out JVector pointB, out JVector normal, out float toi)
    {
        Aim(t);
        var other = shape.RigidBody;
        ref var d1 = ref body.Data;
        ref var d2 = ref other.Data;
        shape.CalculateBoundingBox(d2.Orientation, d2.Position, out JBoundingBox sbox);
        float radius = JVector.Max(JVector.Abs(sbox.Min - d2.Position), JVector.Abs(sbox.Max - d2.Position)).Length();
        JVector zero = JVector.Zero;
        var status = NarrowPhase.Sweep(probe, shape, d1.Orientation, d2.Orientation, d1.Position, d2.Position,
            zero, d2.Velocity, zero, d2.AngularVelocity, 0f, radius, dt, out pointA, out pointB, out normal, out toi);
        return status == NarrowPhase.SweepStatus.Hit && toi > 0;
    }

    /// <summary>A contact for a hit still ahead: the solver lets the gap close, and no more.</summary>
    void Ahead(World world, int t, RigidBodyShape shape, JVector pA, JVector pB, JVector normal)
    {
        Aim(t);
        float penetration = JVector.Dot(normal, pA - pB) * world.CcdRelaxationFactor;
        var filter = world.NarrowPhaseFilter;
        if (filter != null && !filter.Filter(probe, shape, ref pA, ref pB, ref normal, ref penetration)) return;
        ulong id = Id(t);
        if (id < shape.ShapeId) PhysicsWorld.RegisterContact(world, id, shape.ShapeId, body, shape.RigidBody, pA, pB, normal);
        else PhysicsWorld.RegisterContact(world, shape.ShapeId, id, shape.RigidBody, body, pB, pA, -normal);
    }

    // ---- queries ----

    /// <summary>The nearest triangle a ray meets from its front, at a positive distance; as each triangle shape answers.</summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero; lambda = 0;
        ref readonly var data = ref body.Data;
        // The triangles' test runs in the body's frame, as a shape's does.
        JVector lo = JVector.ConjugatedTransform(origin - data.Position, data.Orientation);
        JVector ld = JVector.ConjugatedTransform(direction, data.Orientation);
        JVector inv = new(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        float best = float.PositiveInfinity;
        JVector bestN = default;
        var walk = new Walk(this, stackalloc int[WalkDepth], origin, inv, Edge);
        while (walk.Next(out int t))
            if (MeshTriangle.Ray(mesh, t, lo, ld, out JVector n, out float l) && l > 0 && l < best) { walk.Limit = best = l; bestN = n; }
        if (float.IsPositiveInfinity(best)) return false;
        lambda = best;
        normal = JVector.Transform(bestN, data.Orientation);
        return true;
    }

    /// <summary>Whether a ray (inverse direction given) enters a box before <paramref name="max"/>.</summary>
    static bool Slab(in JBoundingBox b, in JVector o, in JVector inv, float max)
    {
        float t1 = (b.Min.X - o.X) * inv.X, t2 = (b.Max.X - o.X) * inv.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (b.Min.Y - o.Y) * inv.Y; t2 = (b.Max.Y - o.Y) * inv.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (b.Min.Z - o.Z) * inv.Z; t2 = (b.Max.Z - o.Z) * inv.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // NaN from a zero direction component against a face in the plane counts as a hit.
        return !(tmax < MathF.Max(tmin, 0f)) && !(tmin > max);
    }

    /// <summary>The first triangle a swept convex shape touches at a positive distance, as a sweep against each triangle shape gives it.</summary>
    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
    {
        pointA = pointB = normal = JVector.Zero; lambda = 0;
        // The query's box, grown along the sweep by the slab test below.
        var sup = support;
        JVector half, centre;
        {
            JBoundingBox qb = new(new JVector(float.MaxValue), new JVector(float.MinValue));
            for (int i = 0; i < 6; i++)
            {
                JVector axis = i switch { 0 => JVector.UnitX, 1 => -JVector.UnitX, 2 => JVector.UnitY, 3 => -JVector.UnitY, 4 => JVector.UnitZ, _ => -JVector.UnitZ };
                JVector local = JVector.ConjugatedTransform(axis, orientation);
                sup.SupportMap(local, out JVector s);
                JBoundingBox.AddPointInPlace(ref qb, JVector.Transform(s, orientation) + position);
            }
            centre = (qb.Min + qb.Max) * 0.5f;
            half = (qb.Max - qb.Min) * 0.5f + Edge;
        }
        JVector inv = new(1f / sweep.X, 1f / sweep.Y, 1f / sweep.Z);
        ref readonly var data = ref body.Data;
        JVector zero = JVector.Zero;
        float best = float.PositiveInfinity;
        var walk = new Walk(this, stackalloc int[WalkDepth], centre, inv, half);
        while (walk.Next(out int t))
        {
            Aim(t);
            if (!NarrowPhase.Sweep(sup, probe, orientation, data.Orientation, position, data.Position, sweep, zero,
                    out JVector pa, out JVector pb, out JVector n, out float l)) continue;
            if (l > 0 && l < best) { walk.Limit = best = l; pointA = pa; pointB = pb; normal = n; }
        }
        if (float.IsPositiveInfinity(best)) return false;
        lambda = best;
        return true;
    }

    static JBoundingBox Grown(in JBoundingBox b, in JVector half) => new(b.Min - half, b.Max + half);

    /// <summary>Rays along a triangle's edge or in its plane still reach its test, which takes a little past the edges.</summary>
    static readonly JVector Edge = new(1e-3f);

    /// <summary>Whether a sphere touches any triangle.</summary>
    public bool Overlap(SphereShape sphere, JVector center)
    {
        float r = sphere.Radius;
        var q = new JBoundingBox(center - new JVector(r), center + new JVector(r));
        ref readonly var data = ref body.Data;
        JQuaternion id = JQuaternion.Identity;
        var walk = new Walk(this, stackalloc int[WalkDepth], q);
        while (walk.Next(out int t))
        {
            Aim(t);
            if (NarrowPhase.Overlap(sphere, probe, id, data.Orientation, center, data.Position)) return true;
        }
        return false;
    }
}

/// <summary>
/// The triangles of a mesh collider at its pose and the tree over their boxes: built from the mesh
/// alone, so the hand-over builds many at once on worker threads.
/// </summary>
internal sealed class MeshTree
{
    public struct Node
    {
        public JBoundingBox Box;
        public int Start, Count;    // leaf: triangles Order[Start..Start+Count); inner: Count = 0, children Start and Start + 1
    }

    const int LeafSize = 4;

    public TriangleMesh Mesh = null!;
    public JBoundingBox[] Boxes = null!;  // world box of each triangle
    public Node[] Nodes = null!;
    public int[] Order = null!;           // triangles by leaf
    public JBoundingBox Box;
    public Mesh Source = null!;
    /// <summary>The mesh's <see cref="Mesh.Version"/> when the tree was read from it.</summary>
    public int Version;
    public Vec3 Scale;
    public JVector Position;
    public JQuaternion Orientation;

    /// <summary>Triangles of every sub-mesh, scaled; they block from their front, as we wind them. Null for no triangles.</summary>
    public static MeshTree? Build(Mesh source, Vec3 scale, JVector position, JQuaternion orientation)
    {
        int version = source.Version;
        var src = source.Vertices;
        if (src.Length < 3) return null;
        // The library copies what it keeps, so an unscaled mesh's own arrays serve as they are.
        Vec3[] verts = src;
        if (scale != Vec3.One)
        {
            verts = GC.AllocateUninitializedArray<Vec3>(src.Length);
            for (int i = 0; i < src.Length; i++) verts[i] = src[i] * scale;
        }
        int count = 0;
        for (int s = 0; s < source.SubMeshCount; s++) count += source.GetTriangles(s).Length;
        if (count == 0) return null;
        int[] idx;
        if (source.SubMeshCount == 1) idx = source.GetTriangles(0);
        else
        {
            idx = GC.AllocateUninitializedArray<int>(count);
            int k = 0;
            for (int s = 0; s < source.SubMeshCount; s++)
            {
                var t = source.GetTriangles(s);
                Array.Copy(t, 0, idx, k, t.Length);
                k += t.Length;
            }
        }
        var tm = TriangleMeshes.Create(verts, idx);
        int n = tm.Indices.Length;
        if (n == 0) return null;

        // Triangle boxes in the world, as the library places a triangle shape of a body at this pose
        // (at the origin, unturned, that is where the mesh has them).
        ReadOnlySpan<JVector> world = tm.Vertices;
        if (position != JVector.Zero || orientation != JQuaternion.Identity)
        {
            var lv = tm.Vertices;
            var placed = GC.AllocateUninitializedArray<JVector>(lv.Length);
            for (int i = 0; i < lv.Length; i++) placed[i] = JVector.Transform(lv[i], orientation) + position;
            world = placed;
        }
        var boxes = GC.AllocateUninitializedArray<JBoundingBox>(n);
        var tris = tm.Indices;
        JVector lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            ref readonly var t = ref tris[i];
            JVector a = world[t.IndexA], b = world[t.IndexB], c = world[t.IndexC];
            boxes[i] = new JBoundingBox(JVector.Min(JVector.Min(a, b), c), JVector.Max(JVector.Max(a, b), c));
            JVector m = (boxes[i].Min + boxes[i].Max) * 0.5f;
            lo = JVector.Min(lo, m); hi = JVector.Max(hi, m);
        }
        // Triangles in Morton order of their centres: neighbours in space are neighbours in the list,
        // and halving the list halves the space.
        var codes = GC.AllocateUninitializedArray<uint>(n);
        var order = GC.AllocateUninitializedArray<int>(n);
        JVector span = hi - lo;
        JVector f = new(span.X > 0 ? 1023f / span.X : 0, span.Y > 0 ? 1023f / span.Y : 0, span.Z > 0 ? 1023f / span.Z : 0);
        for (int i = 0; i < n; i++)
        {
            JVector m = (boxes[i].Min + boxes[i].Max) * 0.5f - lo;
            codes[i] = Spread((uint)(m.X * f.X)) | Spread((uint)(m.Y * f.Y)) << 1 | Spread((uint)(m.Z * f.Z)) << 2;
            order[i] = i;
        }
        Array.Sort(codes, order);
        // Leaves hold at least two triangles once split, so there are at most n nodes.
        var tree = new MeshTree
        {
            Mesh = tm, Boxes = boxes, Order = order, Nodes = new Node[Math.Max(1, n)],
            Source = source, Version = version, Scale = scale, Position = position, Orientation = orientation,
        };
        int used = 1;
        tree.Box = tree.Split(0, 0, n, ref used);
        return tree;
    }

    /// <summary>Whether this is the tree a collider with this mesh, scale and pose would get.</summary>
    public bool Fits(Mesh mesh, Vec3 scale, JVector position, JQuaternion orientation) =>
        Source == mesh && Version == mesh.Version && Scale == scale && Position == position && Orientation == orientation;

    /// <summary>The ten low bits of v, two zero bits between each.</summary>
    static uint Spread(uint v)
    {
        v = Math.Min(v, 1023u);
        v = (v | (v << 16)) & 0x030000FF;
        v = (v | (v << 8)) & 0x0300F00F;
        v = (v | (v << 4)) & 0x030C30C3;
        v = (v | (v << 2)) & 0x09249249;
        return v;
    }

    JBoundingBox Split(int node, int start, int end, ref int used)
    {
        JBoundingBox b;
        if (end - start <= LeafSize)
        {
            b = Boxes[Order[start]];
            for (int i = start + 1; i < end; i++) JBoundingBox.CreateMerged(b, Boxes[Order[i]], out b);
            Nodes[node] = new Node { Box = b, Start = start, Count = end - start };
            return b;
        }
        int mid = (start + end) / 2;
        int left = used;
        used += 2;
        var l = Split(left, start, mid, ref used);
        var r = Split(left + 1, mid, end, ref used);
        JBoundingBox.CreateMerged(l, r, out b);
        Nodes[node] = new Node { Box = b, Start = left, Count = 0 };
        return b;
    }
}
