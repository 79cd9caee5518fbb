
/*
 * Advances the physics by one fixed step and places the scene's objects from the result. Step
 * first takes up objects moved by their transforms, turns pending forces and kinematic targets
 * into velocities, and runs wheels and continuous bodies; only then does the library step, since
 * that is where velocities become motion. The poses read back fill the prevPos/curPos pair that
 * Interpolate blends at frame time.
 */
namespace Plataforma;

// One fixed step: poses in, the library stepped, poses out, and the interpolation between steps.
public sealed partial class PhysicsWorld
{
    /// <summary>One fixed step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (world == null && bodies.Count == 0) return;
        if (!threadReserved) ReserveThread();
        Prepare();
        var w = J;
        // The library holds damping as a fraction per step, so a new step length means setting it
        // again.
        if (dt != lastDt)
        {
            lastDt = dt;
            foreach (var rb in bodies) rb.ApplyDamping();
        }
        foreach (var rb in bodies)
        {
            rb.FollowTransform();
            rb.prevPos = rb.curPos;
            rb.prevRot = rb.curRot;
            var b = rb.body;
            if (rb.IsKinematic) Kinematic(rb, dt);
            // A body on wheels takes its forces with its wheels', in one velocity write.
            else if (rb.wheels.Count == 0 && (rb.pendingDv != default || rb.pendingDw != default))
            {
                b.Velocity = (b.Velocity.V() + rb.pendingDv).J();
                b.AngularVelocity = (b.AngularVelocity.V() + rb.pendingDw).J();
                rb.pendingDv = rb.pendingDw = default;
            }
        }
        foreach (var rb in bodies)
            if (rb.wheels.Count > 0 && !rb.IsKinematic) Vehicle(rb, dt);
        foreach (var rb in bodies)
            if (rb.Continuous && !rb.IsKinematic) Continuous(rb, dt);
        w.Step(dt, false);
        foreach (var rb in bodies)
        {
            rb.curPos = rb.Position;
            rb.curRot = rb.body.Orientation.Q();
            if (rb.Interpolation == RigidbodyInterpolation.None) rb.Show(rb.curPos, rb.curRot);
        }
        Dispatch();
    }

    static void Kinematic(Rigidbody rb, float dt)
    {
        var b = rb.body;
        Quat q = b.Orientation.Q();
        Vec3 wv = default;
        Quat endRot = rb.hasTurn ? rb.moveRotation : q;
        if (rb.hasTurn)
        {
            // The turn still to make: d and −d are the same turn, and W ≥ 0 picks the short way. A
            // quarter turn has W = s = 0.707, so 2·atan2 gives 1.571 rad, or 157 rad/s at dt 0.01.
            Quat d = endRot * Quat.Inverse(q);
            if (d.W < 0) d = -d;
            float s = MathF.Sqrt(1 - Math.Min(1, d.W * d.W));
            if (s > 1e-7f) wv = new Vec3(d.X, d.Y, d.Z) / s * (2 * MathF.Atan2(s, d.W) / dt);
        }
        Vec3 v = default;
        if (rb.hasMove || rb.hasTurn)
        {
            Vec3 endOrigin = rb.hasMove ? rb.movePosition : rb.Position;
            // The library's position is the centre of mass, so com, turned as at the end, is added
            // to the target origin; a turn alone still swings the centre.
            v = (endOrigin + Vec3.Transform(rb.com, endRot) - b.Position.V()) / dt;
        }
        // Targets last one step: without a new one the next step writes zero velocity and the body
        // stops.
        rb.hasMove = rb.hasTurn = false;
        b.Velocity = v.J();
        b.AngularVelocity = wv.J();
    }

    /// <summary>Frame time: interpolated bodies are drawn between their last two steps.</summary>
    internal void Interpolate(float alpha)
    {
        foreach (var rb in bodies)
        {
            if (rb.Interpolation != RigidbodyInterpolation.Interpolate) continue;
            Vec3 p = Vec3.Lerp(rb.prevPos, rb.curPos, alpha);
            Quat r = Quat.Slerp(rb.prevRot, rb.curRot, alpha);
            rb.Show(p, r);
        }
    }
}
