/*
 * Checks rigid bodies against an engine stepped by hand: resting on meshes and terrain, kinematic
 * pushing, continuous detection, inertia, forces, interpolation, collision messages and friction.
 * Each test builds its own engine through Banco, places colliders and boxes, runs a counted number
 * of fixed steps and then compares positions or velocities with values worked out by hand. A step
 * lasts 0.01 s, so 100 steps are one second, and the expected numbers and tolerances depend on
 * that. Bodies and message recorders must be set up before the steps that are to show their
 * effect.
 */
namespace Vialuz.Tests.Plataforma;

public class CuerposTests
{
    [Fact]
    public void UnaCajaCaeYReposaSobreUnaMalla()
    {
        var motor = Banco.Motor();
        Banco.Malla(motor, Banco.Cuadro(20, 0));
        var caja = Banco.Caja(motor, new Vec3(0.3f, 3, -0.2f), new Vec3(1, 1, 1));
        // Three seconds: the fall of 2.5 m takes about 0.7 s, and the rest lets the box settle
        // before its speed is checked.
        Banco.Pasos(motor, 300);
        // The solver lets resting contacts sink up to a centimetre.
        Assert.InRange(caja.Position.Y, 0.488f, 0.505f);
        Assert.True(caja.Velocity.Length() < 0.01f);
        // The object's transform must follow the body, not only the body's own position.
        Assert.InRange(caja.Transform.Position.Y, 0.488f, 0.505f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.08f)]
    public void UnaCajaCaeYReposaSobreElTerreno(float pendiente)
    {
        var motor = Banco.Motor();
        Banco.Terreno(motor, 129, 256, 60, (x, z) => 20 + pendiente * x, -128, -128);
        var caja = Banco.Caja(motor, new Vec3(3.3f, 26, -1.7f), new Vec3(1, 1, 1));
        Banco.Pasos(motor, 300);
        // On a slope the box's centre stands along the slope's normal from the ground.
        float suelo = 20 + pendiente * caja.Position.X;
        // The centre is 0.5 from the slope measured along the normal, so straight up it is 0.5 /
        // cos = 0.5·√(1 + p²). For 0.08 that is about 0.5016. The ground height is taken at the
        // box's final X, so a small slide does not spoil the comparison.
        float esperado = suelo + 0.5f * MathF.Sqrt(1 + pendiente * pendiente);
        Assert.InRange(caja.Position.Y, esperado - 0.012f, esperado + 0.005f);
        Assert.True(caja.Velocity.Length() < 0.02f, $"{caja.Velocity}");
    }

    [Fact]
    public void UnaMallaDetieneSoloPorSuCara()
    {
        var motor = Banco.Motor();
        // A floor facing up at 0 and, above it, a ceiling that faces down at 5.
        Banco.Malla(motor, Banco.Cuadro(20, 0));
        Banco.Malla(motor, Banco.Cuadro(20, 5, haciaArriba: false));
        var desdeArriba = Banco.Caja(motor, new Vec3(-3, 8, 0), Vec3.One);
        var desdeAbajo = Banco.Caja(motor, new Vec3(3, 1, 0), Vec3.One);
        // Fast enough to pass 5 m: with nothing in the way the box would still be at about 5 m
        // after the 2 s run. Stopped by the ceiling, its centre gets no higher than about 4.5,
        // hence the limit of 4.6.
        desdeAbajo.Velocity = new Vec3(0, 12, 0);
        Banco.Pasos(motor, 200);
        // The first passes the ceiling's back and lands on the floor; the second is stopped by the ceiling's front.
        Assert.InRange(desdeArriba.Position.Y, 0.488f, 0.51f);
        Assert.True(desdeAbajo.Position.Y < 4.6f);
    }

