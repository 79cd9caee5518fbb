/*
 * Checks what assembling a car from its model yields, and the formulas it drives by: steering
 * lock, torque curve, km/h and torque split. Tests that need a body build a car with Taller.Carro
 * in the engine shared through the Llano fixture and remove it in a finally block, so the next
 * test finds the scene without it. The pure formulas run on a bare Carro with no scene object.
 */
using Vialuz.Tests.Plataforma;

namespace Vialuz.Tests.Vehicle;

[Collection("Mundo")]
public class ArmarTests : IClassFixture<Llano>
{
    readonly Llano llano;
    /// <summary>
    /// xUnit creates a new instance for each test case while the fixture is shared, so this
    /// engine's world becomes the current one again before every case.
    /// </summary>
    public ArmarTests(Llano llano) { this.llano = llano; PhysicsWorld.MakeCurrent(llano.Motor); }

    [Fact]
    public void ElCarroQuedaSobreCuatroRuedasEnLaCapaDeVehiculos()
    {
        var c = Taller.Carro(llano.Motor, new Vec3(0, 0, 0), Quat.Identity);
        try
        {
            var m = c.modelo!;
            Assert.Same(c.GetComponent<Rigidbody>(), c.rb);
            Assert.Equal(1480f, c.rb!.Mass);
            Assert.Equal(c.rpmRalenti, c.rpm);
            Assert.Equal(1, c.marcha);
            for (int i = 0; i < 4; i++)
            {
                var w = c.ruedas[i]!;
                Assert.Equal("Rueda" + i, w.GameObject.Name);
                Assert.Same(c.GameObject, w.GameObject.Parent);
                // Half the travel above the model's wheel: half compressed at rest, the wheel is where it was drawn.
                Vec3 dibujada = m.ruedas[i]!.LocalPosition;
                Assert.Equal(new Vec3(dibujada.X, m.radio + 0.06f, dibujada.Z), w.Transform.LocalPosition);
                Assert.Equal(m.radio, w.Radius);
                Assert.Equal(0.12f, w.SuspensionDistance);
                Assert.Equal(1.45f * m.radio, w.ForceAppPointDistance, 5);
                Assert.Equal(new JointSpring { Spring = 52000, Damper = 4300, TargetPosition = 0.5f }, w.SuspensionSpring);
                Assert.Equal(1.05f * 1.25f, w.ForwardFriction.Stiffness, 5);
                // Wheels 2 and 3 are the rear pair; they keep more sideways grip than the front,
                // with stiffness 1.05 × 1.12 = 1.176 against 1.05.
                Assert.Equal(i > 1 ? 0.88f : 0.8f, w.SidewaysFriction.AsymptoteValue);
                Assert.Equal(i > 1 ? 1.05f * 1.12f : 1.05f, w.SidewaysFriction.Stiffness, 5);
            }
            Assert.All(c.GameObject.SelfAndDescendants(), o => Assert.Equal(Juego.Capa, o.Layer));
            Assert.Equal(m.ruedas[0]!.LocalPosition.Z - m.ruedas[2]!.LocalPosition.Z, c.batalla);
            // Order matters here: index 0 must be the lower box and index 1 the cabin.
            var cajas = c.GameObject.Components.OfType<BoxCollider>().ToList();
            Assert.Equal(2, cajas.Count);
            Assert.All(cajas, b => Assert.Equal(FrictionCombine.Minimum, b.Material!.FrictionCombine));
            var limites = m.carroceria!.Mesh!.Bounds;
            // The lower box starts above the wheels' bottoms; the cabin sits on it and reaches the roof.
            Assert.Equal(0.7f * m.radio, cajas[0].Center.Y - cajas[0].Size.Y / 2, 4);
            Assert.Equal(cajas[0].Center.Y + cajas[0].Size.Y / 2, cajas[1].Center.Y - cajas[1].Size.Y / 2, 4);
            Assert.Equal(limites.Max.Y, cajas[1].Center.Y + cajas[1].Size.Y / 2, 4);
            Assert.Equal(new Vec3(0, 1.05f * m.radio, 0.3f * limites.Center.Z), c.rb.CenterOfMass);
        }
        finally { Taller.Quitar(llano.Motor, c); }
    }

