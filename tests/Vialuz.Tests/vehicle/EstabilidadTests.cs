/*
 * Checks what keeps a car upright on a flat test floor: the anti-roll bar between the wheels of an
 * axle, and the righting of a car that has turned over. The bar is tested through the force Barra
 * reports and through the roll it leaves in a bend. Righting is tested by calling Enderezar and by
 * letting a car lie on its roof until it rights itself. The tests share one engine, so cars are
 * placed far apart and removed when done.
 */
using Vialuz.Tests.Plataforma;

namespace Vialuz.Tests.Vehicle;

/// <summary>
/// Classes in one xUnit collection do not run at the same time, so no two of them compete over
/// which engine is current.
/// </summary>
[Collection("Mundo")]
public class EstabilidadTests : IClassFixture<Llano>
{
    readonly Llano llano;
    public EstabilidadTests(Llano llano) { this.llano = llano; PhysicsWorld.MakeCurrent(llano.Motor); }

    Engine Motor => llano.Motor;

    [Fact]
    public void LaBarraNoEmpujaConElEjeParejoYEmpujaTodoCuandoUnaRuedaCuelga()
    {
        var c = Taller.Carro(Motor, new Vec3(-100, 0, 0), Quat.Identity);
        // A ledge under the right wheels only, at the height that closes their springs.
        var escalon = Motor.Scene.CreateObject("escalon");
        // The box is 1 m high and centred at 0.56, so its top is at 1.06, just above the car's
        // origin at 1. It covers x from 100.6 to 101.6, which leaves the left wheels with nothing
        // beneath them.
        escalon.IsStatic = true;
        escalon.Transform.Position = new Vec3(101.1f, 1.06f - 0.5f, 0);
        escalon.AddComponent<BoxCollider>().Size = new Vec3(1, 1, 10);
        var otro = Taller.Carro(Motor, new Vec3(100, 1f, 0), Quat.Identity);
        try
        {
            // Without gravity this car does not drop off the ledge, but its compressed springs
            // still push it while the first car settles. That is why its pose and both velocities
            // are written again before the measurement.
            otro.rb!.UseGravity = false;
            Banco.Pasos(Motor, 60);
            // Level and at rest: within a millimetre of travel.
            Assert.Equal(0f, c.Barra(0, 1), 0.01f * c.barra);
            Assert.Equal(0f, c.Barra(2, 3), 0.01f * c.barra);

            // Just set on the ledge: left wheels hanging, right ones fully compressed. The drive step
            // sees the ground its wheels found in the step before.
            otro.rb.Position = new Vec3(100, 1f, 0);
            otro.rb.Rotation = Quat.Identity;
            otro.rb.Velocity = Vec3.Zero;
            otro.rb.AngularVelocity = Vec3.Zero;
            Banco.Pasos(Motor, 2);
            Assert.False(otro.enSuelo[0]);
            Assert.True(otro.enSuelo[1]);
            // One side hanging and the other fully compressed is the largest difference an axle
            // can have, so the force must lie between 90% and 100% of the bar's setting, and on
            // both axles.
            Assert.InRange(otro.Barra(0, 1), 0.9f * otro.barra, otro.barra);
            Assert.InRange(otro.Barra(2, 3), 0.9f * otro.barra, otro.barra);
        }
        finally
        {
            escalon.Destroy();
            Taller.Quitar(Motor, otro);
            Taller.Quitar(Motor, c);
        }
    }

    [Fact]
    public void LaBarraLoInclinaMenosEnUnaCurva()
    {
        // Gets the car above 60 km/h, turns at part throttle for 2 s and returns the largest
        // vertical part of its right axis. That is the sine of the roll: 0.05 is about 2.9°. Each
        // run removes its car before the next begins.
        float Balanceo(float barra, float x)
        {
            var c = Taller.Carro(Motor, new Vec3(x, 0, Llano.Inicio), Quat.Identity);
            try
            {
                c.barra = barra;
                c.acelerador = 1;
                Taller.Hasta(Motor, () => c.Kmh > 60, 600);
                c.acelerador = 0.3f;
                c.direccion = 0.6f;
                float peor = 0;
                for (int i = 0; i < 200; i++)
                {
                    Banco.Pasos(Motor, 1);
                    Vec3 derecha = Vec3.Transform(Vec3.UnitX, c.rb!.Rotation);
                    peor = MathF.Max(peor, MathF.Abs(derecha.Y));
                }
                return peor;
            }
            finally { Taller.Quitar(Motor, c); }
        }
        float con = Balanceo(7000, -150), sin = Balanceo(0, 150);
        Assert.True(con < 0.9f * sin, $"roll with the bar {con}, without {sin}");
    }

    /// <summary>
    /// The car hangs 20 m up, so no ground contact affects the result, and everything is read
    /// straight after the call with no step between. In the last case only cos 88°, about 0.035, of
    /// the nose direction is horizontal, so +z is expected and not the 40° heading.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 180f)]   // on its roof, facing north
    [InlineData(90f, 0f, 0f)]    // on its nose
    [InlineData(-88f, 40f, 0f)]  // nearly on its tail
    public void EnderezarLoDejaDerechoMasArribaYQuieto(float cabeceo, float rumbo, float alabeo)
    {
        var c = Taller.Carro(Motor, new Vec3(0, 20, 300), Mathx.Euler(cabeceo, rumbo, alabeo));
        try
        {
            Banco.Pasos(Motor, 1);
            // Set to a non-zero value beforehand so that the final check shows Enderezar clearing
            // it.
            c.volcado = 2f;
            Vec3 antes = c.rb!.Position;
            c.Enderezar();
            Assert.Equal(antes + new Vec3(0, 1.5f, 0), c.rb.Position);
            Assert.Equal(Vec3.Zero, c.rb.Velocity);
            Assert.Equal(Vec3.Zero, c.rb.AngularVelocity);
            Assert.Equal(1f, Taller.Arriba(c).Y, 4);
            Assert.Equal(1f, Taller.Adelante(c).Z, 4); // north, or +z when it pointed up or down
            Assert.Equal(c.rb.Position, c.Transform.Position);
            // The body and the transform must already agree without a step. The absolute value is
            // needed because a quaternion and its negative describe the same rotation.
            Assert.True(MathF.Abs(Quat.Dot(c.rb.Rotation, c.Transform.Rotation)) > 0.99999f);
            Assert.Equal(0f, c.volcado);
        }
        finally { Taller.Quitar(Motor, c); }
    }

    [Fact]
    public void VolcadoEnElSueloSeEnderezaAlPasarDosSegundosYMedio()
    {
        var c = Taller.Carro(Motor, new Vec3(0, 1.6f, 200), Mathx.Euler(0, 0, 180));
        try
        {
            int pasos = Taller.Hasta(Motor, () => Taller.Arriba(c).Y > 0.99f, 400);
            // At 0.01 s a step, 250 steps are the 2.5 s wait. The car may not right itself sooner,
            // and has up to ten steps more to do it.
            Assert.InRange(pasos, 251, 260);
            Banco.Pasos(Motor, 200);
            Assert.True(Taller.Arriba(c).Y > 0.99f);
            Assert.All(c.enSuelo, Assert.True);
        }
        finally { Taller.Quitar(Motor, c); }
    }
}
