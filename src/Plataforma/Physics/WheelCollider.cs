using Jitter2.Dynamics;

namespace Plataforma;

/// <summary>Suspension spring: rate (N/m), damper (N·s/m) and the rest point, 0 fully extended to 1 fully compressed.</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;
}

/// <summary>
/// Tyre force per unit load as a function of slip: rises from zero to the extremum, falls to the
/// asymptote, then stays there; stiffness scales the whole curve.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float es = MathF.Max(ExtremumSlip, 1e-4f), asl = MathF.Max(AsymptoteSlip, es);
        float v;
        if (s <= es)
        {
            float t = s / es;
            v = ExtremumValue * (1.5f * t - 0.5f * t * t * t); // steepest at zero, flat at the peak
        }
        else if (s < asl)
        {
            // Smoothstep down to the asymptote, written out: in this order of products the tyre
            // forces stay bit for bit the ones the cars were tuned against.
            float t = (s - es) / (asl - es);
            v = ExtremumValue + (AsymptoteValue - ExtremumValue) * t * t * (3 - 2 * t);
        }
        else v = AsymptoteValue;
        return v * Stiffness;
    }

    /// <summary>The largest value on the curve.</summary>
    public float Peak => MathF.Max(ExtremumValue, AsymptoteValue) * Stiffness;
}

/// <summary>Where and how a wheel touches the ground in the last step.</summary>
public struct WheelHit
{
    public Vec3 Point;
    public Vec3 Normal;
    public Vec3 ForwardDir;
    public Vec3 SidewaysDir;
    /// <summary>Suspension force pressing the tyre on the ground, N.</summary>
    public float Force;
    /// <summary>(ω·r − ground speed along the wheel) / max(|ground speed along the wheel|, 1 m/s): + spinning, −1 locked.</summary>
    public float ForwardSlip;
    /// <summary>Slip angle, radians: atan2(speed across, |speed along|), faded to 0 below about 1 m/s.</summary>
    public float SidewaysSlip;
    public Collider? Collider;
}

/// <summary>
/// A ray-cast wheel on the nearest rigid body up its hierarchy. Its object's position (plus
/// <see cref="Center"/>) is the top of the suspension; the wheel hangs below it along the object's
/// down axis. Each step it pushes the body up with its spring and damper, turns with motor and
/// brake torque, and pushes the body along the ground with forces from its friction curves,
/// all at its force application point.
/// </summary>
public sealed class WheelCollider : Component
{
    // Settings out of range are refused where they are set: a wheel of no size or a spring that
    // pushes the wrong way would only show later as a car that sinks, shakes or flies off.
    Vec3 center;
    float radius = 0.5f, mass = 20f, dampingRate = 0.25f, suspensionDistance = 0.3f, forceAppPointDistance;
    float motorTorque, brakeTorque, steerAngle;
    JointSpring spring = new() { Spring = 35000, Damper = 4500, TargetPosition = 0.5f };
    WheelFrictionCurve forwardFriction = new() { ExtremumSlip = 0.4f, ExtremumValue = 1, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1 };
    WheelFrictionCurve sidewaysFriction = new() { ExtremumSlip = 0.2f, ExtremumValue = 1, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1 };