    [Fact]
    public void UnaBatallaCortaSeQuedaEnMetroYMedio()
    {
        var motor = llano.Motor;
        var s = motor.Scene;
        var raiz = s.CreateObject("Carro corto");
        var obj = s.CreateObject("Modelo", raiz);
        var m = obj.AddComponent<ModeloCarro>();
        var cuerpo = s.CreateObject("Carroceria", obj).AddComponent<MeshRenderer>();
        cuerpo.Mesh = Banco.Cuadro(0.5f, 0.6f);
        m.carroceria = cuerpo;
        // Wheels 0 and 1 sit at Z 0.6 and wheels 2 and 3 at -0.6, a wheelbase of 1.2 m, which is
        // under the 1.5 m floor.
        for (int i = 0; i < 4; i++)
        {
            var r = s.CreateObject("r" + i, obj);
            r.Transform.LocalPosition = new Vec3(i % 2 == 0 ? -0.5f : 0.5f, 0.3f, i < 2 ? 0.6f : -0.6f);
            m.ruedas[i] = r.Transform;
        }
        raiz.AddComponent<Rigidbody>();
        var c = raiz.AddComponent<Carro>();
        // The model is already a child, yet the default wheelbase stands until Armar measures the
        // wheels.
        Assert.Equal(2.5f, c.batalla);
        Assert.Equal(34f, c.GiroMaximo); // no body yet: the full lock
        c.Armar(m);
        Assert.Equal(1.5f, c.batalla);
        Taller.Quitar(motor, c);
    }

    /// <summary>
    /// The lock falls linearly from 34° at rest to 4.5° at 55 m/s and then holds: at 27.5 m/s, 34 -
    /// 29.5 × 0.5 = 19.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 34f)]
    [InlineData(27.5f, 19.25f)]
    [InlineData(55f, 4.5f)]
    [InlineData(90f, 4.5f)]
    public void ElGiroMaximoCaeConLaVelocidad(float v, float grados)
    {
        var c = Taller.Carro(llano.Motor, new Vec3(0, 50, 0), Quat.Identity);
        try
        {
            // The direction has length 1, so the speed is exactly v. Only 0.8 v of it points along
            // the car, so a lock based on forward speed alone would fail at 27.5 m/s.
            c.rb!.Velocity = new Vec3(0.6f, 0, 0.8f) * v;
            Assert.Equal(grados, c.GiroMaximo, 3);
        }
        finally { Taller.Quitar(llano.Motor, c); }
    }

    /// <summary>
    /// The fraction is flat at 0.55 up to 900 rpm, peaks at 1 at 4800 and stays at 0.78 from 7600.
    /// The points midway give the halfway values: 2850 rpm gives (0.55 + 1) / 2 = 0.775.
    /// </summary>
    [Theory]
    [InlineData(500f, 0.55f)]
    [InlineData(900f, 0.55f)]
    [InlineData(2850f, 0.775f)]
    [InlineData(4800f, 1f)]
    [InlineData(6200f, 0.89f)]
    [InlineData(7600f, 0.78f)]
    [InlineData(12000f, 0.78f)]
    public void LaCurvaDePar(float rpm, float fraccion) => Assert.Equal(fraccion, new Carro().Curva(rpm), 4);

    [Fact]
    public void LosKmhNuncaSonNegativos()
    {
        // Reversing at 5 m/s reads as 5 × 3.6 = 18 km/h.
        var c = new Carro { velocidad = -5f };
        Assert.Equal(18f, c.Kmh, 4);
    }

    [Theory]
    [InlineData(Traccion.Total, new[] { true, true, true, true }, new[] { 0.2f, 0.2f, 0.3f, 0.3f })]
    [InlineData(Traccion.Trasera, new[] { false, false, true, true }, new[] { 0.5f, 0.5f, 0.5f, 0.5f })]
    [InlineData(Traccion.Delantera, new[] { true, true, false, false }, new[] { 0.5f, 0.5f, 0.5f, 0.5f })]
    public void ElRepartoDelPar(Traccion t, bool[] motriz, float[] reparto)
    {
        var c = new Carro { traccion = t };
        float suma = 0;
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(motriz[i], c.Motriz(i));
            Assert.Equal(reparto[i], c.Reparto(i), 5);
            // Reparto returns 0.5 even for undriven wheels in two-wheel drive, so a share counts
            // only where Motriz is true; the driven shares must add up to the whole torque.
            if (c.Motriz(i)) suma += c.Reparto(i);
        }
        Assert.Equal(1f, suma, 5);
    }
}