    [Fact]
    public void UnCuerpoCinematicoEmpujaAUnoDinamico()
    {
        var motor = Banco.Motor();
        Banco.Malla(motor, Banco.Cuadro(50, 0));
        var empuje = Banco.Caja(motor, new Vec3(0, 1, 0), new Vec3(2, 2, 2), 1000, "empuje");
        empuje.IsKinematic = true;
        var caja = Banco.Caja(motor, new Vec3(2.5f, 0.5f, 0), Vec3.One, 20);
        // Lets the box settle on the floor, so the starting position kept next is one at rest.
        Banco.Pasos(motor, 50);
        Vec3 antes = caja.Position;
        for (int i = 1; i <= 200; i++)
        {
            // The target is given anew before each step and moves 3 cm at a time, so the body
            // sweeps along and pushes instead of appearing at the end.
            empuje.MovePosition(new Vec3(i * 0.03f, 1, 0));
            Banco.Pasos(motor, 1);
        }
        // 3 m/s for 2 s: the kinematic box went exactly where it was sent and pushed the other ahead of it.
        Assert.Equal(6f, empuje.Position.X, 2);
        // The pusher's face starts at x = 1 and ends at 7, so the box, half a metre deep, must end
        // at 7.5 or beyond: 5 m from its start at 2.5, with half a metre of slack.
        Assert.True(caja.Position.X > antes.X + 4.5f, $"{caja.Position}");
        // The half widths add up to 1.5; the remaining 0.1 allows for some overlap in the contact.
        Assert.True(caja.Position.X > empuje.Position.X + 1.4f);
    }

