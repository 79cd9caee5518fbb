/*
 * Tests the wheel colliders, from the friction curve on its own to a whole car driven on flat
 * ground, on a slope and in the air. Most tests let a Coche settle through EnPlano, apply torque,
 * brake or steering, advance the physics with Banco.Pasos and then read slips, forces and speeds
 * from the wheels and the body. Order matters: inputs take effect only in the steps that follow,
 * and a car not yet settled would blur the measurements. The last tests check which wheel settings
 * are refused and which limits are accepted.
 */
namespace Vialuz.Tests.Plataforma;

public class RuedasTests
{
    /// <summary>
    /// Stiffness scales the whole curve: the peak is 1 × 1.25 = 1.25 at slip 0.4, and the tail is
    /// 0.6 × 1.25 = 0.75 from slip 0.8 on.
    /// </summary>
    static readonly WheelFrictionCurve Longitudinal = new() { ExtremumSlip = 0.4f, ExtremumValue = 1, AsymptoteSlip = 0.8f, AsymptoteValue = 0.6f, Stiffness = 1.25f };

    /// <summary>
    /// The sign of the slip does not matter, and past 0.8 the value stays flat, even at 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.4f, 1.25f)]
    [InlineData(-0.4f, 1.25f)]
    [InlineData(0.8f, 0.75f)]
    [InlineData(1f, 0.75f)]
    [InlineData(-5f, 0.75f)]
    public void LaCurvaDeFriccionPasaPorSusPuntos(float deslizamiento, float valor) =>
        Assert.Equal(valor, Longitudinal.Evaluate(deslizamiento), 4);

    [Fact]
    public void LaCurvaSubeHastaElExtremoYBajaHastaLaAsintota()
    {
        // The last value of the rise carries over into the second loop, so the first sample past
        // the peak must already be lower. The small margin on 0.75 allows for rounding.
        float antes = 0;
        for (float s = 0.01f; s <= 0.4f; s += 0.01f) { float v = Longitudinal.Evaluate(s); Assert.True(v > antes); antes = v; }
        for (float s = 0.41f; s <= 0.8f; s += 0.01f) { float v = Longitudinal.Evaluate(s); Assert.True(v < antes && v >= 0.75f - 1e-5f); antes = v; }
        // A straight line to the peak would give 0.3125 at slip 0.1, a quarter of the way; the
        // curve must lie above it.
        Assert.True(Longitudinal.Evaluate(0.1f) > 0.25f * 1.25f, "rises steeply from zero, so small slips already grip");
    }

    /// <summary>
    /// Starts the car just above flat ground, facing +Z, and runs 200 steps so that the suspension
    /// is at rest before a test measures or drives.
    /// </summary>
    static (Engine motor, Coche coche) EnPlano()
    {
        var motor = Banco.Motor();
        Banco.Malla(motor, Banco.Cuadro(800, 0));
        var coche = new Coche(motor, new Vec3(0, 0.05f, -700), Quat.Identity);
        Banco.Pasos(motor, 200);
        return (motor, coche);
    }

    /// <summary>
    /// How far the wheel hangs below its mount. It compares world heights, so it equals the
    /// suspension travel only while the car is close to level.
    /// </summary>
    static float Caida(WheelCollider w)
    {
        w.GetWorldPose(out Vec3 p, out _);
        return w.Transform.Position.Y - p.Y;
    }

    [Fact]
    public void ElCocheReposaConLaSuspensionEnSuPuntoDeDescanso()
    {
        var (_, c) = EnPlano();
        float total = 0;
        foreach (var w in c.ruedas)
        {
            Assert.True(w.GetGroundHit(out var h));
            Assert.InRange(Caida(w), 0.058f, 0.062f); // half of the 0.12 m travel
            Assert.InRange(MathF.Abs(h.ForwardSlip), 0, 0.02f);
            Assert.Equal(0f, h.SidewaysSlip);
            total += h.Force;
        }
        // At rest the four wheel loads must add up to the car's weight, within 1 %.
        Assert.Equal(Coche.Masa * 9.81f, total, Coche.Masa * 9.81f * 0.01f);
        // The model's wheel bottoms touch the ground: the car's origin is at ground level.
        Assert.InRange(c.rb.Position.Y, -0.003f, 0.003f);
        Assert.True(c.rb.Velocity.Length() < 0.02f);
    }

