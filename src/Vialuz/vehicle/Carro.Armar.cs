namespace Vialuz;

public sealed partial class Carro
{
    /// <summary>The body's surface: slippery, and the slipperier of the two wins when it scrapes.</summary>
    static PhysicsMaterial? materialCarroceria;

    /// <summary>
    /// Builds the physics of the car on its freshly made model: the body's two boxes, the centre of
    /// mass, and the four wheel colliders "Rueda0" … "Rueda3" under the root.
    /// </summary>
    public void Armar(ModeloCarro m)
    {
        modelo = m;
        var cuerpo = GetComponent<Rigidbody>() ?? throw new InvalidOperationException("Un carro necesita su cuerpo rígido.");
        rb = cuerpo;
        cuerpo.Mass = masa;
        cuerpo.LinearDamping = 0f;
        cuerpo.AngularDamping = 0.05f;
        cuerpo.Interpolation = RigidbodyInterpolation.Interpolate;
        cuerpo.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;

        var limites = m.carroceria!.Mesh!.Bounds;
        Vec3 c = limites.Center, e = limites.Extents;
        var material = materialCarroceria ??= new PhysicsMaterial("Carroceria")
        {
            DynamicFriction = 0.25f,
            StaticFriction = 0.25f,
            Bounciness = 0.05f,
            FrictionCombine = FrictionCombine.Minimum,
        };

        float r = m.radio;
        float cintura = (c.Y - e.Y) + 0.6f * 2f * e.Y;
        var bajo = AddComponent<BoxCollider>();
        bajo.Center = new Vec3(c.X, (cintura + 0.7f * r) / 2f, c.Z);
        bajo.Size = new Vec3(0.94f * 2f * e.X, cintura - 0.7f * r, 0.97f * 2f * e.Z);
        bajo.Material = material;
        var cabina = AddComponent<BoxCollider>();
        cabina.Center = new Vec3(c.X, (c.Y + e.Y + cintura) / 2f, c.Z - 0.04f * 2f * e.Z);
        cabina.Size = new Vec3(0.72f * 2f * e.X, (c.Y + e.Y) - cintura, 0.45f * 2f * e.Z);
        cabina.Material = material;

        cuerpo.ResetInertiaTensor();
        // Low and a little forward of the middle: the car sits on its wheels and turns in keenly.
        cuerpo.CenterOfMass = new Vec3(0f, 1.05f * r, 0.3f * c.Z);

        for (int i = 0; i < 4; i++)
        {
            var objeto = Scene.CreateObject("Rueda" + i, GameObject);
            objeto.Transform.LocalRotation = Quat.Identity;
            objeto.Transform.LocalPosition = m.ruedas[i]!.LocalPosition + new Vec3(0f, recorrido / 2f, 0f);
            var w = objeto.AddComponent<WheelCollider>();
            ArmarRueda(w, r);
            ruedas[i] = w;
        }

        batalla = MathF.Max(1.5f, m.ruedas[0]!.LocalPosition.Z - m.ruedas[2]!.LocalPosition.Z);
        Subpasos(ruedas[0]!);
        Ajustar();
        rpm = rpmRalenti;
    }

    /// <summary>
    /// What a wheel of radius <paramref name="r"/> m is made of: 22 kg, its spin damping, the
    /// suspension travel, and its forces acting 0.45 r above its centre (measured from the bottom
    /// of the wheel at rest), which keeps the body from rolling too far in corners.
    /// </summary>
    public void ArmarRueda(WheelCollider w, float r)
    {
        w.Radius = r;
        w.Mass = 22f;
        w.WheelDampingRate = 0.6f;
        w.SuspensionDistance = recorrido;
        w.ForceAppPointDistance = 1.45f * r;
    }

    /// <summary>The tyres' sub-steps for the whole body (set through any one wheel): 14 below 6 m/s, 18 above.</summary>
    public static void Subpasos(WheelCollider w) => w.ConfigureVehicleSubsteps(6f, 14, 18);

    /// <summary>Suspension and tyres of wheel <paramref name="i"/> (0, 1 front; 2, 3 rear) from this tuning.</summary>
    public void AjustarRueda(WheelCollider w, int i)
    {
        w.SuspensionSpring = new JointSpring { Spring = resorte, Damper = amortiguador, TargetPosition = 0.5f };
        w.ForwardFriction = new WheelFrictionCurve
        {
            ExtremumSlip = 0.4f,
            ExtremumValue = 1f,
            AsymptoteSlip = 0.8f,
            AsymptoteValue = 0.6f,
            Stiffness = agarre * 1.25f,
        };
        w.SidewaysFriction = Lateral(i > 1, 1f);
    }

    /// <summary>Applies the mass, the suspension and the tyres; again whenever the tuning changes.</summary>
    public void Ajustar()
    {
        if (rb != null) rb.Mass = masa;
        for (int i = 0; i < 4; i++)
            if (ruedas[i] is { } w) AjustarRueda(w, i);
    }
}
