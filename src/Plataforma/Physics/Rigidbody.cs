using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Plataforma;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
public enum RigidbodyInterpolation { None, Interpolate }
public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic }

/// <summary>Axes a body may not move or turn along.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1, FreezePositionY = 1 << 2, FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4, FreezeRotationY = 1 << 5, FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body: its object (and its children's colliders) move with it. Position and
/// rotation are the object's origin and orientation; the centre of mass is a point in the
/// object's local frame, found from the colliders unless set.
/// </summary>
public sealed class Rigidbody : Component
{
    internal RigidBody body = null!;
    internal PhysicsWorld world = null!;
    internal int index = -1;

    float mass = 1f;
    float linearDamping, angularDamping = 0.05f;
    bool isKinematic, useGravity = true;
    Vec3 centerOfMass;
    bool centerOfMassSet;
    CollisionDetectionMode detection;
    RigidbodyConstraints constraints;
    float sleepThreshold = 0.316f;

    internal Vec3 com;                 // centre of mass in the object's frame, as the body uses it
    internal bool massDirty = true;
    internal Vec3 pendingDv, pendingDw; // velocity changes of this step's forces
    internal bool hasMove, hasTurn;
    internal Vec3 movePosition;
    internal Quat moveRotation;
    internal Vec3 prevPos, curPos;
    internal Quat prevRot = Quat.Identity, curRot = Quat.Identity;
    internal readonly List<Collider> colliders = new(2);
    internal Vec3 shownPos;
    internal Quat shownRot = Quat.Identity;
    internal readonly List<WheelCollider> wheels = new(4);
    internal float substepSpeed = 5f;
    internal Vec3 thickness;            // half extents of the body's box about its centre of mass, own frame
    internal float reach;               // farthest corner of that box from the centre of mass
    /// <summary>Asks for continuous detection; the world turns it on only while the speed needs it.</summary>
    internal bool Continuous => detection != CollisionDetectionMode.Discrete;
    internal int substepsBelow = 5, substepsAbove = 5;

