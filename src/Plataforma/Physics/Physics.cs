/*
 * Answers ray, sphere-sweep and sphere-overlap queries against the physics world's broad-phase
 * tree. The static class forwards to the thread's current world, whose methods refuse degenerate
 * input, call Prepare, store the query's settings in fields and then search the tree. Casts hand
 * the tree Accept as a filter and let it find the nearest hit, while overlaps collect candidates
 * by box and run Accept and an exact test on each. Because the settings, the candidate list and
 * the sphere shape are shared fields, queries on one world must run one at a time, and Query must
 * come before anything that calls Accept.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Plataforma;

public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>What a cast hit.</summary>
public struct RaycastHit
{
    public Vec3 Point;
    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vec3 Normal;
    /// <summary>
    /// Measured along the normalised direction. For a sphere cast it is how far the centre travels:
    /// a sphere of radius 0.5 sent straight at a wall 10 away reports 9.5, though Point lies 10
    /// away.
    /// </summary>
    public float Distance;
    /// <summary>
    /// Null in the default value a missed cast leaves behind; the two properties below follow it at
    /// each read, so they give null then too.
    /// </summary>
    public Collider? Collider;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public Transform? Transform => Collider?.Transform;
}

/// <summary>
/// Casts and overlap tests of the running engine's physics world (<see cref="PhysicsWorld.Current"/>).
/// Layer masks select colliders by their object's layer; triggers are skipped unless asked for.
/// A cast does not report colliders it starts inside (a ray from within the car's own body, a
/// sphere that starts overlapping its own car): it looks past them.
/// </summary>
public static class Physics
{
    /// <summary>
    /// All 32 bits set, so the mask test in Accept passes whatever the layer.
    /// </summary>
    public const int DefaultRaycastLayers = ~0;
    public const int AllLayers = ~0;

    static PhysicsWorld World => PhysicsWorld.Current ?? throw new InvalidOperationException("No engine is running on this thread.");

    public static Vec3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    public static bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Linecast(Vec3 start, Vec3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Vec3 d = end - start;
        float len = d.Length();
        // Start and end practically coincide, so there is no direction to divide out and the
        // answer is a miss.
        if (len < 1e-9f) { hit = default; return false; }
        // The length serves as the maximum distance: from (0,0,0) to (0,0,5) casts along (0,0,1)
        // for at most 5.
        return World.Raycast(start, d / len, out hit, len, layerMask, triggers);
    }

    public static bool Linecast(Vec3 start, Vec3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => Linecast(start, end, out _, layerMask, triggers);

    public static bool SphereCast(Vec3 origin, float radius, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>A sphere cast that never reports <paramref name="ignore"/>'s own colliders, so it may start inside that body.</summary>
    public static bool SphereCast(Vec3 origin, float radius, Vec3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, Rigidbody? ignore) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers, ignore is { index: >= 0 } ? ignore.body : null);

    /// <summary>Colliders touching a sphere (allocates the array; see the overload with a buffer).</summary>
    public static Collider[] OverlapSphere(Vec3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        World.OverlapSphere(position, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>
    /// Empties the caller's list before filling it and returns its new count, so one list can be
    /// reused between calls.
    /// </summary>
    public static int OverlapSphere(Vec3 position, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(position, radius, results, layerMask, triggers);
}

public sealed partial class PhysicsWorld
{
    /// <summary>Whether casts see triggers when a query says <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    // Cast filters are made once and read the query's settings from these fields, so casts allocate nothing.
    int qMask;
    bool qTriggers;
    /// <summary>
    /// Body whose shapes the current query passes over; null ignores none.
    /// </summary>
    RigidBody? qIgnore;
    DynamicTree.RayCastFilterPre? rayPre;
    DynamicTree.SweepCastFilterPre? sweepPre;
    DynamicTree.RayCastFilterPost? rayPost;
    DynamicTree.SweepCastFilterPost? sweepPost;
    readonly List<IDynamicTreeProxy> overlapHits = new();
    SphereShape? overlapSphere;

    /// <summary>
    /// Runs as the casts' pre-filter, before a proxy's exact test, and is called directly by
    /// OverlapSphere. It reads the settings Query stored last.
    /// </summary>
    bool Accept(IDynamicTreeProxy proxy)
    {
        // Only rigid body shapes are compared with the ignored body; mesh and terrain proxies go
        // on to the checks below.
        if (proxy is RigidBodyShape s && qIgnore != null && s.RigidBody == qIgnore) return false;
        var c = ColliderOf(proxy);
        if (c == null || c.Destroyed) return false;
        // Layer 3 gives bit 8, so a mask of 8 or 12 keeps the collider and a mask of 4 drops it.
        if ((qMask & (1 << c.GameObject.Layer)) == 0) return false;
        if (c.IsTrigger && !qTriggers) return false;
        return true;
    }

    void Query(int mask, QueryTriggerInteraction t, RigidBody? ignore)
    {
        qMask = mask;
        // Collide always sees triggers and Ignore never does; UseGlobal takes the value
        // QueriesHitTriggers has at this moment.
        qTriggers = t == QueryTriggerInteraction.Collide || (t == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        qIgnore = ignore;
    }

    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, null);

    internal bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, RigidBody? ignore)
    {
        hit = default;
        float len = direction.Length();
        // The negated comparison also turns away a NaN distance, which a plain "<= 0" would let
        // through.
        if (len < 1e-9f || !(maxDistance > 0)) return false;
        Prepare();
        // With a unit direction lambda is a distance: for direction (0,0,2) and a wall 10 away it
        // comes out as 10, not 5.
        Vec3 d = direction / len;
        Query(layerMask, triggers, ignore);
        rayPre ??= Accept;
        // A hit at distance zero is a cast that begins inside a shape; refusing it lets the search
        // go on to what lies beyond.
        rayPost ??= static r => r.Lambda > 0;
        // The tree gets a finite length, so an unlimited ray ends at 10,000,000 units.
        float max = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        if (!J.DynamicTree.RayCast(origin.J(), d.J(), max, rayPre, rayPost, out var proxy, out JVector n, out float lambda)) return false;
        Vec3 normal = n.V();
        // Turns the normal against the ray, keeping the promise that it faces the caster.
        if (Vec3.Dot(normal, d) > 0) normal = -normal;
        hit = new RaycastHit { Point = origin + d * lambda, Normal = Vec3.Normalize(normal), Distance = lambda, Collider = ColliderOf(proxy) };
        return true;
    }

    public bool SphereCast(Vec3 origin, float radius, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers, null);

    internal bool SphereCast(Vec3 origin, float radius, Vec3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, RigidBody? ignore)
    {
        hit = default;
        float len = direction.Length();
        // Zero, negative and NaN radii miss here, before the sweep sees them.
        if (len < 1e-9f || !(radius > 0) || !(maxDistance > 0)) return false;
        Prepare();
        Vec3 d = direction / len;
        Query(layerMask, triggers, ignore);
        sweepPre ??= Accept;
        sweepPost ??= static r => r.Lambda > 0;
        // Unlimited sphere casts stop at 100,000 units, a hundredth of the ray's limit.
        float max = float.IsPositiveInfinity(maxDistance) ? 1e5f : maxDistance;
        JVector o = origin.J(), jd = d.J();
        if (!J.DynamicTree.SweepCastSphere(radius, o, jd, max, sweepPre, sweepPost, out var proxy, out JVector pA, out JVector pB, out JVector n, out float lambda))
            return false;
        Vec3 normal = n.V();
        if (Vec3.Dot(normal, d) > 0) normal = -normal;
        // Distance the sphere travels before touching; the point is on the surface hit.
        hit = new RaycastHit { Point = pB.V(), Normal = Vec3.Normalize(normal), Distance = lambda, Collider = ColliderOf(proxy) };
        return true;
    }

    public int OverlapSphere(Vec3 position, float radius, List<Collider> results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        Prepare();
        Query(layerMask, triggers, null);
        // The list is reused to save allocations, so candidates of the previous query must go
        // first.
        overlapHits.Clear();
        // The box only narrows the candidates: for radius 1 its corners lie about 1.73 from the
        // centre, so a proxy in it may still miss the sphere.
        var box = new JBoundingBox((position - new Vec3(radius)).J(), (position + new Vec3(radius)).J());
        J.DynamicTree.Query(overlapHits, box);
        var sphere = overlapSphere ??= new SphereShape(1f);
        // The shared shape is resized for each query and kept at 0.0001 or more, so a radius of 0
        // tests a tiny sphere; terrain gets the radius as passed.
        sphere.Radius = MathF.Max(radius, 1e-4f);
        JVector p = position.J();
        JQuaternion id = JQuaternion.Identity;
        foreach (var proxy in overlapHits)
        {
            // The box query takes no filter, so layer, trigger and destroyed checks happen here,
            // ahead of the dearer exact test. Passing also guarantees that ColliderOf below is not
            // null.
            if (!Accept(proxy)) continue;
            var c = ColliderOf(proxy)!;
            // Terrain and meshes search their own triangles or surface; other shapes are tested at
            // their body's pose, and a shape without a body counts as not touching.
            bool touch = proxy switch
            {
                TerrainShape t => t.Overlap(position, radius),
                MeshShape m => m.Overlap(sphere, p),
                RigidBodyShape s when s.RigidBody is { } b => NarrowPhase.Overlap(sphere, s, id, b.Orientation, p, b.Position),
                _ => false,
            };
            // Several proxies can lead to the same collider, which is still listed once.
            if (touch && !results.Contains(c)) results.Add(c);
        }
        return results.Count;
    }
}
