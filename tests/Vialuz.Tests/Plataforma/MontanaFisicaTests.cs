/*
 * Checks the built mountain world as something to drive on: road, guardrails and terrain are
 * probed with rays, and cars and boxes are set down or thrown at them. Building the world is done
 * once, in MontanaSolida, and its engine is shared by the tests of MontanaFisicaTests. A test that
 * adds a car or a box must therefore destroy it in a finally block and run Frame(0), or the
 * leftover would upset the pair counts expected elsewhere. Road points are picked by index, which
 * holds only for the world built with these arguments.
 */
namespace Vialuz.Tests.Plataforma;

/// <summary>The whole mountain world, built once, with its colliders made solid.</summary>
public sealed class MontanaSolida
{
    public Engine Motor { get; }
    public Mundo Mundo { get; }

    public MontanaSolida()
    {
        Motor = Banco.Motor();
        Mundo = Motor.Scene.CreateObject("Mundo").AddComponent<Mundo>();
        // The colliders come from the building, so Prepare has to follow it.
        Mundo.Construir("montana", 7);
        Motor.Physics.Prepare();
    }
}

[Collection("Mundo")]
public class MontanaFisicaTests : IClassFixture<MontanaSolida>
{
    readonly MontanaSolida m;
    /// <summary>
    /// Physics.Raycast is static and takes no engine, so this world must be made the current one.
    /// xUnit creates the class anew for each test, which repeats the call even if another test has
    /// put its own world in place.
    /// </summary>
    public MontanaFisicaTests(MontanaSolida m) { this.m = m; PhysicsWorld.MakeCurrent(m.Motor); }