    public float Mass
    {
        get => mass;
        set { if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive."); mass = value; world.MarkMass(this); }
    }

    /// <summary>Per-second damping of linear velocity (v ← v·(1 − d·dt)).</summary>
    public float LinearDamping { get => linearDamping; set { linearDamping = Math.Max(0, value); ApplyDamping(); } }
    public float AngularDamping { get => angularDamping; set { angularDamping = Math.Max(0, value); ApplyDamping(); } }

    public bool UseGravity { get => useGravity; set { useGravity = value; body.AffectedByGravity = value; } }

    public RigidbodyInterpolation Interpolation { get; set; }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => detection;
        set { detection = value; if (value == CollisionDetectionMode.Discrete) body.EnableCcd = false; }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; ApplyConstraints(); }
    }

    /// <summary>Speed (m/s, and rad/s for turning) below which the body may fall asleep after a second.</summary>
    public float SleepThreshold
    {
        get => sleepThreshold;
        set { sleepThreshold = Math.Max(0, value); ApplySleep(); }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            hasMove = hasTurn = false;
            pendingDv = pendingDw = default;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            else body.SetActivationState(true);
            world.Refilter(body);
        }
    }

    /// <summary>Centre of mass in the object's local frame.</summary>
    public Vec3 CenterOfMass
    {
        get { world.Prepare(); return com; }
        set { centerOfMass = value; centerOfMassSet = true; world.MarkMass(this); }
    }

    /// <summary>Forgets a set centre of mass: it follows the colliders again.</summary>
    public void ResetCenterOfMass() { centerOfMassSet = false; world.MarkMass(this); }

    /// <summary>Recomputes the inertia from the colliders (it is also redone whenever they change).</summary>
    public void ResetInertiaTensor() => world.MarkMass(this);

    internal bool CenterOfMassSet => centerOfMassSet;
    internal Vec3 CenterOfMassWanted => centerOfMass;

    public Vec3 WorldCenterOfMass { get { world.Prepare(); return body.Position.V(); } }

    /// <summary>Diagonal of the inertia tensor in the body's frame, kg·m².</summary>
    public Vec3 InertiaTensor
    {
        get
        {
            world.Prepare();
            // Body-frame inverse inertia from the world one: R^T I⁻¹ R.
            var q = body.Orientation.Q();
            Vec3 ex = Vec3.Transform(Vec3.UnitX, q), ey = Vec3.Transform(Vec3.UnitY, q), ez = Vec3.Transform(Vec3.UnitZ, q);
            ref var d = ref body.Data;
            float ix = Vec3.Dot(ex, Jx.Mul(d.InverseInertiaWorld, ex));
            float iy = Vec3.Dot(ey, Jx.Mul(d.InverseInertiaWorld, ey));
            float iz = Vec3.Dot(ez, Jx.Mul(d.InverseInertiaWorld, ez));
            return new Vec3(ix > 0 ? 1 / ix : 0, iy > 0 ? 1 / iy : 0, iz > 0 ? 1 / iz : 0);
        }
    }

    /// <summary>Position of the object's origin in the last physics step.</summary>
    public Vec3 Position
    {
        get => body.Position.V() - Vec3.Transform(com, body.Orientation.Q());
        set
        {
            body.Position = (value + Vec3.Transform(com, body.Orientation.Q())).J();
            curPos = prevPos = value;
            hasMove = false;
        }
    }

    public Quat Rotation
    {
        get => body.Orientation.Q();
        set
        {
            Vec3 origin = Position;
            var q = Quat.Normalize(value);
            body.Orientation = q.J();
            body.Position = (origin + Vec3.Transform(com, q)).J();
            curRot = prevRot = q;
            curPos = prevPos = origin;
            hasTurn = false;
        }
    }

    /// <summary>
    /// Puts the body at a new pose as if it had been made there: at rest, drawn there at once, with
    /// nothing of the old place kept. Setting <see cref="Position"/> and <see cref="Rotation"/> moves
    /// only the body: its wheels would still spin and still report the old ground for a step, and
    /// a car's own code reading those against the new pose (an anti-roll bar, say) meets springs
    /// stretched by the whole jump.
    /// </summary>
    public void Teleport(Vec3 position, Quat rotation)
    {
        world.Prepare();
        hasMove = hasTurn = false;
        pendingDv = pendingDw = default;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        Rotation = rotation;
        Position = position;
        // The library drops saved contact points when a pose is set; this says so outright.
        body.ClearContactCache();
        body.SetActivationState(true);
        Show(position, curRot);
        foreach (var w in wheels) w.Forget();
    }

    /// <summary>Velocity of the centre of mass.</summary>
    public Vec3 Velocity
    {
        get => body.Velocity.V();
        set { if (!isKinematic) body.Velocity = value.J(); }
    }

    /// <summary>Turning speed, rad/s, world axes.</summary>
    public Vec3 AngularVelocity
    {
        get => body.AngularVelocity.V();
        set { if (!isKinematic) body.AngularVelocity = value.J(); }
    }

    public bool IsSleeping => !body.IsActive;
    public void WakeUp() => body.SetActivationState(true);
    public void Sleep() => body.SetActivationState(false);

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vec3 GetPointVelocity(Vec3 worldPoint) =>
        body.Velocity.V() + Vec3.Cross(body.AngularVelocity.V(), worldPoint - body.Position.V());

    public Vec3 GetRelativePointVelocity(Vec3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Kinematic move: the body gets there by the end of the next step, pushing what is in the way.</summary>
    public void MovePosition(Vec3 position)
    {
        if (!isKinematic) { Position = position; return; }
        movePosition = position;
        hasMove = true;
    }

    public void MoveRotation(Quat rotation)
    {
        if (!isKinematic) { Rotation = rotation; return; }
        moveRotation = Quat.Normalize(rotation);
        hasTurn = true;
    }

    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        world.Prepare();
        pendingDv += Linear(force, mode);
    }

    public void AddRelativeForce(Vec3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vec3.Transform(force, Rotation), mode);

    public void AddForceAtPosition(Vec3 force, Vec3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        world.Prepare();
        pendingDv += Linear(force, mode);
        Vec3 arm = position - body.Position.V();
        pendingDw += Angular(Vec3.Cross(arm, force), mode);
    }

    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        world.Prepare();
        pendingDw += Angular(torque, mode);
    }

    public void AddRelativeTorque(Vec3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vec3.Transform(torque, Rotation), mode);

    Vec3 Linear(Vec3 f, ForceMode mode) => mode switch
    {
        ForceMode.Force => f * (world.StepSeconds / mass),
        ForceMode.Acceleration => f * world.StepSeconds,
        ForceMode.Impulse => f / mass,
        _ => f,
    };

    Vec3 Angular(Vec3 t, ForceMode mode)
    {
        ref var d = ref body.Data;
        return mode switch
        {
            ForceMode.Force => Jx.Mul(d.InverseInertiaWorld, t) * world.StepSeconds,
            ForceMode.Acceleration => t * world.StepSeconds,
            ForceMode.Impulse => Jx.Mul(d.InverseInertiaWorld, t),
            _ => t,
        };
    }

    internal void ApplyDamping()
    {
        float dt = world.StepSeconds;
        body.Damping = (Math.Clamp(linearDamping * dt, 0, 1), Math.Clamp(angularDamping * dt, 0, 1));
    }

    internal void ApplySleep()
    {
        // A body on wheels stays awake: its wheels act on it every step.
        float t = wheels.Count > 0 ? 0f : sleepThreshold;
        body.DeactivationThreshold = (t, t);
    }

    void ApplyConstraints()
    {
        var c = constraints;
        // Frozen axes are handled by the library per component of linear and angular motion.
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        body.AllowedMotion = axes;
    }

    protected internal override void Awake()
    {
        world = PhysicsWorld.Of(this);
        world.Register(this);
        curPos = prevPos = shownPos = Transform.Position;
        curRot = prevRot = shownRot = Transform.Rotation;
    }

    /// <summary>Puts the object where the physics has it (or between two steps).</summary>
    internal void Show(Vec3 p, Quat r)
    {
        Transform.SetPositionAndRotation(p, r);
        shownPos = Transform.Position;
        shownRot = Transform.Rotation;
    }

    /// <summary>An object moved by its transform since the physics placed it is taken where it was put.</summary>
    internal void FollowTransform()
    {
        var t = Transform;
        Vec3 p = t.Position;
        Quat r = t.Rotation;
        bool moved = Vec3.DistanceSquared(p, shownPos) > 1e-8f;
        bool turned = MathF.Abs(Quat.Dot(r, shownRot)) < 1 - 1e-6f;
        if (!moved && !turned) return;
        if (turned) Rotation = r;
        if (moved) Position = p;
        hasMove = hasTurn = false;
        shownPos = p;
        shownRot = r;
    }

    protected internal override void OnDestroy() => world.Unregister(this);
}