    /// <summary>A wall 0.05 m thick across z = 10: a box, or two facing sheets of triangles like the guardrail's.</summary>
    static void Pared(Engine motor, bool malla)
    {
        var pared = motor.Scene.CreateObject("pared");
        pared.Transform.Position = new Vec3(0, 0, 10);
        if (!malla) { pared.AddComponent<BoxCollider>().Size = new Vec3(10, 10, 0.05f); return; }
        const float h = 5, e = 0.025f;
        var m = new Mesh("muro")
        {
            Vertices = [new(-h, -h, -e), new(h, -h, -e), new(h, h, -e), new(-h, h, -e), new(-h, -h, e), new(h, -h, e), new(h, h, e), new(-h, h, e)],
        };
        // The near sheet faces −z, the far one +z.
        m.SetTriangles([0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7], 0);
        pared.AddComponent<MeshCollider>().SharedMesh = m;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LaDeteccionContinuaDetieneUnaEsferaRapidaEnUnaParedDelgada(bool malla)
    {
        int atraviesan = 0, sinCcdAtraviesan = 0;
        // At 70 m/s the ball covers 0.7 m per step. Eight starts 0.09 m apart, from 0 to 0.63,
        // vary where in a step it meets the wall, since tunnelling depends on that.
        for (int k = 0; k < 8; k++)
        {
            foreach (bool ccd in new[] { true, false })
            {
                var motor = Banco.Motor();
                Pared(motor, malla);
                var bola = motor.Scene.CreateObject("bola");
                bola.Transform.Position = new Vec3(0, 0, k * 0.09f);
                bola.AddComponent<SphereCollider>().Radius = 0.33f;
                var rb = bola.AddComponent<Rigidbody>();
                rb.Mass = 22;
                rb.UseGravity = false;
                if (ccd) rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
                rb.Velocity = new Vec3(0, 0, 70);
                Banco.Pasos(motor, 30);
                // Thirty steps would carry a free ball about 21 m, so a final Z over 10 means it
                // went through.
                if (rb.Position.Z > 10) { if (ccd) atraviesan++; else sinCcdAtraviesan++; }
            }
        }
        Assert.Equal(0, atraviesan);
        Assert.True(sinCcdAtraviesan > 0, "without continuous detection some should tunnel, or the test shows nothing");
    }

    [Fact]
    public void ElCentroDeMasaSeFijaSinMoverElObjetoYLaInerciaLoSigue()
    {
        var motor = Banco.Motor();
        var rb = Banco.Caja(motor, new Vec3(5, 2, 1), new Vec3(1, 1, 1), 12);
        rb.UseGravity = false;
        Assert.Equal(2f, rb.InertiaTensor.X, 3); // m·a²/6
        // The offset of 2 m along Z adds 12·2² = 48 to the 2 about X, giving 50. The object stays
        // put and only the world centre moves, from z = 1 to 3.
        rb.CenterOfMass = new Vec3(0, 0, 2);
        Assert.Equal(new Vec3(5, 2, 1), rb.Position);
        Assert.Equal(new Vec3(5, 2, 3), rb.WorldCenterOfMass);
        Assert.Equal(50f, rb.InertiaTensor.X, 2); // plus m·d² about the new centre
        // The centre moved along the Z axis itself, so its distance to that axis is zero and this
        // moment does not change.
        Assert.Equal(2f, rb.InertiaTensor.Z, 3);
    }

    [Fact]
    public void LasFuerzasActuanEnElMismoPaso()
    {
        var motor = Banco.Motor();
        var rb = Banco.Caja(motor, new Vec3(0, 10, 0), new Vec3(1, 2, 3), 50);
        rb.UseGravity = false;
        // Damping would shave the velocities, which are compared to four decimals.
        rb.LinearDamping = 0; rb.AngularDamping = 0;
        Banco.Pasos(motor, 1);
        rb.AddForce(new Vec3(500, 0, 0));                         // 10 m/s² for one step
        rb.AddTorque(new Vec3(0, 3, 0), ForceMode.Acceleration); // 3 rad/s² whatever the inertia
        // Sets the speed directly, whatever the mass: 2 m/s after the step, not 2 / 50.
        rb.AddForce(new Vec3(0, 0, 2), ForceMode.VelocityChange);
        Banco.Pasos(motor, 1);
        Assert.Equal(0.1f, rb.Velocity.X, 4);
        Assert.Equal(2f, rb.Velocity.Z, 4);
        Assert.Equal(0.03f, rb.AngularVelocity.Y, 4);
        // A force off the centre also turns the body.
        rb.AngularVelocity = Vec3.Zero;
        // The arm (1, 0, 0) crossed with the push (0, 0, 10) gives (0, −10, 0). With a moment
        // about Y of 50·(1² + 3²)/12 ≈ 41.7 the body turns at about −0.24 rad/s.
        rb.AddForceAtPosition(new Vec3(0, 0, 10), rb.WorldCenterOfMass + new Vec3(1, 0, 0), ForceMode.Impulse);
        Banco.Pasos(motor, 1);
        Assert.True(rb.AngularVelocity.Y < -0.01f); // +x arm, +z push: turns toward −y (left-handed sense of the cross product)
    }

    [Fact]
    public void LaInterpolacionDibujaEntreDosPasos()
    {
        var motor = Banco.Motor();
        var rb = Banco.Caja(motor, Vec3.Zero, Vec3.One);
        rb.UseGravity = false;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vec3(10, 0, 0);
        Banco.Pasos(motor, 10);
        float x = rb.Position.X;
        motor.Frame(0.005f); // half a step: no new step, the drawing moves half of the last one
        Assert.Equal(x, rb.Position.X);
        // The last step moved the body 0.1 m. Drawing runs one step behind, from the previous pose
        // to the current one, so halfway it shows x − 0.05.
        Assert.Equal(x - 0.05f, rb.Transform.Position.X, 3);
    }

    /// <summary>
    /// Records collision messages for the object it is added to, so a test can step first and look
    /// at them afterwards.
    /// </summary>
    sealed class Choques : Component
    {
        public readonly List<Collision> entradas = new();
        public int salidas;
        protected override void OnCollisionEnter(Collision c) => entradas.Add(c);
        protected override void OnCollisionExit(Collision c) => salidas++;
    }

    [Fact]
    public void UnChoqueAvisaConLaVelocidadRelativa()
    {
        var motor = Banco.Motor();
        var quieta = Banco.Caja(motor, new Vec3(0, 0, 0), new Vec3(2, 2, 2), 1000, "quieta");
        quieta.IsKinematic = true;
        var aviso = quieta.GameObject.AddComponent<Choques>();
        // The gap between the faces is 2.5 m, covered at 8 m/s in about 0.31 s, so 60 steps
        // include the hit.
        var bala = Banco.Caja(motor, new Vec3(0, 0, -4), Vec3.One, 50, "bala");
        bala.UseGravity = false;
        bala.Velocity = new Vec3(0, 0, 8);
        var avisoBala = bala.GameObject.AddComponent<Choques>();
        Banco.Pasos(motor, 60);
        // Exactly one entry: a contact that goes on must not be announced again. Each side is told
        // of the other body.
        var c = Assert.Single(aviso.entradas);
        Assert.Same(bala, c.Rigidbody);
        Assert.Same(bala.GameObject, c.GameObject);
        Assert.InRange(c.RelativeVelocity.Length(), 7.5f, 8.5f);
        var d = Assert.Single(avisoBala.entradas);
        Assert.Same(quieta, d.Rigidbody);
        Assert.True(d.RelativeVelocity.Z > 7.5f); // the bullet's velocity relative to the still box
    }

    [Fact]
    public void ElTerrenoAvisaDelChoqueYCombinaSuFriccion()
    {
        var motor = Banco.Motor();
        var t = Banco.Terreno(motor, 65, 128, 20, (x, z) => 2, -64, -64);
        t.Material = new PhysicsMaterial("Pasto") { DynamicFriction = 0.6f, StaticFriction = 0.7f };
        var rb = Banco.Caja(motor, new Vec3(0, 3, 0), Vec3.One, 100);
        var aviso = rb.GameObject.AddComponent<Choques>();
        // Minimum gives 0.02, which costs about 0.2 m/s in the one-second slide. An average with
        // the grass, 0.31, would cost about 3 and fail the limit of 4.5.
        rb.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial("Hielo") { DynamicFriction = 0.02f, FrictionCombine = FrictionCombine.Minimum };
        Banco.Pasos(motor, 100);
        // The terrain has no body, so only its collider names it. A drop of 0.5 m ends at about
        // 3.1 m/s downwards, just past the limit.
        Assert.Contains(aviso.entradas, c => c.Collider == t && c.Rigidbody == null && c.RelativeVelocity.Y < -3f);
        rb.Velocity = new Vec3(5, 0, 0);
        Banco.Pasos(motor, 100);
        Assert.True(rb.Velocity.X > 4.5f, $"ice on grass slides on: {rb.Velocity}");
    }

    [Theory]
    [InlineData(FrictionCombine.Average, 0.9f, 0.1f, true)]
    [InlineData(FrictionCombine.Minimum, 0.9f, 0.1f, false)]
    public void LaFriccionSeCombinaPorContacto(FrictionCombine modo, float suelo, float caja, bool sedetiene)
    {
        var motor = Banco.Motor();
        var m = Banco.Malla(motor, Banco.Cuadro(100, 0));
        m.Material = new PhysicsMaterial("Asfalto") { DynamicFriction = suelo, StaticFriction = suelo };
        var rb = Banco.Caja(motor, new Vec3(0, 0.5f, 0), Vec3.One, 100);
        // Only the box's material names a mode; the floor keeps its default. Average gives (0.9 +
        // 0.1)/2 = 0.5 and Minimum gives 0.1.
        rb.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial("Baranda") { DynamicFriction = caja, StaticFriction = caja, FrictionCombine = modo };
        // Establishes the resting contact before the push, so friction acts from the start of the
        // slide.
        Banco.Pasos(motor, 20);
        rb.Velocity = new Vec3(8, 0, 0);
        Banco.Pasos(motor, 200);
        // μ 0.5 stops it from 8 m/s in about 1.6 s; μ 0.1 only slows it by about 2 m/s.
        if (sedetiene) Assert.True(rb.Velocity.X < 0.2f, $"{rb.Velocity}");
        else Assert.InRange(rb.Velocity.X, 5f, 7f);
    }
}
