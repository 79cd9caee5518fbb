namespace Vialuz.Tests.Plataforma;

/// <summary>
/// Plain static colliders under one parent (a street's poles) share static bodies in the physics.
/// Each must still answer for itself: casts name it, contacts name it, taking it away takes only it.
/// </summary>
public class SoportesTests
{
    const int Postes = 150; // more than two bodies' worth

    static (Engine motor, CapsuleCollider[] postes) Calle()
    {
        var motor = Banco.Motor();
        var soportes = motor.Scene.CreateObject("Postes y troncos");
        var postes = new CapsuleCollider[Postes];
        for (int i = 0; i < Postes; i++)
        {
            var p = motor.Scene.CreateObject("c", soportes);
            p.IsStatic = true;
            p.Transform.Position = new Vec3(i * 3f, 3f, (i % 7) * 2f);
            var k = p.AddComponent<CapsuleCollider>();
            k.Direction = 1;
            k.Radius = 0.2f + 0.01f * (i % 5);
            k.Height = 6f;
            postes[i] = k;
        }
        motor.Physics.Prepare();
        return (motor, postes);
    }

    static Vec3 Base(int i) => new(i * 3f, 0f, (i % 7) * 2f);

    [Fact]
    public void CadaPosteRespondePorSiMismo()
    {
        var (_, postes) = Calle();
        for (int i = 0; i < Postes; i++)
        {
            // From the west, at 1 m: the ray meets this pole's surface at its own radius.
            Vec3 desde = Base(i) + new Vec3(-1.4f, 1f, 0f);
            Assert.True(Physics.Raycast(desde, Vec3.UnitX, out var h, 1.3f), $"poste {i}");
            Assert.Same(postes[i], h.Collider);
            Assert.Equal(1.4f - postes[i].Radius, h.Distance, 3);
        }
    }

    [Fact]
    public void QuitarPostesDejaLosDemas()
    {
        var (motor, postes) = Calle();
        for (int i = 0; i < Postes; i += 2) postes[i].GameObject.Destroy();
        Banco.Pasos(motor, 1);
        for (int i = 0; i < Postes; i++)
        {
            bool hay = Physics.Raycast(Base(i) + new Vec3(-1.4f, 1f, 0f), Vec3.UnitX, out var h, 1.3f);
            Assert.Equal(i % 2 == 1, hay);
            if (hay) Assert.Same(postes[i], h.Collider);
        }
        // Taking the rest away leaves nothing behind.
        for (int i = 1; i < Postes; i += 2) postes[i].GameObject.Destroy();
        Banco.Pasos(motor, 1);
        Assert.Equal(0, motor.Physics.TreeProxyCount);
    }

    sealed class Choques : Component
    {
        public readonly List<Collision> entradas = new();
        protected override void OnCollisionEnter(Collision c) => entradas.Add(c);
    }

    [Fact]
    public void UnCarroQueChocaSabeConQuePoste()
    {
        var (motor, postes) = Calle();
        int blanco = 100; // on the second shared body
        var bala = Banco.Caja(motor, Base(blanco) + new Vec3(-4f, 1f, 0f), Vec3.One, 50, "bala");
        bala.UseGravity = false;
        bala.Velocity = new Vec3(8f, 0f, 0f);
        var aviso = bala.GameObject.AddComponent<Choques>();
        Banco.Pasos(motor, 80);
        var c = Assert.Single(aviso.entradas);
        Assert.Same(postes[blanco], c.Collider);
        Assert.Null(c.Rigidbody);
        // The pole stopped it.
        Assert.True(bala.Position.X < Base(blanco).X);
    }

    [Fact]
    public void ElParienteQueSeVuelveCuerpoSeLlevaSusPostes()
    {
        var (motor, postes) = Calle();
        // A parent that becomes a body takes its colliders into it: casts name the body now.
        var rb = postes[0].GameObject.Parent!.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        motor.Physics.Prepare();
        Assert.True(Physics.Raycast(Base(5) + new Vec3(-1.4f, 1f, 0f), Vec3.UnitX, out var h, 1.3f));
        Assert.Same(postes[5], h.Collider);
        Assert.Same(rb, h.Rigidbody);
    }
}
