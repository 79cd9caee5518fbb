namespace Vialuz.Tests.Control;

[Collection("Mundo")]
public class CamaraTests
{
    /// <summary>The table's car on a rigid body, standing at the origin facing north, the camera following it.</summary>
    static Mesa ConCuerpo()
    {
        var m = new Mesa();
        var rb = m.Carro.GameObject.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.IsKinematic = true;
        m.Carro.rb = rb;
        m.Camara.carro = m.Carro;
        return m;
    }

    static BoxCollider Caja(Mesa m, Vec3 centro, Vec3 tam, GameObject? dueno = null)
    {
        var o = dueno ?? m.Motor.Scene.CreateObject("caja");
        if (dueno == null) o.Transform.Position = centro;
        var c = o.AddComponent<BoxCollider>();
        c.Size = tam;
        if (dueno != null) c.Center = centro;
        return c;
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 1, 10f, 0f)]        // straight on
    [InlineData(0f, 20f, 20f, 1, 20f, 20.25f)]   // sliding: 45 % of the 45° to the travel
    [InlineData(0f, 0f, -10f, -1, -10f, 0f)]     // reversing: the car's own heading
    [InlineData(0f, 0f, -10f, 1, -10f, 0f)]      // rolling back in gear
    [InlineData(0f, 2f, 2f, 1, 2.8f, 0f)]        // too slow to say where it goes
    [InlineData(359f, 0.1745f, 10f, 1, 10f, 359.9f)] // across north: 0.9° right of the yaw
    [InlineData(1f, -0.1745f, 10f, 1, 10f, 0.1f)]
    public void ElRumboDeseadoSeInclinaHaciaLaMarcha(float yaw, float vx, float vz, int marcha, float velocidad, float esperado)
    {
        var vel = new Vec3(vx, 0f, vz);
        float h = Camara.Objetivo(yaw, vel, velocidad, marcha);
        Assert.Equal(0f, Camara.Delta(esperado, h), 2);
    }

    [Theory]
    [InlineData(359f, 1f, 2f)]
    [InlineData(1f, 359f, -2f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(180f, 0f, 180f)]
    [InlineData(-170f, 170f, -20f)]
    [InlineData(720f, 10f, 10f)]
    public void ElAnguloMasCortoEstaEntreMenos180Y180(float a, float b, float d) =>
        Assert.Equal(d, Camara.Delta(a, b), 3);

    [Fact]
    public void AlSaltarQuedaDetrasYMiraAlCarro()
    {
        using var m = ConCuerpo();
        m.Carro.velocidad = 20f;
        m.Camara.Saltar();
        var t = m.Camara.Transform;
        Assert.Equal(new Vec3(0f, 2.1f, -(6.2f + 0.5f)), t.Position);
        Vec3 mira = Vec3.Normalize(new Vec3(0f, 1f, 4f) - t.Position);
        Assert.Equal(1f, Vec3.Dot(mira, t.Forward), 4);

        m.Camara.modo = 1;
        m.Camara.Saltar();
        Assert.Equal(new Vec3(0f, 3.4f, -(9.5f + 0.5f)), t.Position);
    }

    [Fact]
    public void EnReversaLaVistaSigueDetrasDelCarro()
    {
        using var m = ConCuerpo();
        m.Carro.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        m.Carro.rb!.Velocity = new Vec3(-12f, 0f, 0f);
        m.Carro.velocidad = -12f;
        m.Carro.marcha = -1;
        m.Camara.Saltar();
        Assert.Equal(90f, m.Camara.rumbo, 3);
        Assert.True(m.Camara.Transform.Position.X < -6f, "behind the car's nose, not its travel");
    }

    [Fact]
    public void UnaParedEmpujaLaCamaraHaciaElCarro()
    {
        using var m = ConCuerpo();
        // Wall face at z = −4, across the line from the car to where the camera wants to be.
        Caja(m, new Vec3(0f, 2f, -4.5f), new Vec3(10f, 4f, 1f));
        m.Camara.Saltar();
        Assert.Equal(-4f + 0.3f, m.Camara.Transform.Position.Z, 3);
        Assert.True(m.Camara.Transform.Position.Y < 2.1f);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0f)]
    [InlineData(0, 30f)]
    [InlineData(1, -50f)]
    public void ContraUnaParedElOjoQuedaFueraDelCarro(int modo, float giro)
    {
        using var m = ConCuerpo();
        m.Carro.Transform.Rotation = Mathx.Euler(0f, giro, 0f);
        // A body box like the car's own, and a wall against its tail.
        var cuerpo = Caja(m, new Vec3(0f, 0.8f, 0f), new Vec3(1.8f, 1f, 4.4f), m.Carro.GameObject);
        var atras = Vec3.Transform(-Vec3.UnitZ, m.Carro.Transform.Rotation);
        var pared = m.Motor.Scene.CreateObject("pared");
        pared.Transform.SetPositionAndRotation(atras * 2.8f + new Vec3(0f, 2f, 0f), m.Carro.Transform.Rotation);
        pared.AddComponent<BoxCollider>().Size = new Vec3(12f, 4f, 1f);
        m.Camara.modo = modo;
        m.Camara.Saltar();
        Vec3 ojo = m.Camara.Transform.Position;
        Vec3 local = Vec3.Transform(ojo - m.Carro.Transform.Position, Quat.Conjugate(m.Carro.Transform.Rotation)) - cuerpo.Center;
        Vec3 fuera = Vec3.Max(Vec3.Abs(local) - cuerpo.Size / 2f, Vec3.Zero);
        Assert.True(fuera.Length() >= 0.3f, $"el ojo {ojo} está a {fuera.Length():0.00} m del carro");
        // Still on the car's side of the wall.
        Assert.True(Vec3.Dot(ojo, atras) < 2.3f, $"{ojo}");
        // And a car backed into nothing keeps its chase view.
        pared.Destroy();
        m.Motor.Frame(0f);
        m.Camara.Saltar();
        Assert.True(Vec3.Dot(m.Camara.Transform.Position, atras) > 6f);
    }

    [Fact]
    public void ElCuerpoPropioYLosDisparadoresNoEmpujan()
    {
        using var m = ConCuerpo();
        // A box of the car itself reaching behind it, and a trigger where a wall would be.
        Caja(m, new Vec3(0f, 1.5f, -2f), new Vec3(2f, 2f, 1f), m.Carro.GameObject);
        Caja(m, new Vec3(0f, 2f, -4.5f), new Vec3(10f, 4f, 1f)).IsTrigger = true;
        m.Camara.Saltar();
        Assert.Equal(new Vec3(0f, 2.1f, -6.2f), m.Camara.Transform.Position);
    }

    [Theory]
    [InlineData(1.0f, 2.1f)]     // low ground: the chase height stands
    [InlineData(1.8f, 2.4f)]     // a slope under the camera lifts it to 0.6 m above
    [InlineData(6.5f, 7.1f)]     // something 4.4 m above the wanted point is still within the cast
    [InlineData(7.2f, 2.1f)]     // beyond 5 m above: not seen
    public void LaCamaraQuedaSobreLoQueTieneDebajo(float techo, float alto)
    {
        using var m = ConCuerpo();
        // A slab under the wanted point only, clear of the line from the car.
        Caja(m, new Vec3(0f, techo - 0.25f, -6.6f), new Vec3(4f, 0.5f, 1.6f));
        m.Camara.Saltar();
        Assert.Equal(alto, m.Camara.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(0f, false, 58f)]
    [InlineData(30f, false, 66.4f)]
    [InlineData(64.3f, false, 76f)]
    [InlineData(90f, false, 76f)]
    [InlineData(64.3f, true, 84f)]
    [InlineData(0f, true, 66f)]
    public void ElCampoDeVisionCreceConLaVelocidadYElNitro(float v, bool nitro, float fov)
    {
        using var m = ConCuerpo();
        m.Carro.velocidad = v;
        m.Carro.usandoNitro = nitro;
        // Each jump moves the field of view 95 % of the way.
        m.Camara.Saltar();
        Assert.Equal(60f + 0.95f * (fov - 60f), m.Camara.fov, 1);
        for (int i = 0; i < 8; i++) m.Camara.Saltar();
        Assert.Equal(fov, m.Camara.fov, 2);
        Assert.Equal(fov, m.Camara.GetComponent<Camera>()!.FieldOfView, 2);
    }

    [Fact]
    public void EnElCapoLaVistaVaFijaAlCarro()
    {
        using var m = ConCuerpo();
        m.Carro.Transform.SetPositionAndRotation(new Vec3(10f, 5f, 20f), Mathx.Euler(-10f, 30f, 5f));
        m.Camara.modo = 2;
        m.Camara.Saltar();
        var t = m.Camara.Transform;
        var c = m.Carro.Transform;
        Vec3 esperado = c.TransformPoint(new Vec3(0f, 0.82f * 1.3f, 0.1f * 4.5f));
        Assert.True(Vec3.Distance(esperado, t.Position) < 1e-4f);
        Assert.Equal(1f, Vec3.Dot(t.Forward, c.Forward), 4);
        Assert.Equal(1f, Vec3.Dot(t.Up, c.Up), 4);
    }

    [Fact]
    public void ElSeguimientoConvergeSinPasarse()
    {
        var actual = Vec3.Zero;
        var vel = Vec3.Zero;
        var destino = new Vec3(10f, 0f, 0f);
        float dt = 1f / 60f;
        for (int i = 0; i < 60; i++)
        {
            actual = Camara.Seguir(actual, destino, ref vel, 0.08f, dt);
            Assert.True(actual.X <= 10f, "never past the target");
            if (i == 29) Assert.True(actual.X > 9.9f, "settled within half a second");
        }
        Assert.Equal(10f, actual.X, 3);
    }

    [Fact]
    public void ElRumboSeSuavizaConFactorExponencial()
    {
        using var m = ConCuerpo();
        m.Camara.Saltar();
        m.Carro.Transform.Rotation = Mathx.Euler(0f, 350f, 0f);
        m.Camara.Colocar(0.1f, false);
        // From 0 toward −10 the short way round.
        Assert.Equal(-10f * (1f - MathF.Exp(-0.45f)), Camara.Delta(0f, m.Camara.rumbo), 3);
    }
}