    [Fact]
    public void ElParMotorLoHaceRodarYElFrenoLoDetiene()
    {
        var (motor, c) = EnPlano();
        // The torque is per wheel, so four wheels give the 2400 N·m used below. Reaching 4.3 to 5
        // m/s at 4.9 m/s² also shows that 100 steps are about one second.
        c.Motor(600);
        Banco.Pasos(motor, 100);
        // 2400 N·m over 0.33 m on 1480 kg is about 4.9 m/s²; rolling, the tyres barely slip.
        Assert.InRange(c.Avance, 4.3f, 5f);
        c.ruedas[2].GetGroundHit(out var h);
        Assert.InRange(h.ForwardSlip, 0f, 0.2f);
        // Speed over circumference, per minute: at 4.9 m/s and a radius of 0.33 m this is about
        // 142 rpm. The 10 % margin leaves room for tyre slip.
        float rpm = c.Avance / (2 * MathF.PI * Coche.Radio) * 60;
        Assert.Equal(rpm, c.ruedas[3].Rpm, rpm * 0.1f);
        Banco.Pasos(motor, 200);
        c.Motor(0);
        c.Freno(3000);
        // Long enough for the brakes to lock the wheels, yet short enough that the car is still
        // moving; a slip near -1 means a wheel that slides without turning.
        Banco.Pasos(motor, 20);
        Assert.True(c.ruedas[0].GetGroundHit(out h));
        Assert.InRange(h.ForwardSlip, -1f, -0.9f); // locked wheels
        Banco.Pasos(motor, 300);
        Assert.True(MathF.Abs(c.Avance) < 0.01f);
        // Stopping is not enough: the braked car must also not creep over the next 200 steps.
        Vec3 quieto = c.rb.Position;
        Banco.Pasos(motor, 200);
        Assert.True(Vec3.Distance(quieto, c.rb.Position) < 0.002f);
    }

    [Fact]
    public void ElGiroDeLasRuedasDelanterasLoHaceDoblar()
    {
        var (motor, c) = EnPlano();
        c.Motor(400);
        Banco.Pasos(motor, 150);
        // Most of the torque is taken off before steering, so that the turn is ordinary cornering
        // and not a power slide.
        c.Motor(60);
        c.Giro(12);
        float maxLateral = 0;
        for (int i = 0; i < 150; i++)
        {
            // One step at a time, so that the largest sideways slip of the whole turn is caught
            // and not just the last one.
            Banco.Pasos(motor, 1);
            foreach (var w in c.ruedas) { w.GetGroundHit(out var h); maxLateral = MathF.Max(maxLateral, MathF.Abs(h.SidewaysSlip)); }
        }
        float rumbo = Mathx.Yaw(c.rb.Rotation);
        Assert.InRange(rumbo, 20f, 120f); // positive steer turns right
        Assert.InRange(maxLateral, 0.01f, 0.2f); // ordinary cornering stays below the sideways extremum
        // The car must actually travel to the right; a body that only rotated would pass the
        // heading check alone.
        Assert.True(c.rb.Velocity.X > 1f);
    }

    [Fact]
    public void LosDeslizamientosMuestranElPatinazoYElQuemarRuedas()
    {
        var (motor, c) = EnPlano();
        // A burnout from rest: full torque on a standing car.
        c.Motor(2500);
        Banco.Pasos(motor, 30);
        c.ruedas[2].GetGroundHit(out var h);
        Assert.True(h.ForwardSlip > 0.7f, $"{h.ForwardSlip}");
        c.Motor(0);
        c.Freno(3000);
        // Brings the car to rest after the burnout, and the brake is then released so that the
        // wheels can roll during the slide.
        Banco.Pasos(motor, 200);
        c.Freno(0);

        // A slide: the car moves at 20 m/s 30° off its heading.
        float a = 30 * Mathx.Deg2Rad;
        // The velocity becomes (10, 0, 17.3) while the car still points along +Z.
        c.rb.Velocity = new Vec3(MathF.Sin(a), 0, MathF.Cos(a)) * 20f;
        // Only two steps, so the slip is read before the tyres straighten the car out.
        Banco.Pasos(motor, 2);
        foreach (var w in c.ruedas)
        {
            Assert.True(w.GetGroundHit(out h));
            Assert.InRange(MathF.Abs(h.SidewaysSlip), 0.35f, 0.6f);
        }
    }

    [Fact]
    public void UnCocheFrenadoSeQuedaQuietoEnUnaPendiente()
    {
        var motor = Banco.Motor();
        Banco.Terreno(motor, 129, 256, 80, (x, z) => 40 + 0.15f * z, -128, -128);
        // The ground at z = 3.3 is 40.495 high, so the car starts 0.1 m above it. The negative
        // turn about X lifts the nose to match a slope that rises 0.15 m per metre along +Z.
        var c = new Coche(motor, new Vec3(0.7f, 40.1f + 0.15f * 3.3f, 3.3f), Quat.CreateFromAxisAngle(Vec3.UnitX, -MathF.Atan(0.15f)));
        c.Freno(300);
        // The first 300 steps let the car settle; only movement in the second 300 counts as
        // creeping.
        Banco.Pasos(motor, 300);
        Vec3 p = c.rb.Position;
        Banco.Pasos(motor, 300);
        Assert.True(Vec3.Distance(p, c.rb.Position) < 0.002f, $"{p} → {c.rb.Position}");
        foreach (var w in c.ruedas) Assert.True(w.IsGrounded);
    }

