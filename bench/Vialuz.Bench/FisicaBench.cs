using BenchmarkDotNet.Attributes;

namespace Vialuz.Bench;

/// <summary>
/// One physics step of a race-sized scene: six cars on four ray-cast wheels each driving circles
/// on a 200,000-triangle road mesh, 1,800 tree capsules, thirty kinematic boxes moved every step
/// and a 1025 × 1025 heightmap terrain under it all.
/// </summary>
[MemoryDiagnoser]
public class FisicaBench
{
    Engine motor = null!;
    readonly List<Rigidbody> cajas = new();
    readonly List<WheelCollider[]> coches = new();
    int paso;

    [GlobalSetup]
    public void Preparar()
    {
        motor = new Engine(_ => { });
        motor.Time.FixedDelta = 0.01f;
        motor.Frame(0);
        var s = motor.Scene;

        const int Res = 1025;
        var data = new TerrainData(Res, 16, 1, new Vec3(2400, 260, 2400));
        for (int i = 0; i < Res; i++)
            for (int j = 0; j < Res; j++)
                data.Heights[i * Res + j] = (6 + 3 * MathF.Sin(i * 0.05f) * MathF.Cos(j * 0.04f)) / 260f;
        var t = Terrain.Create(s, "Terreno", data);
        t.Transform.Position = new Vec3(-1200, 0, -1200);
        t.GetComponent<TerrainCollider>()!.Data = data;

        // The road: a 316 × 316 grid of 1 m squares (≈200k triangles) facing up at height 10.
        const int N = 316;
        var v = new Vec3[(N + 1) * (N + 1)];
        for (int i = 0; i <= N; i++)
            for (int j = 0; j <= N; j++) v[i * (N + 1) + j] = new Vec3(j - N / 2f, 10 + 0.02f * MathF.Sin(i * 0.3f + j * 0.2f), i - N / 2f);
        var tri = new int[N * N * 6];
        int k = 0;
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                int a = i * (N + 1) + j, b = a + N + 1;
                tri[k++] = a; tri[k++] = b; tri[k++] = b + 1;
                tri[k++] = a; tri[k++] = b + 1; tri[k++] = a + 1;
            }
        var mesh = new Mesh("via") { IndexFormat = IndexFormat.UInt32, Vertices = v };
        mesh.SetTriangles(tri, 0);
        var via = s.CreateObject("Via");
        via.IsStatic = true;
        via.AddComponent<MeshCollider>().SharedMesh = mesh;

        var azar = new Random(7);
        var bosque = s.CreateObject("Bosque");
        for (int i = 0; i < 1800; i++)
        {
            var tronco = s.CreateObject("Tronco", bosque);
            float x = azar.NextSingle() * 2000 - 1000, z = azar.NextSingle() * 2000 - 1000;
            if (MathF.Abs(x) < 170 && MathF.Abs(z) < 170) x += 400;
            tronco.Transform.Position = new Vec3(x, 8, z);
            var c = tronco.AddComponent<CapsuleCollider>();
            c.Radius = 0.35f; c.Height = 4;
        }

        for (int i = 0; i < 30; i++) cajas.Add(CajaTrafico(s, Circulo(i, 0)));

        for (int i = 0; i < 6; i++)
        {
            var c = Coche(s, new Vec3(-75 + i * 30, 10.05f, -20));
            c[0].SteerAngle = c[1].SteerAngle = 10;
            coches.Add(c);
        }
        // Settle and warm up.
        for (int i = 0; i < 300; i++) Paso();
    }

    static Vec3 Circulo(int i, int paso)
    {
        float a = i * 0.2094f + paso * 0.001f;
        return new Vec3(MathF.Cos(a) * 120, 11, MathF.Sin(a) * 120);
    }

    /// <summary>A traffic vehicle as the physics sees it: a kinematic box on the vehicle layer.</summary>
    internal static Rigidbody CajaTrafico(Scene s, Vec3 pos)
    {
        var caja = s.CreateObject("Trafico");
        caja.Layer = Juego.Capa;
        caja.Transform.Position = pos;
        caja.AddComponent<BoxCollider>().Size = new Vec3(2, 1.6f, 4.5f);
        var rb = caja.AddComponent<Rigidbody>();
        rb.Mass = 1400;
        rb.IsKinematic = true;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        return rb;
    }

    /// <summary>The tuning every car of the game starts with; only read.</summary>
    static readonly Carro Ajuste = new();

    static WheelCollider[] Coche(Scene s, Vec3 pos)
    {
        const float r = 0.33f;
        var go = s.CreateObject("Carro");
        go.Transform.Position = pos;
        go.Layer = 8;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = Ajuste.masa;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        var b = go.AddComponent<BoxCollider>(); b.Center = new Vec3(0, 0.5f, 0); b.Size = new Vec3(1.7f, 0.55f, 4.3f);
        var cab = go.AddComponent<BoxCollider>(); cab.Center = new Vec3(0, 1, -0.2f); cab.Size = new Vec3(1.3f, 0.45f, 2);
        rb.CenterOfMass = new Vec3(0, 1.05f * r, 0);
        var ruedas = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var o = s.CreateObject("Rueda" + i, go);
            o.Transform.LocalPosition = new Vec3(i % 2 == 0 ? -0.8f : 0.8f, r + Ajuste.recorrido / 2f, i < 2 ? 1.35f : -1.3f);
            var w = o.AddComponent<WheelCollider>();
            Ajuste.ArmarRueda(w, r);
            Ajuste.AjustarRueda(w, i);
            ruedas[i] = w;
        }
        Carro.Subpasos(ruedas[0]);
        return ruedas;
    }

    /// <summary>The step as the engine runs it: the traffic's kinematic moves, then the physics.</summary>
    [Benchmark]
    public void Paso()
    {
        paso++;
        for (int i = 0; i < cajas.Count; i++) cajas[i].MovePosition(Circulo(i, paso));
        // Each car holds about 12 m/s on its 15 m circle, so the scene stays the same however long it runs.
        for (int i = 0; i < coches.Count; i++)
        {
            var c = coches[i];
            float v = c[0].AttachedRigidbody!.Velocity.Length();
            float t = v < 12 ? 150 : 0;
            for (int k = 0; k < 4; k++) c[k].MotorTorque = t;
        }
        motor.Physics.Step(0.01f);
    }
}
