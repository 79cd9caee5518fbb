using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Plataforma;

/// <summary>
/// One static body carrying the shapes of several plain static colliders under the same parent
/// (a street's poles and trunks, a town's posts): a body of the library costs kilobytes and a
/// city has tens of thousands of such colliders, while a shape costs little.
/// </summary>
internal sealed class StaticHost(RigidBody body, GameObject parent)
{
    /// <summary>How many colliders one host carries; small enough that taking one out stays cheap.</summary>
    public const int Capacity = 64;

    public readonly RigidBody Body = body;
    public readonly GameObject Parent = parent;
    public readonly List<Collider> Colliders = new(Capacity);

    /// <summary>The collider that owns one of the host's shapes.</summary>
    public Collider? Owner(ulong shapeId)
    {
        foreach (var c in Colliders)
            foreach (var s in c.shapes)
                if (s.ShapeId == shapeId) return c;
        return null;
    }
}

public sealed partial class PhysicsWorld
{
    /// <summary>The host still taking colliders, per parent.</summary>
    readonly Dictionary<GameObject, StaticHost> openHosts = new(ReferenceEqualityComparer.Instance);

    /// <summary>Hosts alive, for reports and tests.</summary>
    internal int StaticHostCount { get; private set; }

    void AttachShared(Collider c, GameObject parent, Vec3 scale)
    {
        if (!openHosts.TryGetValue(parent, out var host) || host.Colliders.Count >= StaticHost.Capacity || !host.Body.IsValid)
        {
            var body = J.CreateRigidBody();
            body.MotionType = MotionType.Static;
            // The first collider's pose keeps the shapes' offsets small.
            body.Position = c.Transform.Position.J();
            host = new StaticHost(body, parent);
            body.Tag = host;
            SetSurface(body, c);
            ReserveBody(body, moves: false, ContactsPerPost);
            openHosts[parent] = host;
            StaticHostCount++;
        }
        var b = host.Body;
        // The shape in the host's frame: the collider's pose relative to the body's.
        Vec3 at = c.Transform.Position - b.Position.V();
        if (!Convex(c, at, c.Transform.Rotation, scale, out var shape, out _, out _)) return;
        c.shapes.Add(shape);
        c.host = host;
        c.staticBody = b;
        host.Colliders.Add(c);
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        Asleep(b);
    }

    void DetachShared(Collider c, StaticHost host)
    {
        var b = host.Body;
        if (world != null && b.IsValid)
            foreach (var s in c.shapes) b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        host.Colliders.Remove(c);
        c.shapes.Clear();
        c.host = null;
        c.staticBody = null;
        if (host.Colliders.Count > 0) return;
        if (world != null && b.IsValid) world.Remove(b);
        if (openHosts.TryGetValue(host.Parent, out var open) && open == host) openHosts.Remove(host.Parent);
        StaticHostCount--;
    }
}
