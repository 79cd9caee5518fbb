/*
 * Builds the same bumpy mesh twice, once as the engine's MeshCollider (Nuestro) and once as
 * separate triangle shapes in a bare Jitter2 world (Referencia), and compares what the two answer.
 * Rays and swept spheres must agree on hits and misses as well as on distances, and a sliding box
 * must follow nearly the same path in both. Both worlds use the shared Lugar, Giro and Escala, so
 * a change to the pose reaches both sides. The last test stands apart and counts broad-phase pairs
 * among still and moving bodies.
 */
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vialuz.Tests.Plataforma;

/// <summary>
/// A mesh collider is one broad-phase entry with its own triangle tree. What it answers must be what
/// the same triangles answer as separate shapes of the library: the reference here is a bare library
/// world holding one triangle shape per triangle, at the same pose.
/// </summary>
public class MallaTests
{
    /// <summary>A bumpy 24 × 24 sheet of 1 m squares facing up, with a ridge across it.</summary>
    static Mesh Lomas()
    {
        const int N = 24;
        var v = new Vec3[(N + 1) * (N + 1)];
        // Row i runs along z and column j along x, both from -12 to 12. The ridge is column 12, at
        // x = 0, raised by 1.5.
        for (int i = 0; i <= N; i++)
            for (int j = 0; j <= N; j++)
                v[i * (N + 1) + j] = new Vec3(j - N / 2f, 0.4f * MathF.Sin(i * 0.7f) * MathF.Cos(j * 0.5f) + (j == N / 2 ? 1.5f : 0), i - N / 2f);
        var t = new List<int>();
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                // Vertex b is the one below a in the next row, 25 places on, so the first square
                // gives 0, 25, 26 and 0, 26, 1. This winding makes the normals point up, and the
                // comparisons depend on which side a triangle faces.
                int a = i * (N + 1) + j, b = a + N + 1;
                t.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        var m = new Mesh("lomas") { Vertices = v };
        m.SetTriangles(t.ToArray(), 0);
        return m;
    }

    /// <summary>
    /// The scale differs on each axis and the turn is about a slanted axis, so a transform applied
    /// in the wrong order, or a normal not corrected for scale, would show up.
    /// </summary>
    static readonly Vec3 Lugar = new(3, 2, -1), Escala = new(1.5f, 1.2f, 0.8f);
    static readonly Quat Giro = Quat.CreateFromAxisAngle(Vec3.Normalize(new Vec3(0.3f, 1, 0.2f)), 0.6f);

    static Engine Nuestro(Mesh mesh)
    {
        var motor = Banco.Motor();
        var go = motor.Scene.CreateObject("lomas");
        go.Transform.SetPositionAndRotation(Lugar, Giro);
        go.Transform.LocalScale = Escala;
        go.IsStatic = true;
        go.AddComponent<MeshCollider>().SharedMesh = mesh;
        motor.Physics.Prepare();
        return motor;
    }

    /// <summary>The same triangles, scaled, as one library triangle shape each on a static body.</summary>
    static Jitter2.World Referencia(Mesh mesh)
    {
        var w = new Jitter2.World();
        // A library body has a position and an orientation but no scale, so the scale goes into
        // the vertices first. The body then turns and moves them, giving the order scale, turn,
        // move.
        var verts = mesh.Vertices.Select(p => J(p * Escala)).ToArray();
        var tm = TriangleMesh.Create<JVector>(verts, mesh.GetTriangles(0), true);
        var b = w.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Position = J(Lugar);
        b.Orientation = new JQuaternion(Giro.X, Giro.Y, Giro.Z, Giro.W);
        b.AddShapes(TriangleShape.CreateAllShapes(tm), MassInertiaUpdateMode.Preserve);
        // The engine's default surface: friction 0.6, no bounce.
        b.Friction = 0.6f;
        b.Restitution = 0;
        return w;
    }

    static Vec3 V(JVector v) => new(v.X, v.Y, v.Z);
    static JVector J(Vec3 v) => new(v.X, v.Y, v.Z);

