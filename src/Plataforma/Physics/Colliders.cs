using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Plataforma;

/// <summary>How two surfaces' values mix; when they differ, the later entry wins.</summary>
public enum FrictionCombine { Average, Minimum, Multiply, Maximum }

/// <summary>Surface friction and bounce of a collider.</summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name) => Name = name;
    public string Name { get; }
    public float DynamicFriction { get; set; } = 0.6f;
    public float StaticFriction { get; set; } = 0.6f;
    public float Bounciness { get; set; }
    public FrictionCombine FrictionCombine { get; set; } = FrictionCombine.Average;
    public FrictionCombine BounceCombine { get; set; } = FrictionCombine.Average;

    internal static readonly PhysicsMaterial Default = new("Default");

    /// <summary>The value two surfaces give together.</summary>
    public static float Combine(float a, FrictionCombine ma, float b, FrictionCombine mb)
    {
        var mode = (FrictionCombine)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            FrictionCombine.Minimum => MathF.Min(a, b),
            FrictionCombine.Multiply => a * b,
            FrictionCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}

/// <summary>
/// A collision shape on an object. It belongs to the nearest rigid body up its hierarchy, or is
/// static; the physics world picks it up at its next step or query. A static collider's pose is
/// read when it is picked up; change a property to have it read again.
/// </summary>
public abstract class Collider : Component
{
    PhysicsMaterial? material;
    bool isTrigger;

    public PhysicsMaterial? Material { get => material; set { material = value; Changed(); } }
    /// <summary>Takes part in no contacts; casts see it only when asked to.</summary>
    public bool IsTrigger { get => isTrigger; set { isTrigger = value; Changed(); } }

    /// <summary>The rigid body this collider moves with, or null for a static one.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    internal PhysicsMaterial MaterialOrDefault => material ?? PhysicsMaterial.Default;

    // Physics-side state, owned by PhysicsWorld.
    internal Rigidbody? attached;
    internal RigidBody? staticBody;
    /// <summary>The shared static body this collider's shapes are on, when it has no body of its own.</summary>
    internal StaticHost? host;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal bool dirty;
    internal bool registered;
    internal bool countedTrigger;

    protected void Changed()
    {
        if (registered) PhysicsWorld.Of(this).MarkDirty(this);
    }

    protected internal override void Awake() => PhysicsWorld.Of(this).Register(this);
    protected internal override void OnDestroy() => PhysicsWorld.Of(this).Unregister(this);
}

public sealed class BoxCollider : Collider
{
    Vec3 center, size = Vec3.One;
    public Vec3 Center { get => center; set { center = value; Changed(); } }
    public Vec3 Size { get => size; set { size = value; Changed(); } }
}

public sealed class CapsuleCollider : Collider
{
    Vec3 center;
    float radius = 0.5f, height = 2f;
    int direction = 1;
    public Vec3 Center { get => center; set { center = value; Changed(); } }
    public float Radius { get => radius; set { radius = value; Changed(); } }
    /// <summary>Full height, caps included.</summary>
    public float Height { get => height; set { height = value; Changed(); } }
    /// <summary>Axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int Direction { get => direction; set { direction = value; Changed(); } }
}

public sealed class SphereCollider : Collider
{
    Vec3 center;
    float radius = 0.5f;
    public Vec3 Center { get => center; set { center = value; Changed(); } }
    public float Radius { get => radius; set { radius = value; Changed(); } }
}

/// <summary>
/// Triangles of a mesh as a static surface. Triangles are one-sided: they block from their front,
/// the side their normal (b − a) × (c − a) points to.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? sharedMesh;
    bool convex;
    public Mesh? SharedMesh { get => sharedMesh; set { sharedMesh = value; Changed(); } }
    /// <summary>Kept for callers that ask; meshes always collide as triangles, and only on static objects.</summary>
    public bool Convex { get => convex; set { convex = value; Changed(); } }
    internal MeshShape? proxy;
    internal MeshTree? built;

    /// <summary>
    /// Works out now, on the calling thread, what the physics needs of <paramref name="mesh"/> for a
    /// static collider standing at the origin unturned and unscaled, so the hand-over to the physics
    /// only takes it. Any thread may call it while nothing else uses the mesh; a collider elsewhere,
    /// or a mesh changed since, gets its triangles worked out at the hand-over as usual.
    /// </summary>
    public static void BuildAhead(Mesh mesh) => BuildAhead(mesh, Vec3.Zero, Quat.Identity, Vec3.One);

    /// <summary>As <see cref="BuildAhead(Mesh)"/>, for a collider at this pose and scale.</summary>
    public static void BuildAhead(Mesh mesh, Vec3 position, Quat rotation, Vec3 scale)
    {
        var size = new Vec3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        var (pos, rot) = (position.J(), rotation.J());
        if (mesh.CollisionAhead is { } done && done.Fits(mesh, size, pos, rot)) return;
        mesh.CollisionAhead = MeshTree.Build(mesh, size, pos, rot);
    }

    /// <summary>The tree built ahead for this mesh at this pose, taken off the mesh; null when none fits.</summary>
    internal static MeshTree? TakeAhead(Mesh mesh, Vec3 scale, Jitter2.LinearMath.JVector position, Jitter2.LinearMath.JQuaternion rotation)
    {
        var tree = mesh.CollisionAhead;
        if (tree == null || !tree.Fits(mesh, scale, position, rotation)) return null;
        mesh.CollisionAhead = null;
        return tree;
    }
}

/// <summary>The solid ground of a heightmap terrain, standing at its object's position.</summary>
public sealed class TerrainCollider : Collider
{
    TerrainData? data;
    public TerrainData? Data { get => data; set { data = value; Changed(); } }
    internal TerrainShape? proxy;
}
