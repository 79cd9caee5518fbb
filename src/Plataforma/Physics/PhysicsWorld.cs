using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Plataforma;

/// <summary>What a collision callback is told: the other party, how fast the two met, where.</summary>
public readonly struct Collision
{
    internal Collision(Collider? collider, Rigidbody? rigidbody, Vec3 relativeVelocity, Vec3 point, Vec3 normal)
    {
        Collider = collider; Rigidbody = rigidbody; RelativeVelocity = relativeVelocity; Point = point; Normal = normal;
    }

    /// <summary>The other collider.</summary>
    public Collider? Collider { get; }
    /// <summary>The other party's rigid body; null when it is static.</summary>
    public Rigidbody? Rigidbody { get; }
    public GameObject? GameObject => Rigidbody?.GameObject ?? Collider?.GameObject;
    /// <summary>Velocity of this body relative to the other at first contact.</summary>
    public Vec3 RelativeVelocity { get; }
    /// <summary>First contact point, world space (zero on exit).</summary>
    public Vec3 Point { get; }
    /// <summary>Contact normal, pointing from the other party toward this one (zero on exit).</summary>
    public Vec3 Normal { get; }
}

/// <summary>
/// The rigid-body world of one engine, over the physics library. Bodies, colliders and wheels
/// register themselves; each fixed step applies the step's forces and kinematic moves, runs the
/// wheels, steps the library and hands the new poses and contacts back to the scene.
/// </summary>
public sealed partial class PhysicsWorld
{
    [ThreadStatic] static PhysicsWorld? current;

    readonly Engine engine;
    World? world;
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> dirty = new();
    readonly List<WheelCollider> wheels = new();
    readonly List<TerrainShape> terrains = new();
    readonly List<PendingContact> begun = new();
    readonly List<PendingContact> ended = new();
    readonly Action<Arbiter> onBegin, onEnd;
    TerrainFilter? terrainFilter;
    bool needsPrepare;
    float lastDt;
    int triggerCount;
    Vec3 gravity = new(0, -9.81f, 0);

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        onBegin = OnBeginCollide;
        onEnd = OnEndCollide;
        current = this;
        StartWarmUp();
    }

    /// <summary>The world the running engine on this thread uses (the static queries go to it).</summary>
    public static PhysicsWorld? Current => current;
    internal static void MakeCurrent(PhysicsWorld w) => current = w;
    /// <summary>Points the static queries of this thread at an engine's world, for callers that query outside its frames.</summary>
    public static void MakeCurrent(Engine engine) => current = engine.Physics;

    /// <summary>
    /// Lets this thread forget <paramref name="engine"/>'s world if it is the current one: a
    /// scratch engine made on a pool thread would otherwise live, with its whole scene, as long
    /// as the thread does.
    /// </summary>
    public static void Forget(Engine engine)
    {
        if (current == engine.Physics) current = null;
    }
    internal static PhysicsWorld Of(Component c) => c.Engine.Physics;

    /// <summary>The library's world, made on first use.</summary>
    internal World J
    {
        get
        {
            if (world != null) return world;
            world = new World
            {
                SolveMode = SolveMode.Deterministic,
                Gravity = gravity.J(),
            };
            terrainFilter = new TerrainFilter(this);
            world.BroadPhaseFilter = terrainFilter;
            // The library's own filter only keeps shapes of one body apart. Pairs where nothing is
            // dynamic (the terrain or a mesh against a wall, two walls, a kinematic box against a
            // wall) can never make a contact, yet each would be looked at every step until pruned.
            world.DynamicTree.Filter = static (a, b) => World.DefaultDynamicTreeFilter(a, b) && (Dynamic(a) || Dynamic(b));
            ReserveWorld(world);
            return world;
        }
    }

    public Vec3 Gravity
    {
        get => gravity;
        set { gravity = value; if (world != null) world.Gravity = value.J(); }
    }

    /// <summary>The fixed step in seconds.</summary>
    public float StepSeconds => engine.Time.FixedDelta;

    public int BodyCount => bodies.Count;
    /// <summary>Entries of the library's broad-phase tree (for reports and benchmarks).</summary>
    public int TreeProxyCount => world?.DynamicTree.Proxies.Count ?? 0;
    /// <summary>Pairs the broad phase holds as possibly touching; each is looked at every step.</summary>
    public int PotentialPairCount => world?.DynamicTree.HashSetInfo.Count ?? 0;
    /// <summary>The library's own times for the stages of its last step, ms (for benchmarks).</summary>
    public ReadOnlySpan<double> LibraryStageMs => world != null ? world.DebugTimings : default;
    internal List<TerrainShape> Terrains => terrains;
    internal bool HasTriggers => triggerCount > 0;
    /// <summary>The step being taken, for contacts made ahead of time.</summary>
    internal float StepDt => lastDt;
}