    [Fact]
    public void LosRayosDanLoMismoQueCadaTrianguloPorSuLado()
    {
        var mesh = Lomas();
        var motor = Nuestro(mesh);
        var w = Referencia(mesh);
        var azar = new Random(11);
        int vistos = 0;
        for (int k = 0; k < 400; k++)
        {
            // Rays start up to 15 m from the centre on each axis, but the scaled sheet reaches
            // only 9.6 m along its own z, so some rays miss and the misses are compared too.
            Vec3 o = Lugar + new Vec3(azar.NextSingle() * 30 - 15, 6 + azar.NextSingle() * 4, azar.NextSingle() * 30 - 15);
            // Mostly downward, some slanted enough to meet the ridge's far side; a few upward, which see no front.
            Vec3 d = Vec3.Normalize(new Vec3(azar.NextSingle() * 2 - 1, k % 10 == 0 ? 0.5f : -1.2f, azar.NextSingle() * 2 - 1));
            bool nuestro = Physics.Raycast(o, d, out var h, 40);
            bool suyo = w.DynamicTree.RayCast(J(o), J(d), 40, null, r => r.Lambda > 0, out _, out JVector n, out float l);
            Assert.Equal(suyo, nuestro);
            if (!suyo) continue;
            vistos++;
            Assert.Equal(l, h.Distance, 3);
            Vec3 nr = Vec3.Normalize(V(n));
            Assert.True(Vec3.Dot(nr, h.Normal) > 0.9999f, $"ray {k}: {nr} against {h.Normal}");
        }
        // Keeps the test from passing on misses alone: the distances and normals are checked only
        // for rays that hit.
        Assert.True(vistos > 150);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.9f)]
    public void LasEsferasBarridasDanLoMismoQueCadaTrianguloPorSuLado(float radio)
    {
        var mesh = Lomas();
        var motor = Nuestro(mesh);
        var w = Referencia(mesh);
        var azar = new Random(5);
        int vistos = 0;
        for (int k = 0; k < 150; k++)
        {
            Vec3 o = Lugar + new Vec3(azar.NextSingle() * 24 - 12, 5 + azar.NextSingle() * 3, azar.NextSingle() * 24 - 12);
            Vec3 d = Vec3.Normalize(new Vec3(azar.NextSingle() * 2 - 1, -1.5f, azar.NextSingle() * 2 - 1));
            bool nuestro = Physics.SphereCast(o, radio, d, out var h, 30);
            // The contact compared with h.Point below is pb, the second of the two points the
            // sweep gives out.
            bool suyo = w.DynamicTree.SweepCastSphere(radio, J(o), J(d), 30, null, r => r.Lambda > 0, out _, out _, out JVector pb, out _, out float l);
            Assert.Equal(suyo, nuestro);
            if (!suyo) continue;
            vistos++;
            Assert.Equal(l, h.Distance, 3);
            Assert.True(Vec3.Distance(V(pb), h.Point) < 2e-3f, $"sweep {k}: {V(pb)} against {h.Point}");
        }
        Assert.True(vistos > 100);
    }

    [Fact]
    public void UnaCajaSobreLasLomasSeMueveComoSobreCadaTriangulo()
    {
        // A box slid across the bumps in both worlds: the same contacts make the same path.
        var mesh = Lomas();
        var motor = Nuestro(mesh);
        var caja = Banco.Caja(motor, Lugar + new Vec3(-4, 3, 1), new Vec3(1.2f, 0.6f, 2f), 50);
        // With no damping in either world, any difference in the path has to come from the
        // contacts.
        caja.LinearDamping = 0; caja.AngularDamping = 0;
        motor.Physics.Prepare();

        var w = Referencia(mesh);
        w.SolveMode = SolveMode.Deterministic;
        var b = w.CreateRigidBody();
        b.AddShape(new BoxShape(1.2f, 0.6f, 2f));
        b.SetMassInertia(50);
        b.Position = J(Lugar + new Vec3(-4, 3, 1));
        b.Damping = (0, 0);
        b.Friction = 0.6f;
        b.Restitution = 0;
        b.DeactivationThreshold = (0.316f, 0.316f);
        // The two worlds advance in lockstep. Setting the velocities afterwards replaces them
        // whole, so the fall speed gained in these five steps is dropped in both alike.
        for (int i = 0; i < 5; i++) { Banco.Pasos(motor, 1); w.Step(0.01f, false); }
        caja.Velocity = new Vec3(3, 0, 1);
        b.Velocity = new JVector(3, 0, 1);
        for (int i = 0; i < 150; i++) { Banco.Pasos(motor, 1); w.Step(0.01f, false); }
        Assert.True(Vec3.Distance(caja.WorldCenterOfMass, V(b.Position)) < 0.05f, $"{caja.WorldCenterOfMass} against {V(b.Position)}");
        // The comparison above would also pass if both boxes fell through together, which this
        // rules out.
        Assert.True(caja.Position.Y > Lugar.Y - 1, "it rode over the mesh, not through it");
    }

    [Fact]
    public void MuchosMurosQuietosNoHacenParesYUnCuerpoQueDejaDeSerCinematicoLosHace()
    {
        var motor = Banco.Motor();
        Banco.Terreno(motor, 33, 64, 10, (x, z) => 0, -32, -32);
        Banco.Malla(motor, Banco.Cuadro(30, 0.5f));
        // Eight columns by five rows, 1 m apart, of walls 1.5 m wide, so neighbours overlap. The
        // count of zero below therefore shows that still bodies are not paired, not that they are
        // far apart.
        for (int i = 0; i < 40; i++)
        {
            var muro = motor.Scene.CreateObject("muro");
            muro.Transform.Position = new Vec3(i % 8 - 4, 1, i / 8 - 2);
            muro.AddComponent<BoxCollider>().Size = new Vec3(1.5f, 2, 1.5f);
        }
        var k = Banco.Caja(motor, new Vec3(0, 1.5f, 0), Vec3.One);
        k.IsKinematic = true;
        motor.Physics.Prepare();
        Banco.Pasos(motor, 1);
        Assert.Equal(0, motor.Physics.PotentialPairCount);
        // The box has not moved when it turns dynamic, so its pairs must come from the change of
        // kind alone. Its half width plus a wall's is 1.25 m, which makes it overlap the nine
        // walls within 1 m on each axis.
        k.IsKinematic = false;
        Banco.Pasos(motor, 1);
        // Now dynamic, inside a crowd of walls over a floor.
        Assert.True(motor.Physics.PotentialPairCount >= 4, $"{motor.Physics.PotentialPairCount}");
    }
}
