namespace Vialuz.Tests.Plataforma;

/// <summary>A body put somewhere new starts there afresh: nothing of its old place pushes it.</summary>
public class TeleportTests
{
    /// <summary>
    /// A box driven into a static wall until it presses on it, put 20 m away: the next step moves
    /// it only by gravity, and the wall's contact is gone.
    /// </summary>
    [Fact]
    public void UnaCajaApretadaContraUnMuroQuedaQuietaLejos()
    {
        var motor = Banco.Motor();
        motor.Physics.Gravity = Vec3.Zero;
        var muro = motor.Scene.CreateObject("muro");
        muro.Transform.Position = new Vec3(0, 0, 5);
        muro.AddComponent<BoxCollider>().Size = new Vec3(10, 10, 1);
        var caja = Banco.Caja(motor, new Vec3(0, 0, 3.9f), Vec3.One, 100);
        for (int i = 0; i < 30; i++)
        {
            caja.AddForce(new Vec3(0, 0, 20000));
            Banco.Pasos(motor, 1);
        }
        Assert.True(caja.Position.Z > 3.95f, $"{caja.Position}");

        var destino = new Vec3(20, 0, 0);
        var giro = Quat.CreateFromAxisAngle(Vec3.UnitY, 1f);
        caja.Teleport(destino, giro);
        // At once, for anything that reads the object before the next step.
        Assert.Equal(destino, caja.Transform.Position);
        Assert.Equal(destino, caja.Position);
        Banco.Pasos(motor, 1);
        Assert.True(caja.Velocity.Length() < 1e-3f && caja.AngularVelocity.Length() < 1e-3f, $"{caja.Velocity} {caja.AngularVelocity}");
        Assert.True(Vec3.Distance(caja.Position, destino) < 1e-3f, $"{caja.Position}");
        Assert.True(Vec3.Distance(caja.Transform.Position, destino) < 1e-3f);
    }

    /// <summary>
    /// A car body with its wheels spinning on a ledge 20 m up, half over the edge, put on a floor
    /// far below: its wheels stop, claim no ground until they cast again, and the car stands there.
    /// </summary>
    [Fact]
    public void UnCocheConRuedasQueGiranOlvidaElSueloQueDejo()
    {
        var motor = Banco.Motor();
        Banco.Malla(motor, Banco.Cuadro(10, 20));
        Banco.Malla(motor, Banco.Cuadro(20, 0), new Vec3(100, 0, 0));
        // Its left wheels on the ledge, its right ones over the drop.
        var coche = new Coche(motor, new Vec3(9.9f, 20.2f, 0), Quat.Identity);
        coche.Motor(400);
        Banco.Pasos(motor, 20);
        Assert.Contains(coche.ruedas, w => w.IsGrounded);
        Assert.Contains(coche.ruedas, w => !w.IsGrounded);
        Assert.Contains(coche.ruedas, w => MathF.Abs(w.Rpm) > 100);
        coche.Motor(0);

        var destino = new Vec3(100, 0.1f, 0);
        coche.rb.Teleport(destino, Quat.Identity);
        foreach (var w in coche.ruedas)
        {
            Assert.False(w.GetGroundHit(out var golpe));
            Assert.Equal(0f, golpe.Force);
            Assert.Equal(0f, w.Rpm);
        }
        Banco.Pasos(motor, 1);
        Assert.True(coche.rb.Velocity.Length() < 0.5f && coche.rb.AngularVelocity.Length() < 0.5f, $"{coche.rb.Velocity} {coche.rb.AngularVelocity}");
        Banco.Pasos(motor, 100);
        Assert.All(coche.ruedas, w => Assert.True(w.IsGrounded));
        Assert.True(coche.rb.Velocity.Length() < 0.1f && Vec3.Distance(coche.rb.Position, destino) < 0.3f, $"{coche.rb.Position} {coche.rb.Velocity}");
    }
}
