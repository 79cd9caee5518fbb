/*
 * Checks a car's wheel poses and its reset by Poner on a level floor. Each test makes its own car,
 * steps the engine to reach a known state, then calls Ruedas or Poner directly and compares the
 * result before stepping again. The engine is shared through the fixture, so each test removes its
 * car in a finally block.
 */
using Vialuz.Tests.Plataforma;

namespace Vialuz.Tests.Vehicle;

[Collection("Mundo")]
public class PosesTests : IClassFixture<Llano>
{
    readonly Llano llano;
    public PosesTests(Llano llano) { this.llano = llano; PhysicsWorld.MakeCurrent(llano.Motor); }

    Engine Motor => llano.Motor;

    [Theory]
    [InlineData(12f)]
    [InlineData(-6f)]
    public void LasRuedasGiranLoQueRuedanSinSalirseDeUnaVuelta(float velocidad)
    {
        var c = Taller.Carro(Motor, new Vec3(50, 0, -1000), Quat.Identity);
        try
        {
            Banco.Pasos(Motor, 30);
            // The speed is set on the body directly; the 30 steps that follow let the wheels spin
            // up to match the ground before Rpm is read.
            c.rb!.Velocity = new Vec3(0, 0, velocidad);
            Banco.Pasos(Motor, 30);
            var w = c.ruedas[2]!;
            float rpm = w.Rpm;
            // Rolling: rpm × 6 degrees a second is the ground speed over the radius.
            Assert.Equal(c.velocidad / w.Radius * Mathx.Rad2Deg, rpm * 6f, MathF.Abs(rpm * 6f) * 0.03f);
            float antes = c.vueltas[2];
            c.Ruedas(0.01f);
            Assert.Equal(antes + rpm * 6f * 0.01f, c.vueltas[2], 3);
            // Adds 25 s of roll with no physics step, so the angle must wrap many times while
            // keeping the sign of the direction: 0 to 360 forwards, −360 to 0 in reverse.
            for (int i = 0; i < 500; i++)
            {
                c.Ruedas(0.05f);
                Assert.InRange(c.vueltas[2], -360f, 360f);
                Assert.True(velocidad > 0 ? c.vueltas[2] >= 0 : c.vueltas[2] <= 0);
            }
            var giro = c.modelo!.giros[2]!;
            // A quaternion and its negative are the same rotation, hence the absolute value of the
            // dot product.
            Assert.True(MathF.Abs(Quat.Dot(Mathx.Euler(c.vueltas[2], 0, 0), giro.LocalRotation)) > 0.99999f);
        }
        finally { Taller.Quitar(Motor, c); }
    }

    [Fact]
    public void SoloLasDelanterasDoblanYTodasSiguenALaSuspension()
    {
        var c = Taller.Carro(Motor, new Vec3(60, 0.4f, -1000), Quat.Identity);
        try
        {
            Banco.Pasos(Motor, 3); // still falling: the wheels hang at full travel
            c.giroActual = 25f;
            // Zero elapsed time places the wheels without adding any roll.
            c.Ruedas(0f);
            var m = c.modelo!;
            for (int i = 0; i < 4; i++)
            {
                c.ruedas[i]!.GetWorldPose(out Vec3 pos, out _);
                Assert.True(Vec3.Distance(pos, m.ruedas[i]!.Position) < 1e-4f);
                // Wheels 0 and 1 steer; 2 and 3 must show no yaw.
                Quat esperado = Mathx.Euler(0, i < 2 ? 25f : 0f, 0);
                Assert.True(MathF.Abs(Quat.Dot(esperado, m.ruedas[i]!.LocalRotation)) > 0.99999f, $"wheel {i}");
            }
            // Hanging, the wheel is the whole travel below where it rests.
            Banco.Pasos(Motor, 100);
            c.Ruedas(0f);
            Assert.Equal(m.radio, m.ruedas[0]!.LocalPosition.Y, 0.01f);
        }
        finally { Taller.Quitar(Motor, c); }
    }

    [Fact]
    public void PonerLoDejaQuietoEnPrimeraAlRalenti()
    {
        var c = Taller.Carro(Motor, new Vec3(-60, 0, Llano.Inicio), Quat.Identity);
        try
        {
            Banco.Pasos(Motor, 30);
            c.acelerador = 1;
            // Reaching third at speed makes the later checks for first gear and idle rpm
            // meaningful.
            Taller.Hasta(Motor, () => c.marcha == 3, 1500);
            c.direccion = 0.3f;
            Banco.Pasos(Motor, 20);
            c.acelerador = 0;
            c.direccion = 0;
            Vec3 pos = new(-80, 0.05f, Llano.Inicio + 50);
            Quat rot = Mathx.Euler(0, -90, 0);
            c.Poner(pos, rot);
            // Checked before any step, so Poner itself must clear the motion; the 200 steps below
            // show that nothing brings it back.
            Assert.Equal(Vec3.Zero, c.rb!.Velocity);
            Assert.Equal(Vec3.Zero, c.rb.AngularVelocity);
            Assert.True(Vec3.Distance(pos, c.rb.Position) < 1e-5f);
            Assert.Equal(pos, c.Transform.Position);
            Assert.True(MathF.Abs(Quat.Dot(rot, c.rb.Rotation)) > 0.99999f);
            Assert.Equal(1, c.marcha);
            Assert.Equal(c.rpmRalenti, c.rpm);
            Banco.Pasos(Motor, 200);
            Assert.True(Vec3.Distance(pos, c.rb.Position) < 0.3f, $"{c.rb.Position}");
            Assert.True(c.rb.Velocity.Length() < 0.02f);
        }
        finally { Taller.Quitar(Motor, c); }
    }
}