    public Vec3 Center { get => center; set => center = Finite(value, nameof(Center)); }
    /// <summary>Tyre radius, m; more than zero.</summary>
    public float Radius { get => radius; set => radius = Above(value, 0f, nameof(Radius)); }
    /// <summary>Mass of the wheel, kg, more than zero; its spin inertia is ½·m·r².</summary>
    public float Mass { get => mass; set => mass = Above(value, 0f, nameof(Mass)); }
    /// <summary>Torque that slows the wheel's spin, N·m per rad/s; zero or more.</summary>
    public float WheelDampingRate { get => dampingRate; set => dampingRate = AtLeast(value, 0f, nameof(WheelDampingRate)); }
    /// <summary>Suspension travel, m; zero or more.</summary>
    public float SuspensionDistance { get => suspensionDistance; set { suspensionDistance = AtLeast(value, 0f, nameof(SuspensionDistance)); drop = value; } }
    /// <summary>Height of the force application point above the bottom of the wheel at its rest position, m.</summary>
    public float ForceAppPointDistance { get => forceAppPointDistance; set => forceAppPointDistance = Finite(value, nameof(ForceAppPointDistance)); }
    /// <summary>Rate and damper zero or more, rest point from 0 (fully extended) to 1 (fully compressed).</summary>
    public JointSpring SuspensionSpring
    {
        get => spring;
        set
        {
            AtLeast(value.Spring, 0f, "SuspensionSpring.Spring");
            AtLeast(value.Damper, 0f, "SuspensionSpring.Damper");
            if (!(value.TargetPosition >= 0f && value.TargetPosition <= 1f))
                throw new ArgumentOutOfRangeException(nameof(value), value.TargetPosition, "SuspensionSpring.TargetPosition must be from 0 to 1.");
            spring = value;
        }
    }
    public WheelFrictionCurve ForwardFriction { get => forwardFriction; set => forwardFriction = Curve(value, nameof(ForwardFriction)); }
    public WheelFrictionCurve SidewaysFriction { get => sidewaysFriction; set => sidewaysFriction = Curve(value, nameof(SidewaysFriction)); }
    /// <summary>Drive torque on the axle, N·m; negative drives backwards.</summary>
    public float MotorTorque { get => motorTorque; set => motorTorque = Finite(value, nameof(MotorTorque)); }
    /// <summary>Brake torque, N·m; zero or more.</summary>
    public float BrakeTorque { get => brakeTorque; set => brakeTorque = AtLeast(value, 0f, nameof(BrakeTorque)); }
    /// <summary>Steering angle about the wheel's up axis, degrees, positive to the right.</summary>
    public float SteerAngle { get => steerAngle; set => steerAngle = Finite(value, nameof(SteerAngle)); }

    static float Finite(float v, string what) =>
        float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(what, v, $"{what} must be a finite number.");

    static Vec3 Finite(Vec3 v, string what) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : throw new ArgumentOutOfRangeException(what, v, $"{what} must be finite.");

    // A curve's field is named as "what.part"; the name is only put together when a value is refused,
    // since the car sets its curves every step.
    static float AtLeast(float v, float min, string what, string? part = null) =>
        v >= min && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(Name(what, part), v, $"{Name(what, part)} must be a finite number, {min} or more.");

    static float Above(float v, float min, string what, string? part = null) =>
        v > min && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(Name(what, part), v, $"{Name(what, part)} must be a finite number greater than {min}.");

    static string Name(string what, string? part) => part == null ? what : what + "." + part;

    /// <summary>Slips more than zero with the asymptote's at or past the extremum's, values and stiffness zero or more.</summary>
    static WheelFrictionCurve Curve(WheelFrictionCurve c, string what)
    {
        Above(c.ExtremumSlip, 0f, what, nameof(c.ExtremumSlip));
        AtLeast(c.AsymptoteSlip, c.ExtremumSlip, what, nameof(c.AsymptoteSlip));
        AtLeast(c.ExtremumValue, 0f, what, nameof(c.ExtremumValue));
        AtLeast(c.AsymptoteValue, 0f, what, nameof(c.AsymptoteValue));
        AtLeast(c.Stiffness, 0f, what, nameof(c.Stiffness));
        return c;
    }

    /// <summary>Spin speed, revolutions per minute; positive rolling forward.</summary>
    public float Rpm => omega * (60f / (2 * MathF.PI));
    public bool IsGrounded => grounded;
    /// <summary>Share of the body's mass this wheel carries (from the wheels' places around the centre of mass).</summary>
    public float SprungMass => sprungMass;
    public Rigidbody? AttachedRigidbody => rigidbody;

    internal Rigidbody? rigidbody;
    internal float omega, spin, sprungMass, drop;
    internal bool grounded;
    internal WheelHit hit;

