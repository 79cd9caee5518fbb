using Vialuz.Tests.City;

namespace Vialuz.Tests.Plataforma;

[Collection("Mundo")]
public class BogotaFisicaTests : IClassFixture<BogotaSolida>
{
    readonly BogotaSolida b;
    public BogotaFisicaTests(BogotaSolida b) { this.b = b; PhysicsWorld.MakeCurrent(b.Motor); }

    [Fact]
    public void TrasPrepararLaCiudadSoloHayParesDeLoQueSeMueve()
    {
        var f = b.Motor.Physics;
        // Streets, buildings, poles and the terrain against each other make no pairs (there were
        // 701,719 once, looked at every step until pruned); each mesh is one entry.
        Assert.Equal(0, f.PotentialPairCount);
        Assert.InRange(f.TreeProxyCount, 1, 40000);
        var via = b.Mundo.via;
        var cajas = new[] { 300, 1800, 3600 }.Select(k => Banco.Caja(b.Motor, via[k] + new Vec3(0, 1.5f, 0), Vec3.One)).ToList();
        try
        {
            for (int i = 0; i < 150; i++) f.Step(0.01f);
            foreach (var c in cajas)
                // From its centre: a cast looks past the body it starts in.
                Assert.True(Physics.Raycast(c.Position, -Vec3.UnitY, out var h, 3) && h.Distance < 0.6f, $"the box at {c.Position} rests on the street");
            // Each box against the street, the ground and a kerb or pole beside it, no more.
            Assert.InRange(f.PotentialPairCount, 3, 3 * 8);
        }
        finally
        {
            foreach (var c in cajas) c.GameObject.Destroy();
            b.Motor.Frame(0);
        }
        Assert.Equal(0, f.PotentialPairCount);
    }
}
