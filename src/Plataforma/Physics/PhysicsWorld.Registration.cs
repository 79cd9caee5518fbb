/*
 * Takes rigidbodies, colliders and wheels into the physics world and out again. A rigidbody gets
 * its library body at once in Register, while colliders and mass changes are only marked, with
 * needsPrepare raised, until Prepare works through them. Prepare attaches colliders before it
 * rebuilds bodies, because attaching one to a rigidbody marks that body's mass, and Rebuild then
 * makes the shapes. Attach gives the remaining colliders a static body, their own or one shared
 * under a parent, and Detach undoes whichever form was given. Terrain and meshes also put a proxy
 * of their own in the broad-phase tree.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Plataforma;

// Bodies, colliders and wheels joining and leaving the world, and the library shapes made for them.
public sealed partial class PhysicsWorld
{
    internal void Register(Rigidbody rb)
    {
        var b = J.CreateRigidBody();
        b.Tag = rb;
        b.Position = rb.Transform.Position.J();
        b.Orientation = rb.Transform.Rotation.J();
        b.BeginCollide += onBegin;
        b.EndCollide += onEnd;
        ReserveBody(b, moves: true);
        rb.body = b;
        // The index is the body's slot in the list, so Unregister need not search for it. Zero or
        // more also means registered: FindRigidbody and Prepare both test for that.
        rb.index = bodies.Count;
        bodies.Add(rb);
        rb.ApplyDamping();
        rb.ApplySleep();
        rb.massDirty = true;
        // Colliders already in its hierarchy (static until now) join it.
        foreach (var go in rb.GameObject.SelfAndDescendants())
            foreach (var c in go.Components)
                if (c is Collider col && col.registered) MarkDirty(col);
        needsPrepare = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.index < 0) return;
        // The last body fills the gap, so the order of the list is not kept. Removing A from [A,
        // B, C] moves C to slot 0, sets its index to 0 and leaves [C, B].
        int last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[rb.index] = moved;
        moved.index = rb.index;
        bodies.RemoveAt(last);
        // Set only after the swap: when rb is itself the last entry, the swap has just written its
        // old index back.
        rb.index = -1;
        // Each living collider is queued again, and the next Prepare attaches it to a registered
        // rigidbody higher up or else as a static one. The link is cleared here, so that Detach
        // won't later try to take it out of this body's list.
        foreach (var c in rb.colliders) { c.attached = null; c.shapes.Clear(); if (!c.Destroyed) MarkDirty(c); }
        rb.colliders.Clear();
        if (world != null && rb.body.IsValid) world.Remove(rb.body);
        // With no rigidbody set, the wheel is searched a new one in the next Prepare.
        foreach (var w in rb.wheels) w.rigidbody = null;
        rb.wheels.Clear();
        needsPrepare = true;
    }

    internal void Register(Collider c)
    {
        c.registered = true;
        MarkDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        // Done while the collider still holds its links, since they tell Detach what to take out
        // of the world.
        Detach(c);
        if (c.countedTrigger) { c.countedTrigger = false; triggerCount--; }
        c.registered = false;
        dirty.Remove(c);
    }

    internal void MarkDirty(Collider c)
    {
        if (c.dirty) return;
        c.dirty = true;
        dirty.Add(c);
        needsPrepare = true;
    }

    internal void MarkMass(Rigidbody rb)
    {
        // Only marked here, so several changes before the next Prepare cost one Rebuild.
        rb.massDirty = true;
        needsPrepare = true;
    }

    internal void Register(WheelCollider w) { wheels.Add(w); needsPrepare = true; }
    internal void Unregister(WheelCollider w)
    {
        wheels.Remove(w);
        if (w.rigidbody != null) { w.rigidbody.wheels.Remove(w); w.rigidbody.ApplySleep(); }
        w.rigidbody = null;
    }

    /// <summary>Brings new and changed colliders, wheels and masses into the library's world.</summary>
    public void Prepare()
    {
        if (!needsPrepare) return;
        // Lowered before the work, not after, so that a mark made during the pass raises it again
        // and is seen at the end.
        needsPrepare = false;
        _ = J;
        if (!threadReserved) ReserveThread();
        BuildMeshes();
        // The flag is cleared even for a collider that is then skipped, so a later MarkDirty can
        // queue it again.
        for (int i = 0; i < dirty.Count; i++)
        {
            var c = dirty[i];
            c.dirty = false;
            if (!c.registered || c.Destroyed) continue;
            Attach(c);
        }
        dirty.Clear();
        foreach (var w in wheels)
            if (w.rigidbody == null || w.rigidbody.index < 0)
            {
                w.rigidbody = FindRigidbody(w.GameObject);
                if (w.rigidbody != null) { w.rigidbody.wheels.Add(w); w.rigidbody.ApplySleep(); }
            }
        // Comes after the attaching, which marks the masses of the bodies that gained or lost
        // colliders.
        foreach (var rb in bodies)
            if (rb.massDirty) Rebuild(rb);
        // Attaching to a rigidbody raises needsPrepare through MarkMass, although the loop above
        // has already rebuilt that body. The second pass then finds nothing marked and ends.
        if (needsPrepare) Prepare();
    }

    readonly List<(MeshCollider collider, Mesh mesh, Vec3 scale, JVector pos, JQuaternion rot)> meshWork = new();

    /// <summary>
    /// The triangle trees of the meshes about to be attached, built side by side: each depends only on
    /// its mesh and pose, so the result is the same whatever the threads do.
    /// </summary>
    void BuildMeshes()
    {
        meshWork.Clear();
        // A mesh under a rigidbody is left out here, but Attach still gives it a static body and
        // gets its tree itself.
        foreach (var c in dirty)
            if (c is MeshCollider { registered: true, Destroyed: false, SharedMesh: { } mesh } mc && FindRigidbody(c.GameObject) == null)
            {
                Vec3 scale = Abs(c.Transform.LossyScale);
                JVector pos = c.Transform.Position.J();
                JQuaternion rot = c.Transform.Rotation.J();
                if (MeshCollider.TakeAhead(mesh, scale, pos, rot) is { } ahead) mc.built = ahead;
                else meshWork.Add((mc, mesh, scale, pos, rot));
            }
        // A single mesh gains nothing from the thread pool, so Attach builds it when its turn
        // comes.
        if (meshWork.Count < 2) { meshWork.Clear(); return; }
        var work = meshWork;
        System.Threading.Tasks.Parallel.For(0, work.Count, i =>
        {
            var (mc, mesh, scale, pos, rot) = work[i];
            // Each iteration writes only to the collider of its own entry, and Attach reads the
            // result after the loop has joined.
            mc.built = MeshTree.Build(mesh, scale, pos, rot);
        });
        meshWork.Clear();
    }

    /// <summary>
    /// A proxy that is no body shape, or a shape without a body, counts as not dynamic.
    /// </summary>
    static bool Dynamic(IDynamicTreeProxy p) => p is RigidBodyShape { RigidBody: { } b } && b.MotionType == MotionType.Dynamic;

    /// <summary>A new static body sleeps from the start: it never moves, and awake it would keep its pairs alive.</summary>
    void Asleep(RigidBody b)
    {
        if (b.Island is { } island) J.ForceSleepIsland(island);
    }

    /// <summary>After a body's motion type changes, its tree entries look for their pairs again under the filter.</summary>
    internal void Refilter(RigidBody b)
    {
        if (world == null) return;
        foreach (var s in b.Shapes) world.DynamicTree.Update(s);
    }

    static Rigidbody? FindRigidbody(GameObject go)
    {
        // The nearest one wins, starting with the object itself. A Rigidbody that is not
        // registered is passed over and the walk goes on upwards.
        for (var g = go; g != null; g = g.Parent)
            if (g.GetComponent<Rigidbody>() is { } rb && rb.index >= 0) return rb;
        return null;
    }

    void Detach(Collider c)
    {
        // Must come before the static body is removed below. The case doesn't return, because a
        // mesh collider has both a proxy and a static body to give up.
        if (c is MeshCollider mc && mc.proxy is { } m)
        {
            if (world != null)
            {
                world.DynamicTree.RemoveProxy(m);
                // The body's removal takes its shapes out of the tree, the probe among them.
                world.DynamicTree.AddProxy(m.probe, false);
            }
            mc.proxy = null;
        }
        // Only the collider's own list is emptied here. The library body keeps the old shapes
        // until Rebuild clears them, which MarkMass asks for.
        if (c.attached is { } rb)
        {
            rb.colliders.Remove(c);
            c.attached = null;
            c.shapes.Clear();
            MarkMass(rb);
        }
        // Tested before staticBody, because a shared collider has that set too, to the host's
        // body. Falling through would remove the body from under every other collider on the host.
        if (c.host is { } host)
        {
            DetachShared(c, host);
            return;
        }
        if (c.staticBody is { } sb)
        {
            if (world != null && sb.IsValid) world.Remove(sb);
            c.staticBody = null;
            c.shapes.Clear();
        }
        if (c is TerrainCollider tc && tc.proxy is { } p)
        {
            if (world != null) world.DynamicTree.RemoveProxy(p);
            terrains.Remove(p);
            tc.proxy = null;
        }
    }

    void Attach(Collider c)
    {
        Detach(c);
        // Counts changes, not attachments: a collider that becomes a trigger adds one, and
        // attaching it again unchanged adds nothing.
        if (c.IsTrigger != c.countedTrigger) { c.countedTrigger = c.IsTrigger; triggerCount += c.IsTrigger ? 1 : -1; }
        var rb = FindRigidbody(c.GameObject);
        if (rb != null && c is not MeshCollider && c is not TerrainCollider)
        {
            // No shape is made yet. Its offset depends on the centre of mass, which Rebuild knows
            // only once all the colliders have joined.
            rb.colliders.Add(c);
            c.attached = rb;
            MarkMass(rb);
            return;
        }
        if (c is TerrainCollider tc)
        {
            if (tc.Data == null) return;
            var body = J.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Tag = tc;
            SetSurface(body, c);
            c.staticBody = body;
            Asleep(body);
            ReserveBody(body, moves: false);
            var p = new TerrainShape(this, tc, tc.Data, tc.Transform.Position, body);
            tc.proxy = p;
            terrains.Add(p);
            J.DynamicTree.AddProxy(p, false);
            return;
        }
        var shapes = c.shapes;
        shapes.Clear();
        Vec3 scale = Abs(c.Transform.LossyScale);
        if (c is MeshCollider mc)
        {
            if (mc.SharedMesh is not { } mesh) return;
            // Built ahead by the hand-over when it could be; the same pose and scale give the same tree.
            var pos = c.Transform.Position.J();
            var rot = c.Transform.Rotation.J();
            var tree = mc.built is { } b && b.Fits(mesh, scale, pos, rot)
                ? b : MeshCollider.TakeAhead(mesh, scale, pos, rot) ?? MeshTree.Build(mesh, scale, pos, rot);
            mc.built = null;
            if (tree == null) return;
            var mbody = J.CreateRigidBody();
            mbody.MotionType = MotionType.Static;
            mbody.Tag = c;
            mbody.Position = pos;
            mbody.Orientation = rot;
            SetSurface(mbody, c);
            c.staticBody = mbody;
            var m = new MeshShape(this, mc, tree, mbody);
            mbody.AddShape(m.probe, MassInertiaUpdateMode.Preserve);
            Asleep(mbody);
            ReserveBody(mbody, moves: false);
            // Adding the probe to the body also put it in the tree. It comes out so that the mesh
            // proxy stands there in its place.
            J.DynamicTree.RemoveProxy(m.probe);
            mc.proxy = m;
            J.DynamicTree.AddProxy(m, false);
            return;
        }
        // Plain colliders under a parent share a host body. Triggers and objects without a parent
        // go on to a body of their own, whose tag leads straight back to the collider.
        if (!c.IsTrigger && c.GameObject.Parent is { } parent)
        {
            AttachShared(c, parent, scale);
            return;
        }
        // No offset or rotation is passed, because the body itself takes the collider's pose. The
        // collider's own centre still shifts the shape within it.
        if (Convex(c, Vec3.Zero, Quat.Identity, scale, out var shape, out _, out _)) shapes.Add(shape);
        else return;

        var sbody = J.CreateRigidBody();
        sbody.MotionType = MotionType.Static;
        sbody.Tag = c;
        sbody.Position = c.Transform.Position.J();
        sbody.Orientation = c.Transform.Rotation.J();
        SetSurface(sbody, c);
        sbody.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        c.staticBody = sbody;
        Asleep(sbody);
        ReserveBody(sbody, moves: false, ContactsPerPost);
    }

    static void SetSurface(RigidBody b, Collider c)
    {
        // These are values for the body as a whole. When a touch begins and both colliders are
        // known, OnBeginCollide replaces them for that contact with the two materials combined.
        var m = c.MaterialOrDefault;
        b.Friction = Math.Max(0, m.DynamicFriction);
        b.Restitution = Math.Clamp(m.Bounciness, 0, 1);
    }

    static Vec3 Abs(Vec3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>A box, capsule or sphere collider as a shape placed in a parent frame; volume for the centre of mass.</summary>
    static bool Convex(Collider c, Vec3 offset, Quat rot, Vec3 scale, out RigidBodyShape shape, out Vec3 center, out float volume)
    {
        // The least size of a box side or a radius, so a flat collider still has volume: a box of
        // 2 by 0 by 1 becomes 2 by 0.001 by 1.
        const float Tiny = 1e-3f;
        // On a false return the shape stays null, so callers may use the results only after true.
        shape = null!; center = default; volume = 0;
        switch (c)
        {
            case BoxCollider b:
            {
                Vec3 size = Vec3.Max(Abs(b.Size) * scale, new Vec3(Tiny));
                center = offset + Vec3.Transform(b.Center * scale, rot);
                volume = size.X * size.Y * size.Z;
                shape = Placed(new BoxShape(size.X, size.Y, size.Z), center, rot, Quat.Identity);
                return true;
            }
            case CapsuleCollider k:
            {
                // Height scales along the axis, radius by the larger of the other two scales. With
                // direction 1, height 2, radius 0.5 and scale (1, 2, 3), the radius is 1.5 and the
                // straight part 2 * 2 - 3 = 1. A height no greater than the diameter leaves no
                // straight part and gives a sphere.
                int axis = Math.Clamp(k.Direction, 0, 2);
                float along = axis == 0 ? scale.X : axis == 1 ? scale.Y : scale.Z;
                float across = axis == 0 ? MathF.Max(scale.Y, scale.Z) : axis == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
                float r = MathF.Max(Tiny, k.Radius * across);
                float len = MathF.Max(0, k.Height * along - 2 * r);
                center = offset + Vec3.Transform(k.Center * scale, rot);
                volume = MathF.PI * r * r * (len + 4f / 3f * r);
                // The library's capsule runs along its y axis.
                Quat turn = axis == 0 ? Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2) : axis == 2 ? Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2) : Quat.Identity;
                shape = Placed(len > 0 ? new CapsuleShape(r, len) : new SphereShape(r), center, rot, turn);
                return true;
            }
            case SphereCollider s:
            {
                // A sphere can't be stretched, so the largest scale counts: radius 0.5 under (1,
                // 2, 1) becomes 1.
                float r = MathF.Max(Tiny, s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
                center = offset + Vec3.Transform(s.Center * scale, rot);
                volume = 4f / 3f * MathF.PI * r * r * r;
                shape = Placed(new SphereShape(r), center, rot, Quat.Identity);
                return true;
            }
        }
        return false;
    }

    static RigidBodyShape Placed(RigidBodyShape s, Vec3 at, Quat rot, Quat turn)
    {
        // The turn applies first, in the shape's own frame, then the collider's rotation.
        Quat q = rot * turn;
        // A shape within a millionth of a unit of the origin and about 0.16 degrees of no rotation
        // goes in without a wrapper. W is taken absolute because q and -q are the same rotation.
        bool still = at.LengthSquared() < 1e-12f && MathF.Abs(q.W) > 0.999999f;
        return still ? s : new TransformedShape(s, at.J(), Jx.M(q));
    }

    /// <summary>Shapes, centre of mass and inertia of a body from its colliders, keeping its object where it is.</summary>
    void Rebuild(Rigidbody rb)
    {
        rb.massDirty = false;
        var b = rb.body;
        // Read before the body's position and rb.com change below, as the new position is worked
        // out from it.
        Vec3 origin = rb.Position;
        Quat q = b.Orientation.Q();
        b.ClearShapes(MassInertiaUpdateMode.Preserve);

        var root = rb.Transform;
        Vec3 sum = default;
        float vol = 0;
        // First pass: centre of mass from the colliders' volumes.
        foreach (var c in rb.colliders)
        {
            Relative(root, c.Transform, out Vec3 off, out Quat rot, out Vec3 scale);
            if (Convex(c, off, rot, scale, out _, out Vec3 center, out float v)) { sum += center * v; vol += v; }
        }
        // A centre set by hand wins, and without any volume it is the object's origin. Otherwise
        // volumes weigh the centres: 1 at x = 0 and 3 at x = 4 give 12 / 4 = 3, and the second
        // pass then places those shapes at -3 and 1.
        Vec3 com = rb.CenterOfMassSet ? rb.CenterOfMassWanted : vol > 0 ? sum / vol : Vec3.Zero;
        foreach (var c in rb.colliders)
        {
            c.shapes.Clear();
            Relative(root, c.Transform, out Vec3 off, out Quat rot, out Vec3 scale);
            if (Convex(c, off - com, rot, scale, out var shape, out _, out _))
            {
                c.shapes.Add(shape);
                b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }
        // Needs the shapes in place, since the library works the inertia out from them.
        b.SetMassInertia(rb.Mass);
        float f = 0, e = 0; int n = 0;
        foreach (var c in rb.colliders) { var m = c.MaterialOrDefault; f += m.DynamicFriction; e += m.Bounciness; n++; }
        // A plain mean over the colliders, whatever their size. A body without colliders keeps its
        // former values.
        if (n > 0) { b.Friction = Math.Max(0, f / n); b.Restitution = Math.Clamp(e / n, 0, 1); }
        rb.com = com;
        // The library body sits at the centre of mass, not at the object's origin: origin x = 10
        // and centre 3, unrotated, put it at 13.
        b.Position = (origin + Vec3.Transform(com, q)).J();
        // The body's box about its centre of mass, in its own frame: how thick it is along its motion.
        JBoundingBox box = new(new JVector(float.MaxValue), new JVector(float.MinValue));
        // The box starts inside out, so the first merge yields the first shape's box.
        foreach (var s in b.Shapes)
        {
            s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var sb);
            JBoundingBox.CreateMerged(box, sb, out box);
        }
        // Without shapes the box would still be inside out, so it is reduced to a point.
        if (b.Shapes.Count == 0) box = new JBoundingBox(JVector.Zero, JVector.Zero);
        // Half extents, not full sizes.
        rb.thickness = (box.Max - box.Min).V() * 0.5f;
        // Distance to the farthest corner the box could have about the centre of mass: from (-1,
        // -1, -3) to (1, 1, 2) it is the length of (1, 1, 3), about 3.3.
        rb.reach = JVector.Max(JVector.Abs(box.Min), JVector.Abs(box.Max)).V().Length();
    }

    /// <summary>
    /// Continuous detection only while the step's motion needs it: when the body would move more than
    /// half its own thickness along its path, or its far corners would swing that far, in one step.
    /// It goes off again below 70 % of that, so it does not flicker at the edge.
    /// </summary>
    static void Continuous(Rigidbody rb, float dt)
    {
        var b = rb.body;
        ref var d = ref b.Data;
        Vec3 v = d.Velocity.V();
        float speed = v.Length();
        Vec3 e = rb.thickness;
        float along = 0;
        if (speed > 1e-6f)
        {
            // The direction of travel in the body's own frame, where the half extents are
            // measured. The weighted sum is the box's half width along that direction.
            Vec3 u = Vec3.Transform(v / speed, Quat.Conjugate(d.Orientation.Q()));
            along = MathF.Abs(u.X) * e.X + MathF.Abs(u.Y) * e.Y + MathF.Abs(u.Z) * e.Z;
        }
        float thinnest = MathF.Min(e.X, MathF.Min(e.Y, e.Z));
        float move = speed * dt, swing = d.AngularVelocity.V().Length() * rb.reach * dt;
        // With a half extent of 2 along the path, detection goes on above 1 unit of movement a
        // step and, once on, stays on while it is above 0.7.
        float k = b.EnableCcd ? 0.35f : 0.5f;
        bool need = move > k * along || swing > k * thinnest;
        if (need != b.EnableCcd) b.EnableCcd = need;
    }

    /// <summary>Pose and scale of a descendant in an ancestor's frame (the ancestor's own scale included).</summary>
    internal static void Relative(Transform root, Transform t, out Vec3 off, out Quat rot, out Vec3 scale)
    {
        off = default; rot = Quat.Identity; scale = Vec3.One;
        Vec3 rs = Abs(root.LocalScale);
        // The root itself has no offset or rotation in its own frame, only its scale.
        if (t == root) { scale = rs; return; }
        // Walk up to the root composing local poses.
        Vec3 p = default; Quat r = Quat.Identity; Vec3 s = Vec3.One;
        for (var x = t; x != null && x != root; x = x.Parent)
        {
            // Child first, then each parent: a child at (1, 0, 0) under a parent at (0, 0, 5) with
            // scale 2 and no rotation ends at (2, 0, 5). The position keeps the sign of the scale,
            // so a mirrored parent mirrors it, while the sizes below use absolute values.
            p = Vec3.Transform(p * x.LocalScale, x.LocalRotation) + x.LocalPosition;
            r = x.LocalRotation * r;
            s *= Abs(x.LocalScale);
        }
        // The loop stops short of the root, so the root's own scale is applied here.
        off = p * rs; rot = r; scale = s * rs;
    }
}