    // Per-step working state of the vehicle solver.
    internal Vec3 top, up, fwd, side, contact, app, groundVel;
    internal float load, sumF, sumS;
    // What stays the same over one step's tyre sub-steps, worked out once per step.
    internal Vec3 rc, ra;
    internal float inertia, drive, damping, brakeStep, kF, kS, peakF, peakS;
    internal WheelFrictionCurve ff, sf;
    internal RigidBody? groundBody;

    /// <summary>Most tyre sub-steps in one fixed step.</summary>
    public const int MaxSubsteps = 64;

    /// <summary>
    /// Wheel sub-steps for the whole body: <paramref name="stepsBelowThreshold"/> under the speed
    /// (m/s, zero or more), <paramref name="stepsAboveThreshold"/> over it, each 1 to <see cref="MaxSubsteps"/>.
    /// </summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        AtLeast(speedThreshold, 0f, nameof(speedThreshold));
        if (stepsBelowThreshold is < 1 or > MaxSubsteps)
            throw new ArgumentOutOfRangeException(nameof(stepsBelowThreshold), stepsBelowThreshold, $"Sub-steps must be 1 to {MaxSubsteps}.");
        if (stepsAboveThreshold is < 1 or > MaxSubsteps)
            throw new ArgumentOutOfRangeException(nameof(stepsAboveThreshold), stepsAboveThreshold, $"Sub-steps must be 1 to {MaxSubsteps}.");
        var rb = rigidbody ?? FindBody();
        if (rb == null) return;
        rb.substepSpeed = speedThreshold;
        rb.substepsBelow = stepsBelowThreshold;
        rb.substepsAbove = stepsAboveThreshold;
    }

    Rigidbody? FindBody()
    {
        Engine.Physics.Prepare();
        return rigidbody;
    }

    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = hit;
        return grounded;
    }

    /// <summary>Wheel centre and orientation (steer and spin) as drawn this frame.</summary>
    public void GetWorldPose(out Vec3 position, out Quat rotation)
    {
        var t = Transform;
        Quat q = t.Rotation;
        Vec3 u = Vec3.Transform(Vec3.UnitY, q);
        position = t.TransformPoint(Center) - u * drop;
        rotation = q * Quat.CreateFromAxisAngle(Vec3.UnitY, SteerAngle * Mathx.Deg2Rad) * Quat.CreateFromAxisAngle(Vec3.UnitX, spin);
    }

    /// <summary>A wheel put somewhere new: not turning, hanging free, touching nothing until its next cast.</summary>
    internal void Forget()
    {
        omega = 0;
        grounded = false;
        hit = default;
        drop = MathF.Max(0, SuspensionDistance);
        load = sumF = sumS = 0;
        groundBody = null;
        groundVel = default;
    }

    protected internal override void Awake()
    {
        drop = SuspensionDistance;
        Engine.Physics.Register(this);
    }

    protected internal override void OnDestroy() => Engine.Physics.Unregister(this);
}

public sealed partial class PhysicsWorld
{
    /// <summary>Fraction of the ground speed below which a tyre holds by static friction.</summary>
    const float StaticSpeed = 1f;

