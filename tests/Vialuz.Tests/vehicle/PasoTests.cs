/*
 * Pins down the numbers and rules of the car's drive step: gears, engine speed, brakes, nitro,
 * handbrake, driving aids and counter-steer. Tests start either from a car settled on a flat floor
 * or from one floating high above it, write its controls, advance the engine and compare the
 * torques, speeds and gears the step left behind. Many expectations are exact step counts and hold
 * only for a step of 0.01 s. The floor and its engine are shared, so some tests choose their own x
 * position, and the cars are removed at the end.
 */
using Vialuz.Tests.Plataforma;

namespace Vialuz.Tests.Vehicle;

/// <summary>The drive step's rules, on a level floor or in the air where nothing else interferes.</summary>
[Collection("Mundo")]
public class PasoTests : IClassFixture<Llano>
{
    readonly Llano llano;
    public PasoTests(Llano llano) { this.llano = llano; PhysicsWorld.MakeCurrent(llano.Motor); }

    Engine Motor => llano.Motor;

    Carro Parado(float x = 0)
    {
        // The 60 steps, 0.6 s, let the suspension come to rest, so the first measured step already
        // finds its wheels on the ground.
        var c = Taller.Carro(Motor, new Vec3(x, 0, Llano.Inicio), Quat.Identity);
        Banco.Pasos(Motor, 60);
        return c;
    }

    /// <summary>High above the floor with gravity off: the wheels turn freely and nothing touches.</summary>
    Carro EnElAire()
    {
        var c = Taller.Carro(Motor, new Vec3(0, 300, 0), Quat.Identity);
        c.rb!.UseGravity = false;
        return c;
    }

    /// <summary>
    /// Rebuilds the motor torque expected at wheel i from the engine speed the last step left, so
    /// it must be called before stepping again. The sign follows the ratio: a negative one gives
    /// the backward torque of reverse.
    /// </summary>
    float Par(Carro c, int i, float relacion) =>
        relacion * c.diferencial * c.Curva(c.rpm) * c.torqueMax * 0.86f * c.Reparto(i);

