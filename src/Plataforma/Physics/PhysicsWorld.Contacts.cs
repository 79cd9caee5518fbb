using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Plataforma;

// Touches begun and ended, traced back to their colliders and reported to the components of both objects.
public sealed partial class PhysicsWorld
{
    struct PendingContact
    {
        public Arbiter arbiter;
        public RigidBody a, b;
        public Collider? ca, cb;
        public Vec3 relVel, point, normal;
    }

    /// <summary>The collider that owns a shape of a body.</summary>
    internal static Collider? ColliderOf(RigidBody body, ulong shapeId)
    {
        switch (body.Tag)
        {
            case Collider c: return c;
            case StaticHost h: return h.Owner(shapeId);
            case Rigidbody rb:
                foreach (var c in rb.colliders)
                    foreach (var s in c.shapes)
                        if (s.ShapeId == shapeId) return c;
                return rb.colliders.Count > 0 ? rb.colliders[0] : null;
        }
        return null;
    }

    internal static Collider? ColliderOf(IDynamicTreeProxy proxy) => proxy switch
    {
        TerrainShape t => t.collider,
        MeshShape m => m.collider,
        RigidBodyShape s when s.RigidBody is { } b => ColliderOf(b, s.ShapeId),
        _ => null,
    };

    /// <summary>
    /// A contact point of a mesh or terrain triangle, written as the library's own registration
    /// writes it, less its two locks: they keep threads that detect at once apart, and this world
    /// detects on one thread. Each arbiter's lock is also the slow kind (its hash code, taken by
    /// the bodies' contact sets, holds the object's header), and a car on a wall registers tens
    /// of these a step.
    /// </summary>
    internal static void RegisterContact(World w, ulong idA, ulong idB, RigidBody a, RigidBody b, in JVector pA, in JVector pB, in JVector normal)
    {
        w.GetOrCreateArbiter(idA, idB, a, b, out var arbiter);
        ref var cd = ref arbiter.Handle.Data;
        if (!w.PersistentContactManifold) cd.UsageMask = 0;
        cd.ResetMode();
        cd.AddContact(pA, pB, normal);
    }

    /// <summary>The points of a manifold for one pair, as <see cref="RegisterContact(World, ulong, ulong, RigidBody, RigidBody, in JVector, in JVector, in JVector)"/>.</summary>
    internal static void RegisterContact(World w, ulong idA, ulong idB, RigidBody a, RigidBody b, in JVector normal, ref CollisionManifold manifold)
    {
        w.GetOrCreateArbiter(idA, idB, a, b, out var arbiter);
        ref var cd = ref arbiter.Handle.Data;
        if (!w.PersistentContactManifold) cd.UsageMask = 0;
        cd.ResetMode();
        var ma = manifold.ManifoldA;
        var mb = manifold.ManifoldB;
        for (int i = 0; i < manifold.Count; i++) cd.AddContact(ma[i], mb[i], normal);
    }

    void OnBeginCollide(Arbiter arb)
    {
        foreach (var p in begun) if (p.arbiter == arb) return;
        ref var cd = ref arb.Handle.Data;
        var a = arb.Body1; var b = arb.Body2;
        var ca = ColliderOf(a, cd.Key.Key1) ?? ColliderOf(a, cd.Key.Key2);
        var cb = ColliderOf(b, cd.Key.Key2) ?? ColliderOf(b, cd.Key.Key1);
        if (ca != null && cb != null)
        {
            var ma = ca.MaterialOrDefault; var mb = cb.MaterialOrDefault;
            cd.Friction = Math.Max(0, PhysicsMaterial.Combine(ma.DynamicFriction, ma.FrictionCombine, mb.DynamicFriction, mb.FrictionCombine));
            cd.Restitution = Math.Clamp(PhysicsMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine), 0, 1);
        }
        Vec3 point = default, normal = default;
        if ((cd.UsageMask & ContactData.MaskContact0) != 0)
        {
            point = a.Position.V() + cd.Contact0.RelativePosition1.V();
            normal = cd.Contact0.Normal.V();
        }
        begun.Add(new PendingContact { arbiter = arb, a = a, b = b, ca = ca, cb = cb, relVel = (a.Velocity - b.Velocity).V(), point = point, normal = normal });
    }

    void OnEndCollide(Arbiter arb)
    {
        foreach (var p in ended) if (p.arbiter == arb) return;
        ref var cd = ref arb.Handle.Data;
        var a = arb.Body1; var b = arb.Body2;
        ended.Add(new PendingContact { arbiter = arb, a = a, b = b, ca = ColliderOf(a, cd.Key.Key1), cb = ColliderOf(b, cd.Key.Key2) });
    }

    void Dispatch()
    {
        for (int i = 0; i < begun.Count; i++)
        {
            var p = begun[i];
            var ra = p.a.Tag as Rigidbody; var rbb = p.b.Tag as Rigidbody;
            // The library's normal pushes body 2 away from body 1.
            Tell(ra?.GameObject ?? p.ca?.GameObject, new Collision(p.cb, rbb, p.relVel, p.point, -p.normal), true);
            Tell(rbb?.GameObject ?? p.cb?.GameObject, new Collision(p.ca, ra, -p.relVel, p.point, p.normal), true);
        }
        begun.Clear();
        for (int i = 0; i < ended.Count; i++)
        {
            var p = ended[i];
            var ra = p.a.Tag as Rigidbody; var rbb = p.b.Tag as Rigidbody;
            Tell(ra?.GameObject ?? p.ca?.GameObject, new Collision(p.cb, rbb, default, default, default), false);
            Tell(rbb?.GameObject ?? p.cb?.GameObject, new Collision(p.ca, ra, default, default, default), false);
        }
        ended.Clear();
    }

    void Tell(GameObject? go, in Collision c, bool enter)
    {
        if (go == null || go.IsDestroyed) return;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (comp.Destroyed || !comp.IsActiveAndEnabled) continue;
            try
            {
                if (enter) comp.OnCollisionEnter(c); else comp.OnCollisionExit(c);
            }
            catch (Exception e) { engine.Log.Error($"{comp.GetType().Name} on \"{go.Name}\"", e); }
        }
    }
}
