using Vialuz.Tests.Plataforma;

namespace Vialuz.Tests.Traffic;

/// <summary>The engine pieces the traffic leans on: a sweep that leaves its caster out, and taking a component off an object.</summary>
public class BarridoTests
{
    /// <summary>
    /// From inside its own box a sweep that names that body as ignored still sees a box touching
    /// its front, which a plain sweep looks past, and never reports the caster itself.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(8f)]
    public void ElBarridoDesdeDentroVeLoQueTieneDelante(float hueco)
    {
        var motor = Banco.Motor();
        PhysicsWorld.MakeCurrent(motor);
        var propio = Banco.Caja(motor, new Vec3(0f, 1f, 0f), new Vec3(2f, 1.5f, 4f));
        var otro = Banco.Caja(motor, new Vec3(0f, 1f, 4f + hueco), new Vec3(2f, 1.5f, 4f));
        propio.IsKinematic = otro.IsKinematic = true;
        foreach (var rb in new[] { propio, otro }) rb.GameObject.Layer = Juego.Capa;
        motor.Physics.Prepare();

        Assert.True(Physics.SphereCast(new Vec3(0f, 1f, 0f), 0.9f, Vec3.UnitZ, out var hit, 40f, Juego.CapaVehiculos, QueryTriggerInteraction.Ignore, propio));
        Assert.Same(otro, hit.Rigidbody);
        Assert.Equal(2f + hueco - 0.9f, hit.Distance, 1);
        Assert.False(Physics.SphereCast(new Vec3(0f, 1f, 0f), 0.9f, -Vec3.UnitZ, out _, 40f, Juego.CapaVehiculos, QueryTriggerInteraction.Ignore, propio));
        // Set out from right at the front instead, a plain sweep misses one that close.
        bool ve = Physics.SphereCast(new Vec3(0f, 1f, 2.5f), 0.9f, Vec3.UnitZ, out _, 40f, Juego.CapaVehiculos, QueryTriggerInteraction.Ignore);
        Assert.Equal(hueco > 1.4f, ve);
    }

    [Fact]
    public void UnComponenteQuitadoYaNoEsta()
    {
        var motor = Banco.Motor();
        var o = motor.Scene.CreateObject("x");
        var m = o.AddComponent<ModeloCarro>();
        o.DestroyComponent(m);
        Assert.Null(o.GetComponent<ModeloCarro>());
        Assert.DoesNotContain(m, o.Components);
        o.DestroyComponent(m);
        motor.Frame(0.01f);
    }
}