    /// <summary>The drive step runs 100 times a second for every car: on the throttle and turning, it allocates nothing.</summary>
    [Fact]
    public void UnPasoDeManejoNoReservaMemoria()
    {
        var c = Parado();
        try
        {
            c.acelerador = 1f;
            c.direccion = 0.5f;
            // These steps come first so that one-time allocations, such as those of first use,
            // fall outside the count.
            Banco.Pasos(Motor, 30);
            long antes = GC.GetAllocatedBytesForCurrentThread();
            // Calls the drive step directly rather than stepping the engine, so memory taken by
            // the physics is not charged to it.
            for (int i = 0; i < 100; i++) c.Paso(0.01f);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - antes);
        }
        finally { Taller.Quitar(Motor, c); }
    }

    [Fact]
    public void ElFrenoEnParadoEnganchaLaReversaYElAceleradorFrenaHastaVolver()
    {
        var c = Parado();
        try
        {
            c.freno = 1;
            Banco.Pasos(Motor, 1);
            Assert.Equal(-1, c.marcha);
            // In reverse the brake pedal acts as the throttle: with only freno pressed, acelerando
            // reads 1 and the wheels receive the full reverse torque.
            Assert.Equal(1f, c.acelerando);
            for (int i = 0; i < 4; i++) Assert.Equal(Par(c, i, -c.reversa), c.ruedas[i]!.MotorTorque, 1f);
            Banco.Pasos(Motor, 150);
            Assert.True(c.velocidad < -3f, $"{c.velocidad}");

            // Now the accelerator is the brake until the car has nearly stopped.
            c.freno = 0;
            c.acelerador = 1;
            Banco.Pasos(Motor, 1);
            Assert.Equal(-1, c.marcha);
            Assert.Equal(0f, c.acelerando);
            Assert.All(c.ruedas, w => Assert.Equal(0f, w!.MotorTorque));
            // The opposite pedal must brake and must not drive, so motor torque is zero on every
            // wheel while the brake torque is high.
            Assert.All(c.ruedas, w => Assert.True(w!.BrakeTorque > 1000f));
            int pasos = Taller.Hasta(Motor, () => c.marcha == 1, 300);
            Assert.True(pasos > 0);
            // First gear may come back only once the car is almost still: 0.7 m/s backwards, with
            // 0.1 m/s of slack for the step in which it happens.
            Assert.True(c.velocidad > -0.7f - 0.1f, $"{c.velocidad}");
            Banco.Pasos(Motor, 100);
            Assert.True(c.velocidad > 1f, "first gear drives it forward again");
        }
        finally { Taller.Quitar(Motor, c); }
    }

    [Fact]
    public void SinPedalLosFrenosRetienen()
    {
        var c = Parado();
        try
        {
            // With no pedal the brake torque depends on speed: 300 at 1 m/s, enough to stop and
            // hold the car, and 70 at 20 m/s, which takes off no more than 3 m/s in a second.
            c.rb!.Velocity = new Vec3(0, 0, 1);
            Banco.Pasos(Motor, 1);
            Assert.All(c.ruedas, w => Assert.Equal(300f, w!.BrakeTorque));
            Banco.Pasos(Motor, 100);
            Assert.True(c.rb.Velocity.Length() < 0.01f, $"{c.rb.Velocity}");
            Banco.Pasos(Motor, 200);
            Assert.True(c.rb.Velocity.Length() < 0.01f, "it stays stopped");

            c.rb.Velocity = new Vec3(0, 0, 20);
            Banco.Pasos(Motor, 1);
            Assert.All(c.ruedas, w => Assert.Equal(70f, w!.BrakeTorque));
            Banco.Pasos(Motor, 100);
            Assert.InRange(c.velocidad, 17f, 19.9f); // slowing gently
        }
        finally { Taller.Quitar(Motor, c); }
    }

    [Fact]
    public void AlArrancarElMotorSubeA4100HastaQueLasRuedasLoLleven()
    {
        var c = Parado();
        try
        {
            c.acelerador = 1;
            Banco.Pasos(Motor, 50);
            Assert.Equal(1, c.marcha);
            // Half a second after the start the engine is held just under 4100 rpm, above what the
            // slowly turning wheels would give it. The car must pass 40 km/h before second gear
            // comes.
            Assert.InRange(c.rpm, 4050f, 4100f);
            Taller.Hasta(Motor, () => c.marcha == 2, 400);
            Assert.True(c.Kmh > 40f, "first gear ran out above the launch speed");
        }
        finally { Taller.Quitar(Motor, c); }
    }

    /// <summary>
    /// Nose against a wall with the accelerator held, the wheels spin: that is no reason to change
    /// up, and a car held still drops back to first, whatever gear it hit the wall in.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ContraUnMuroConLasRuedasPatinandoVuelveAPrimera(int marcha)
    {
        var c = Parado(-60);
        var muro = Motor.Scene.CreateObject("muro");
        muro.IsStatic = true;
        // Its face 0.3 m ahead of the front bumper.
        float frente = c.GameObject.Components.OfType<BoxCollider>().Max(b => b.Center.Z + b.Size.Z / 2f);
        // The wall is 1 m deep, so its centre lies another 0.5 m behind its face, 0.8 m ahead of
        // the car's foremost box.
        muro.Transform.Position = new Vec3(-60, 1.5f, Llano.Inicio + frente + 0.3f + 0.5f);
        muro.AddComponent<BoxCollider>().Size = new Vec3(6, 3, 1);
        try
        {
            // The aids are off because traction control would hold back the wheelspin this test
            // depends on.
            c.ayudas = false;
            c.marcha = marcha;
            c.acelerador = 1;
            int mayor = 0;
            float giro = 0f;
            for (int i = 0; i < 300; i++)
            {
                Banco.Pasos(Motor, 1);
                // The first second is left out, which gives a car that starts in fourth time to
                // drop down. After that no gear above first is accepted.
                if (i >= 100) mayor = Math.Max(mayor, c.marcha);
                giro = MathF.Max(giro, MathF.Abs(c.ruedas[2]!.Rpm));
            }
            Assert.True(MathF.Abs(c.velocidad) < 0.5f, $"held by the wall: {c.velocidad} m/s");
            Assert.True(giro > 100f, $"the wheels spin: {giro} rpm");
            Assert.Equal(1, mayor);
            // And it drives off in first once the wall is gone.
            muro.Destroy();
            Motor.Frame(0f);
            // The pedals are swapped, so the car leaves backwards: from a standstill the brake
            // selects reverse, and the speed must fall below -1 m/s within 1.5 s.
            c.acelerador = 0;
            c.freno = 1;
            Banco.Pasos(Motor, 150);
            Assert.True(c.velocidad < -1f, $"backs away: {c.velocidad} m/s");
        }
        finally
        {
            // The wall is already gone if the test got as far as removing it; only an earlier
            // failure leaves it to be destroyed here.
            if (!muro.IsDestroyed) muro.Destroy();
            Taller.Quitar(Motor, c);
        }
    }

    [Fact]
    public void EnElAireElMotorSubeHastaElCorteSinPasarlo()
    {
        var c = EnElAire();
        try
        {
            // Flying along, as off a crest: a car standing still would stay in first.
            c.rb!.Velocity = new Vec3(0, 0, 30);
            c.acelerador = 1;
            float maximo = 0;
            int cortes = 0;
            for (int i = 0; i < 800; i++)
            {
                Banco.Pasos(Motor, 1);
                maximo = MathF.Max(maximo, c.rpm);
                // Steps in the middle of a gear change are left out, so a zero torque found here
                // comes from the limiter and not from the shift.
                if (c.rpm >= c.rpmMax && c.cambiando <= 0)
                {
                    cortes++;
                    Assert.Equal(0f, c.acelerando);
                    Assert.All(c.ruedas, w => Assert.Equal(0f, w!.MotorTorque));
                }
            }
            Assert.Equal(7, c.marcha);
            // Without this count the checks inside the loop could pass simply because they never
            // ran.
            Assert.True(cortes > 0, "never reached the limiter");
            Assert.True(maximo <= c.rpmMax + 150f, $"{maximo}");
        }
        finally { Taller.Quitar(Motor, c); }
    }

    [Fact]
    public void ElNitroDura45SegundosYSeRecargaEn35()
    {
        var c = EnElAire();
        try
        {
            c.acelerador = 1;
            c.nitro = true;
            int ardiendo = 0;
            for (int i = 0; i < 600; i++)
            {
                Banco.Pasos(Motor, 1);
                if (c.usandoNitro) ardiendo++;
            }
            // A full charge lasts 4.5 s, which is 450 steps, with one step of tolerance either
            // way.
            Assert.InRange(ardiendo, 449, 451);
            // Still held once empty: off for good, refilling, not a boost that flickers on every other step.
            Assert.False(c.usandoNitro);
            // The other 150 of the 600 steps refill the charge. A full refill takes 35 s, so 1.5 s
            // brings back 1.5 / 35, about 0.043.
            Assert.Equal(150 * 0.01f / 35f, c.nitroCarga, 0.002f);

            c.nitro = false;
            Banco.Pasos(Motor, 1750);
            // 1750 steps are 17.5 s, half a refill, so the charge is now about 0.543.
            Assert.Equal(0.5f + 150 * 0.01f / 35f, c.nitroCarga, 0.002f);
            // Held in reverse it does not burn: it keeps refilling.
            c.acelerador = 0;
            c.freno = 1;
            c.nitro = true;
            // The car is stopped in the air so that the brake selects reverse instead of slowing
            // it down.
            c.rb!.Velocity = Vec3.Zero;
            Banco.Pasos(Motor, 1750);
            Assert.Equal(-1, c.marcha);
            Assert.False(c.usandoNitro);
            // Another half refill would bring 0.543 to 1.043, so a reading of 1 also shows that
            // the charge is capped.
            Assert.Equal(1f, c.nitroCarga, 0.01f);
        }
        finally { Taller.Quitar(Motor, c); }
    }

    [Fact]
    public void ElFrenoDeManoBloqueaAtrasYLeQuitaAgarre()
    {
        var c = Parado();
        try
        {
            c.rb!.Velocity = new Vec3(0, 0, 20);
            Banco.Pasos(Motor, 20);
            c.frenoDeMano = true;
            Banco.Pasos(Motor, 10);
            Assert.Equal(0.6f, c.agarreTrasero, 4);
            for (int i = 2; i < 4; i++)
            {
                Assert.True(c.ruedas[i]!.BrakeTorque >= 5000f, "the limiter does not cap the handbrake");
                // Only the rear loses grip: its sideways stiffness is the car's grip times 0.6
                // times 1.12, while the front wheels keep the plain grip value. That difference
                // lets the tail swing out.
                Assert.Equal(c.agarre * 0.6f * 1.12f, c.ruedas[i]!.SidewaysFriction.Stiffness, 4);
            }
            Assert.All(c.ruedas.Take(2), w => Assert.Equal(c.agarre, w!.SidewaysFriction.Stiffness, 4));
            c.frenoDeMano = false;
            // Grip returns gradually and not at once. A steady 0.012 a step fits: from 0.6, 33
            // steps reach 0.996 and the next one arrives at exactly 1.
            Banco.Pasos(Motor, 33);
            Assert.True(c.agarreTrasero < 1f);
            Banco.Pasos(Motor, 1);
            Assert.Equal(1f, c.agarreTrasero);
            // Let go while still rolling with no pedal: the holding brake cannot keep the locked wheels
            // from turning again, so the skid ends.
            Assert.True(c.velocidad > 5f);
            Assert.All(c.derrape, d => Assert.True(d < 0.1f, $"still skidding: {d}"));
        }
        finally { Taller.Quitar(Motor, c); }
    }

    [Fact]
    public void BloqueadoEnLaLineaElMotorRugeYLasRuedasNoSeMueven()
    {
        var c = Parado();
        try
        {
            // While locked, the usual pedal rules give way: the brake at a standstill does not
            // select reverse, the throttle raises the engine speed, and the wheels get full brake
            // and no motor torque. Slip must be exactly zero so that a waiting car shows no skid.
            c.bloqueado = true;
            c.acelerador = 1;
            c.freno = 1;
            Banco.Pasos(Motor, 200);
            Assert.Equal(1, c.marcha);
            Assert.Equal(6595f, c.rpm, 1f);
            Assert.Equal(1f, c.acelerando);
            Assert.All(c.ruedas, w => Assert.Equal(8000f, w!.BrakeTorque));
            Assert.All(c.ruedas, w => Assert.Equal(0f, w!.MotorTorque));
            Assert.All(c.derrape, d => Assert.Equal(0f, d));
            Assert.All(c.enSuelo, Assert.True);
            Assert.True(c.rb!.Velocity.Length() < 0.02f);

            // With the throttle released the engine must fall back to idle within 2 s, still
            // locked.
            c.acelerador = 0;
            Banco.Pasos(Motor, 200);
            Assert.Equal(c.rpmRalenti, c.rpm, 1f);
        }
        finally { Taller.Quitar(Motor, c); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LasAyudasLimitanElPatinazoAlArrancarYElBloqueoAlFrenar(bool ayudas)
    {
        var c = Parado(ayudas ? -50 : 50);
        try
        {
            c.ayudas = ayudas;
            c.acelerador = 1;
            float patina = 0;
            // The stop condition also records the highest forward slip of any grounded wheel, so
            // the peak covers the whole run up to 100 km/h.
            int pasos = Taller.Hasta(Motor, () =>
            {
                for (int i = 0; i < 4; i++)
                    if (c.ruedas[i]!.GetGroundHit(out var h)) patina = MathF.Max(patina, h.ForwardSlip);
                return c.Kmh >= 100;
            }, 1000);
            if (ayudas)
            {
                Assert.True(patina < 0.8f, $"traction control let the wheels spin to {patina}");
                // With the aids the run takes 3 to 4.5 s. Without them it must take longer, since
                // a spinning tyre pushes less.
                Assert.InRange(pasos, 300, 450);
            }
            else
            {
                Assert.True(patina > 0.7f, $"a burnout: {patina}");
                Assert.True(pasos > 450, "spinning the wheels is slower");
            }

            // Full brake at 100: with the aids each brake gives no more than its tyre's load can take.
            c.acelerador = 0;
            c.freno = 1;
            Banco.Pasos(Motor, 30);
            for (int i = 0; i < 4; i++)
            {
                float pleno = i < 2 ? c.frenoDelantero : c.frenoTrasero;
                Assert.True(c.ruedas[i]!.GetGroundHit(out var h));
                // The limit follows the load on each wheel: force times grip times 1.25 is what
                // the tyre can hold, the radius turns it into a torque, and 1.1 lets the brake go
                // slightly beyond it. Without the aids the brake gives its full setting whatever
                // the load.
                float tope = h.Force * c.agarre * 1.25f * c.ruedas[i]!.Radius * 1.1f;
                if (ayudas)
                {
                    Assert.True(c.ruedas[i]!.BrakeTorque < pleno);
                    Assert.Equal(tope, c.ruedas[i]!.BrakeTorque, tope * 0.15f);
                }
                else Assert.Equal(pleno, c.ruedas[i]!.BrakeTorque);
            }
        }
        finally { Taller.Quitar(Motor, c); }
    }

    [Theory]
    [InlineData(true, 10f, 1.4f)]    // steers into the slide, 140°/s towards 0.35 × 10°
    [InlineData(true, -30f, -1.4f)]
    [InlineData(false, 10f, 0f)]
    public void ElContravolanteSigueAlDerrapeSoloConAyudas(bool ayudas, float derrape, float giro)
    {
        var c = Parado(ayudas ? -20 : 20);
        try
        {
            c.ayudas = ayudas;
            float a = derrape * Mathx.Deg2Rad;
            // The car faces +z while its velocity is turned by the slide angle, so it moves
            // sideways at 20 m/s without any steering input.
            c.rb!.Velocity = new Vec3(MathF.Sin(a), 0, MathF.Cos(a)) * 20f;
            Banco.Pasos(Motor, 1);
            // For 10° the target is 3.5° and for -30° it is -10.5°, but 140°/s allows only 1.4° in
            // one step, so both cases read 1.4° with the sign of the slide. Without the aids the
            // wheels stay straight.
            Assert.Equal(giro, c.giroActual, 3);
            Assert.Equal(giro, c.ruedas[0]!.SteerAngle, 3);
            Assert.Equal(giro, c.ruedas[1]!.SteerAngle, 3);
            Assert.Equal(0f, c.ruedas[2]!.SteerAngle);
            if (ayudas)
            {
                Banco.Pasos(Motor, 30);
                // After 30 more steps the rate alone would allow over 40°, so the 12° limit is
                // tested here; the extra 0.001 is for rounding.
                Assert.True(MathF.Abs(c.giroActual) <= 12.001f, "the counter-steer stops at 12°");
            }
        }
        finally { Taller.Quitar(Motor, c); }
    }
}