    [Fact]
    public void UnaRuedaEnElAireCuelgaDeTodoSuRecorrido()
    {
        var motor = Banco.Motor();
        // At 50 m up there is no ground in reach, so the springs push the wheels down to the end
        // of their travel.
        var c = new Coche(motor, new Vec3(0, 50, 0), Quat.Identity);
        Banco.Pasos(motor, 3);
        foreach (var w in c.ruedas)
        {
            Assert.False(w.GetGroundHit(out _));
            Assert.Equal(Coche.Recorrido, Caida(w), 4);
        }
        c.Motor(100);
        Banco.Pasos(motor, 10);
        Assert.True(c.ruedas[0].Rpm > 10); // free in the air, the motor spins it up
    }

    /// <summary>
    /// Each row pairs the name the error message must contain with one bad assignment. The with
    /// expressions change a single field and keep the rest valid, so only that field can be the
    /// cause. An AsymptoteSlip of 0.1 is refused for lying below the ExtremumSlip. Negative motor
    /// torque is missing here because it is allowed, as the limits test shows.
    /// </summary>
    public static TheoryData<string, Action<WheelCollider>> AjustesFuera => new()
    {
        { "Radius", w => w.Radius = 0f },
        { "Radius", w => w.Radius = float.NaN },
        { "Mass", w => w.Mass = -22f },
        { "WheelDampingRate", w => w.WheelDampingRate = -0.1f },
        { "SuspensionDistance", w => w.SuspensionDistance = -0.12f },
        { "ForceAppPointDistance", w => w.ForceAppPointDistance = float.PositiveInfinity },
        { "BrakeTorque", w => w.BrakeTorque = -100f },
        { "MotorTorque", w => w.MotorTorque = float.NaN },
        { "SteerAngle", w => w.SteerAngle = float.NaN },
        { "Center", w => w.Center = new Vec3(0f, float.NaN, 0f) },
        { "SuspensionSpring.Spring", w => w.SuspensionSpring = w.SuspensionSpring with { Spring = -1f } },
        { "SuspensionSpring.Damper", w => w.SuspensionSpring = w.SuspensionSpring with { Damper = float.NaN } },
        { "SuspensionSpring.TargetPosition", w => w.SuspensionSpring = w.SuspensionSpring with { TargetPosition = 1.5f } },
        { "ForwardFriction.ExtremumSlip", w => w.ForwardFriction = w.ForwardFriction with { ExtremumSlip = 0f } },
        { "SidewaysFriction.AsymptoteSlip", w => w.SidewaysFriction = w.SidewaysFriction with { AsymptoteSlip = 0.1f } },
        { "SidewaysFriction.Stiffness", w => w.SidewaysFriction = w.SidewaysFriction with { Stiffness = -1f } },
        { "stepsBelowThreshold", w => w.ConfigureVehicleSubsteps(6f, 0, 18) },
        { "stepsAboveThreshold", w => w.ConfigureVehicleSubsteps(6f, 14, WheelCollider.MaxSubsteps + 1) },
        { "speedThreshold", w => w.ConfigureVehicleSubsteps(-1f, 14, 18) },
    };

    /// <summary>
    /// A wheel setting out of range is refused with the setting's name, and the wheel keeps the
    /// value it had: before, a negative travel or a zero radius was quietly clamped in the solver.
    /// </summary>
    [Theory]
    [MemberData(nameof(AjustesFuera))]
    public void UnAjusteDeRuedaFueraDeRangoSeRechaza(string ajuste, Action<WheelCollider> poner)
    {
        var (motor, c) = EnPlano();
        var w = c.ruedas[0];
        // Taken before the bad assignment, so that the comparison after the exception shows that
        // nothing was half applied.
        var antes = (w.Radius, w.Mass, w.SuspensionDistance, w.SuspensionSpring, w.ForwardFriction, w.SidewaysFriction, w.BrakeTorque);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => poner(w));
        Assert.Contains(ajuste, e.Message);
        Assert.Equal(antes, (w.Radius, w.Mass, w.SuspensionDistance, w.SuspensionSpring, w.ForwardFriction, w.SidewaysFriction, w.BrakeTorque));
        // The car still stands on its wheels.
        Banco.Pasos(motor, 50);
        Assert.True(c.ruedas.All(r => r.IsGrounded));
    }

    /// <summary>
    /// The counterpart of AjustesFuera: values exactly on a limit must not throw. These include no
    /// suspension travel, both ends of TargetPosition, an asymptote slip equal to the extremum
    /// slip, and 1 and MaxSubsteps as step counts.
    /// </summary>
    [Fact]
    public void LosBordesDeLosRangosSeAceptan()
    {
        var (_, c) = EnPlano();
        var w = c.ruedas[0];
        w.SuspensionDistance = 0f;
        w.WheelDampingRate = 0f;
        w.BrakeTorque = 0f;
        w.MotorTorque = -300f;
        w.SuspensionSpring = w.SuspensionSpring with { TargetPosition = 0f };
        w.SuspensionSpring = w.SuspensionSpring with { TargetPosition = 1f };
        w.ForwardFriction = w.ForwardFriction with { AsymptoteSlip = w.ForwardFriction.ExtremumSlip, Stiffness = 0f };
        w.ConfigureVehicleSubsteps(0f, 1, WheelCollider.MaxSubsteps);
        Assert.Equal(0f, w.SuspensionDistance);
    }
}