    /// <summary>
    /// The town is taken as a square reaching 400 m from the origin along each axis, not as a
    /// circle.
    /// </summary>
    static bool EnPueblo(Vec3 p) => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) < 400f;

    [Fact]
    public void ElAsfaltoLasBarandasYElTerrenoSonSolidos()
    {
        var via = m.Mundo.via;
        int vistos = 0;
        // Starts at 37 and takes every 97th point, to sample the whole road without testing all of
        // it. The index wraps at the end, so the last point's direction is towards the first.
        for (int i = 37; i < via.Count; i += 97)
        {
            Vec3 p = via[i];
            if (EnPueblo(p)) continue;
            vistos++;
            Vec3 dir = via[(i + 1) % via.Count] - p;
            // A level vector at right angles to the road: for a road heading along +z it is +x,
            // the right-hand side.
            Vec3 lado = Vec3.Normalize(new Vec3(dir.Z, 0, -dir.X));
            // Off the triangles' shared edges, which run through the centre points.
            Vec3 q = Vec3.Lerp(p, via[(i + 1) % via.Count], 0.37f) + lado * 1.3f;
            Assert.True(Physics.Raycast(q + new Vec3(0, 5, 0), -Vec3.UnitY, out var h, 10));
            Assert.StartsWith("Via", h.Collider!.GameObject.Name);
            // The surface is expected 6 cm above the centre line's points, give or take 3 cm.
            Assert.Equal(q.Y + 0.06f, h.Point.Y, 0.03f);
            Assert.Equal("Asfalto", h.Collider.Material!.Name);

            // Across the road: the guardrail wall blocks from the road side.
            Assert.True(Physics.Raycast(p + new Vec3(0, 0.6f, 0), lado, out h, 20), $"no wall beside point {i}");
            Assert.Equal("Barandas", h.Collider!.GameObject.Name);
            Assert.InRange(h.Distance, 6f, 12f);

            // Beyond the shoulders the ground is the terrain.
            Assert.True(Physics.Raycast(p + lado * 30 + new Vec3(0, 100, 0), -Vec3.UnitY, out h, 400));
            Assert.IsType<TerrainCollider>(h.Collider);
        }
        // Points in town are skipped, so this makes sure enough were left to prove something.
        Assert.True(vistos > 10);
    }

    [Fact]
    public void UnCocheReposaEnLaViaYUnaCajaEnElTerreno()
    {
        var motor = m.Motor;
        m.Mundo.Salida(new Vec2(0, -150), out Vec3 pos, out Quat rot, 3.5f);
        var coche = new Coche(motor, pos + new Vec3(0, 0.1f, 0), rot);
        // Beside the road out of town, past the shoulders: bare ground.
        var via = m.Mundo.via;
        int i = 1620;
        Vec3 dir = via[i + 1] - via[i];
        Vec3 junto = via[i] + Vec3.Normalize(new Vec3(dir.Z, 0, -dir.X)) * 25;
        float suelo = m.Mundo.Altura(junto);
        var caja = Banco.Caja(motor, new Vec3(junto.X, suelo + 3, junto.Z), Vec3.One);
        // On a layer of its own so that the mask ~(1 << 8) below can leave it out. The ray starts
        // above the box and would otherwise hit the box instead of the ground.
        caja.GameObject.Layer = 8;
        try
        {
            Banco.Pasos(motor, 250);
            foreach (var w in coche.ruedas)
            {
                Assert.True(w.GetGroundHit(out var h));
                Assert.StartsWith("Via", h.Collider!.GameObject.Name);
            }
            Assert.True(coche.rb.Velocity.Length() < 0.05f, $"{coche.rb.Velocity}");
            Assert.True(caja.Velocity.Length() < 0.05f, $"{caja.Velocity}");
            Assert.True(Physics.Raycast(caja.Position + new Vec3(0, 10, 0), -Vec3.UnitY, out var bajo, 20, ~(1 << 8)));
            Assert.IsType<TerrainCollider>(bajo.Collider);
            // A unit box lying flat has its centre 0.5 above the ground, and one balanced on an
            // edge about 0.71.
            Assert.InRange(caja.Position.Y - bajo.Point.Y, 0.45f, 0.75f); // resting on it, give or take its tilt
        }
        finally
        {
            coche.rb.GameObject.Destroy();
            caja.GameObject.Destroy();
            motor.Frame(0);
        }
    }

    [Fact]
    public void TrasPrepararSoloHayParesDeLoQueSeMueve()
    {
        var f = m.Motor.Physics;
        // Walls, road, trees and the terrain against each other make no pairs; each mesh is one entry.
        Assert.Equal(0, f.PotentialPairCount);
        Assert.InRange(f.TreeProxyCount, 1, 5000);
        var via = m.Mundo.via;
        // The box hangs about 1 m clear of the road, yet pairs are expected, because the broad
        // phase compares bounds and not surfaces.
        var caja = Banco.Caja(m.Motor, via[1600] + new Vec3(0, 1.5f, 0), Vec3.One);
        try
        {
            f.Prepare();
            // The box against the road, the rail and the ground under it, no more.
            Assert.InRange(f.PotentialPairCount, 1, 6);
        }
        finally
        {
            caja.GameObject.Destroy();
            m.Motor.Frame(0);
        }
        Assert.Equal(0, f.PotentialPairCount);
    }

    [Theory]
    [InlineData(1560, 25f)]
    [InlineData(1630, 60f)]
    public void UnCocheContraLaBarandaA100KmhSeQuedaEnLaVia(int punto, float angulo)
    {
        var motor = m.Motor;
        var via = m.Mundo.via;
        Vec3 p = via[punto];
        Vec3 dir = Vec3.Normalize(via[punto + 1] - p);
        Vec3 lado = Vec3.Normalize(new Vec3(dir.Z, 0, -dir.X));
        // Heading for the right-hand rail, 100 km/h.
        float a = angulo * Mathx.Deg2Rad;
        // At 0° this runs along the road and at 90° straight at the rail, so the larger angle is
        // the harder blow.
        Vec3 rumbo = Vec3.Normalize(dir * MathF.Cos(a) + lado * MathF.Sin(a));
        // Yaw is measured from +z, so a heading of +x gives 90° and the car's nose follows its
        // velocity.
        var rot = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.Atan2(rumbo.X, rumbo.Z));
        var coche = new Coche(motor, p + new Vec3(0, 0.12f, 0) - lado * 2, rot);
        try
        {
            Banco.Pasos(motor, 5);
            // 27.8 m/s is 100 km/h. It is given after five steps on the road, so the car does not
            // start its run from the placing height.
            coche.rb.Velocity = rumbo * 27.8f;
            // Keeps the farthest sideways offset of all 200 steps rather than the last one, so a
            // car that crossed the rail and came back would still fail. The lower bound fails a
            // car that never got near the rail.
            float peor = float.MinValue;
            for (int i = 0; i < 200; i++)
            {
                Banco.Pasos(motor, 1);
                // The nearest road point is looked up again at each step, because the road bends
                // and an offset from the starting point's direction would drift.
                m.Mundo.DistanciaVia(coche.rb.Position.X, coche.rb.Position.Z, out int cerca);
                Vec3 c = via[cerca];
                Vec3 d2 = Vec3.Normalize(via[(cerca + 1) % via.Count] - c);
                Vec3 l2 = new(d2.Z, 0, -d2.X);
                peor = MathF.Max(peor, Vec3.Dot(coche.rb.WorldCenterOfMass - c, l2));
            }
            Assert.InRange(peor, 5f, 7.7f); // reached the rail, never crossed it
        }
        finally
        {
            coche.rb.GameObject.Destroy();
            motor.Frame(0);
        }
    }
}