    /// <summary>
    /// The wheels of one body for one step: suspension forces from ray casts, then the tyres over
    /// sub-steps, all as direct velocity changes so they act in this very step. Gravity of the
    /// coming step is taken into account so that a parked car is held still.
    /// </summary>
    void Vehicle(Rigidbody rb, float dt)
    {
        var b = rb.body;
        var list = rb.wheels;
        float mass = rb.Mass, invM = 1f / mass;
        Vec3 com = b.Position.V();
        Quat q = b.Orientation.Q();
        Vec3 origin = com - Vec3.Transform(rb.com, q);
        ref var data = ref b.Data;
        var invI = data.InverseInertiaWorld;
        Vec3 v = b.Velocity.V() + rb.pendingDv, w = b.AngularVelocity.V() + rb.pendingDw;
        rb.pendingDv = rb.pendingDw = default;
        Vec3 g = rb.UseGravity ? gravity : Vec3.Zero;
        SprungMasses(rb, q, origin);

        // Suspension.
        for (int i = 0; i < list.Count; i++)
        {
            var wc = list[i];
            Relative(rb.Transform, wc.Transform, out Vec3 off, out Quat rot, out _);
            Quat wq = q * rot;
            wc.up = Vec3.Transform(Vec3.UnitY, wq);
            wc.top = origin + Vec3.Transform(off + Vec3.Transform(wc.Center, rot), q);
            Quat steer = Quat.CreateFromAxisAngle(Vec3.UnitY, wc.SteerAngle * Mathx.Deg2Rad);
            Vec3 heading = Vec3.Transform(Vec3.UnitZ, wq * steer);
            float sd = wc.SuspensionDistance, r = wc.Radius;
            wc.grounded = Raycast(wc.top, -wc.up, out var rh, sd + r, Physics.AllLayers, QueryTriggerInteraction.Ignore, b);
            wc.load = 0;
            wc.groundBody = null;
            wc.groundVel = default;
            if (!wc.grounded)
            {
                wc.drop = sd;
                wc.hit = default;
                continue;
            }
            float center = rh.Distance - r;             // wheel centre below the top
            float over = MathF.Max(0, -center);          // ground above the top of the suspension
            center = Math.Clamp(center, 0, sd);
            wc.drop = center;
            float x = sd - center;                       // compression
            var spring = wc.SuspensionSpring;
            Vec3 n = rh.Normal;
            wc.contact = rh.Point;
            // Forces act at a point fixed in the body: above the bottom of the wheel at rest.
            float rest = sd * (1 - Math.Clamp(spring.TargetPosition, 0, 1));
            wc.app = wc.top - wc.up * (rest + r - wc.ForceAppPointDistance);
            if (rh.Rigidbody is { } grb && !grb.IsKinematic) { wc.groundBody = grb.body; }
            if (rh.Rigidbody is { } gb) wc.groundVel = gb.GetPointVelocity(rh.Point);
            Vec3 pv = v + Vec3.Cross(w, wc.contact - com) - wc.groundVel;
            float xdot = -Vec3.Dot(pv, wc.up);
            float weight = wc.sprungMass * MathF.Max(0, Vec3.Dot(-g, wc.up));
            float f = weight + spring.Spring * (x - spring.TargetPosition * sd) + spring.Damper * xdot;
            if (over > 0) f += over * spring.Spring * 20f; // bump stop
            f = MathF.Max(0, f);
            wc.load = f;
            Vec3 imp = wc.up * (f * dt);
            v += imp * invM;
            w += Jx.Mul(invI, Vec3.Cross(wc.app - com, imp));
            if (wc.groundBody is { } gbody) { var ji = (-imp).J(); var jp = wc.contact.J(); gbody.ApplyImpulse(ji, jp, true); }

            // Ground frame of the tyre.
            Vec3 fw = heading - n * Vec3.Dot(heading, n);
            if (fw.LengthSquared() < 1e-8f) fw = Vec3.Cross(Vec3.Transform(Vec3.UnitX, wq), n);
            wc.fwd = Vec3.Normalize(fw);
            wc.side = Vec3.Cross(n, wc.fwd);
            wc.hit = new WheelHit { Point = rh.Point, Normal = n, ForwardDir = wc.fwd, SidewaysDir = wc.side, Force = f, Collider = rh.Collider };
            wc.sumF = wc.sumS = 0;
        }

        // Tyres, in sub-steps; the coming step's gravity is in the velocity they work on.
        v += g * dt;
        float speed = v.Length();
        int steps = speed < rb.substepSpeed ? rb.substepsBelow : rb.substepsAbove;
        float h = dt / steps;
        // Per wheel, what the sub-steps share: the same numbers each would work out, in the same order.
        for (int i = 0; i < list.Count; i++)
        {
            var wc = list[i];
            float r = wc.Radius;
            float inertia = MathF.Max(1e-3f, 0.5f * wc.Mass * r * r);
            wc.inertia = inertia;
            wc.drive = wc.MotorTorque / inertia * h;
            wc.damping = 1 + MathF.Max(0, wc.WheelDampingRate) * h / inertia;
            wc.brakeStep = MathF.Max(0, wc.BrakeTorque) * h / inertia;
            if (!wc.grounded) continue;
            wc.rc = wc.contact - com;
            wc.ra = wc.app - com;
            wc.kF = InvMass(invM, invI, wc.rc, wc.ra, wc.fwd);
            wc.kS = InvMass(invM, invI, wc.rc, wc.ra, wc.side);
            wc.ff = wc.ForwardFriction;
            wc.sf = wc.SidewaysFriction;
            wc.peakF = wc.ff.Peak * wc.load * h;
            wc.peakS = wc.sf.Peak * wc.load * h;
        }
        for (int s = 0; s < steps; s++)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var wc = list[i];
                float r = wc.Radius;
                float inertia = wc.inertia;
                // Drive and the wheel's own damping.
                wc.omega += wc.drive;
                wc.omega /= wc.damping;
                float brake = wc.brakeStep; // spin the brake can take away
                if (!wc.grounded)
                {
                    wc.omega = MathF.Abs(wc.omega) <= brake ? 0 : wc.omega - MathF.Sign(wc.omega) * brake;
                    continue;
                }
                Vec3 rc = wc.rc, ra = wc.ra;
                Vec3 pv = v + Vec3.Cross(w, rc) - wc.groundVel;
                float vl = Vec3.Dot(pv, wc.fwd), vs = Vec3.Dot(pv, wc.side);
                float ground = MathF.Sqrt(vl * vl + vs * vs);
                float load = wc.load;
                bool still = ground < StaticSpeed && MathF.Abs(wc.omega * r) < StaticSpeed;

                // Longitudinal: tyre against the wheel's spin, the brake holding the spin.
                float kF = wc.kF;
                ref readonly var ff = ref wc.ff;
                float peakF = wc.peakF;
                bool locked = MathF.Abs(wc.omega) <= brake;
                if (locked && !still)
                {
                    // A brake weaker than the tyre's pull on a stopped wheel cannot hold it: the ground turns it.
                    float grip = MathF.Min(ff.Evaluate(-vl / MathF.Max(MathF.Abs(vl), 1f)) * load * h, MathF.Abs(vl) / kF);
                    locked = grip * r <= MathF.Max(0, wc.BrakeTorque) * h;
                }
                float pF;
                if (locked)
                {
                    // The brake can stop the wheel this sub-step: the tyre works against the body alone,
                    // as far as the brake can hold it.
                    float slip = -vl / MathF.Max(MathF.Abs(vl), 1f);
                    float bound = still ? peakF : ff.Evaluate(slip) * load * h;
                    bound = MathF.Min(bound, MathF.Max(0, wc.BrakeTorque) * h / r);
                    pF = Math.Clamp(-vl / kF, -bound, bound);
                    wc.omega = 0;
                    wc.sumF += slip;
                }
                else
                {
                    wc.omega = MathF.Abs(wc.omega) <= brake ? 0 : wc.omega - MathF.Sign(wc.omega) * brake;
                    float slipVel = wc.omega * r - vl;
                    float slip = slipVel / MathF.Max(MathF.Abs(vl), 1f);
                    float bound = still ? peakF : ff.Evaluate(slip) * load * h;
                    float zero = slipVel / (kF + r * r / inertia); // impulse that ends the slip
                    pF = Math.Clamp(zero, -bound, bound);
                    wc.omega -= pF * r / inertia;
                    wc.sumF += slip;
                }

                // Sideways: what is left of the grip after the longitudinal force.
                float kS = wc.kS;
                ref readonly var sf = ref wc.sf;
                float alpha = MathF.Atan2(vs, MathF.Abs(vl));
                float boundS = still ? wc.peakS : sf.Evaluate(alpha) * load * h;
                float used = peakF > 0 ? MathF.Min(1, MathF.Abs(pF) / peakF) : 0;
                boundS *= MathF.Sqrt(MathF.Max(0, 1 - used * used));
                float pS = Math.Clamp(-vs / kS, -boundS, boundS);
                wc.sumS += alpha * Math.Clamp(2 * ground - 1, 0, 1);

                Vec3 imp = wc.fwd * pF + wc.side * pS;
                v += imp * invM;
                w += Jx.Mul(invI, Vec3.Cross(ra, imp));
                if (wc.groundBody is { } gbody) { var ji = (-imp).J(); var jp = wc.contact.J(); gbody.ApplyImpulse(ji, jp, true); }
            }
        }
        for (int i = 0; i < list.Count; i++)
        {
            var wc = list[i];
            wc.spin = (wc.spin + wc.omega * dt) % (2 * MathF.PI);
            if (!wc.grounded) continue;
            wc.hit.ForwardSlip = wc.sumF / steps;
            wc.hit.SidewaysSlip = wc.sumS / steps;
        }
        Write(rb, v - g * dt, w);
    }

    /// <summary>
    /// The step's one velocity write of a body on wheels. The library's setters re-insert a body with
    /// continuous detection into the broad phase on every call; here its shapes are placed once, and
    /// only when that detection is on. A body on wheels is awake, so nothing needs waking.
    /// </summary>
    void Write(Rigidbody rb, Vec3 v, Vec3 w)
    {
        var b = rb.body;
        if (rb.Constraints != RigidbodyConstraints.None || !b.IsActive)
        {
            b.Velocity = v.J();
            b.AngularVelocity = w.J();
            return;
        }
        ref var d = ref b.Data;
        d.Velocity = v.J();
        d.AngularVelocity = w.J();
        if (b.EnableCcd)
            foreach (var s in b.Shapes) J.DynamicTree.Update(s, lastDt);
    }

    /// <summary>Velocity change at the contact per unit impulse along d applied at the force point.</summary>
    static float InvMass(float invM, in Jitter2.LinearMath.JSymmetricMatrix invI, Vec3 rc, Vec3 ra, Vec3 d)
    {
        float k = invM + Vec3.Dot(Vec3.Cross(rc, d), Jx.Mul(invI, Vec3.Cross(ra, d)));
        return MathF.Max(k, 0.5f * invM);
    }

    /// <summary>Shares of the body's mass over its wheels that balance about the centre of mass (least-squares).</summary>
    static void SprungMasses(Rigidbody rb, Quat q, Vec3 origin)
    {
        var list = rb.wheels;
        int n = list.Count;
        float m = rb.Mass;
        if (n == 1) { list[0].sprungMass = m; return; }
        // Wheel places in the body frame, relative to the centre of mass.
        float sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        Span<float> xs = stackalloc float[Math.Min(n, 32)], zs = stackalloc float[Math.Min(n, 32)];
        for (int i = 0; i < n && i < 32; i++)
        {
            Relative(rb.Transform, list[i].Transform, out Vec3 off, out _, out _);
            Vec3 p = off - rb.com;
            xs[i] = p.X; zs[i] = p.Z;
            sx += p.X; sz += p.Z; sxx += p.X * p.X; szz += p.Z * p.Z; sxz += p.X * p.Z;
        }
        // Minimum-norm masses with Σm = M, Σm·x = 0, Σm·z = 0: m = Aᵀ (A Aᵀ)⁻¹ b.
        var a = new System.Numerics.Matrix4x4(n, sx, sz, 0, sx, sxx, sxz, 0, sz, sxz, szz, 0, 0, 0, 0, 1);
        if (!System.Numerics.Matrix4x4.Invert(a, out var inv))
        {
            for (int i = 0; i < n; i++) list[i].sprungMass = m / n;
            return;
        }
        float l0 = inv.M11 * m, l1 = inv.M21 * m, l2 = inv.M31 * m;
        float total = 0;
        for (int i = 0; i < n && i < 32; i++) { float mi = MathF.Max(0, l0 + l1 * xs[i] + l2 * zs[i]); list[i].sprungMass = mi; total += mi; }
        if (total > 0) for (int i = 0; i < n && i < 32; i++) list[i].sprungMass *= m / total;
    }
}
