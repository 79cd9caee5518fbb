namespace Plataforma;

// The step's code run once, early, on a scratch world. The first step with a car in it otherwise
// paid for everything a step does the first time in the process (3.5–6 ms, 50–110 times a step a
// minute later: code bound on first call, first contacts and casts), and the next few steps ran
// slower code than the runtime makes of what runs often.
public sealed partial class PhysicsWorld
{
    static Task? warmUp;
    static volatile bool warmUpStarted;
    static readonly object warmUpLock = new();

    /// <summary>
    /// The scratch run of the step's code, started on a worker when the process's first physics
    /// world is made, so it runs while the game builds its world: the code it binds, the library's
    /// tables and the lookups of the room made ahead (<see cref="ReserveWorld"/>) are then ready
    /// for the hand-over and the first step. It has its own world and bodies; nothing of it
    /// reaches another world, and each world's shapes keep their order of numbering (the library
    /// compares the numbers, never counts on them following on). Null before it is started.
    /// </summary>
    public static Task? WarmUp { get { lock (warmUpLock) return warmUp; } }

    /// <summary>Starts the scratch run once per process; later calls do nothing.</summary>
    void StartWarmUp()
    {
        if (warmUpStarted) return;
        lock (warmUpLock)
        {
            if (warmUpStarted) return;
            warmUpStarted = true;
            var log = engine.Log;
            warmUp = Task.Run(() =>
            {
                try { RunScratch(); }
                catch (Exception e)
                {
                    // Nothing is lost but time at the first steps; the task keeps the error for whoever waits on it.
                    log.Warning($"[Physics] the early run of the step's code failed: {e.GetType().Name}: {e.Message}");
                    throw;
                }
            });
        }
    }

    /// <summary>
    /// A car on four wheels driving over a mesh onto a terrain while a box falls on the mesh and a
    /// kinematic box comes its way, stepped as a race steps, with the casts the game makes.
    /// </summary>
    static void RunScratch()
    {
        var e = new Engine(_ => { });
        try
        {
            e.Time.FixedDelta = 0.01f;
            var scene = e.Scene;

            var floor = scene.CreateObject("suelo");
            floor.IsStatic = true;
            var mesh = new Mesh("suelo") { Vertices = [new(-30, 0, -30), new(-30, 0, 10), new(30, 0, 10), new(30, 0, -30)] };
            mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
            floor.AddComponent<MeshCollider>().SharedMesh = mesh;

            var data = new TerrainData(17, 16, 1, new Vec3(64, 4, 64));
            for (int i = 0; i < data.Heights.Length; i++) data.Heights[i] = 0.05f * (i % 3);
            var terrain = Terrain.Create(scene, "terreno", data);
            terrain.Transform.Position = new Vec3(-32, -0.3f, 8);
            terrain.GetComponent<TerrainCollider>()!.Data = data;

            var car = scene.CreateObject("coche");
            car.Transform.Position = new Vec3(0, 0.2f, 0);
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 1400;
            rb.Interpolation = RigidbodyInterpolation.Interpolate;
            rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            var body = car.AddComponent<BoxCollider>();
            body.Center = new Vec3(0, 0.5f, 0);
            body.Size = new Vec3(1.7f, 0.55f, 4.3f);
            var cabin = car.AddComponent<BoxCollider>();
            cabin.Center = new Vec3(0, 1f, -0.2f);
            cabin.Size = new Vec3(1.3f, 0.45f, 2f);
            var wheels = new WheelCollider[4];
            for (int i = 0; i < 4; i++)
            {
                var go = scene.CreateObject("rueda", car);
                go.Transform.LocalPosition = new Vec3(i % 2 == 0 ? -0.8f : 0.8f, 0.45f, i < 2 ? 1.35f : -1.3f);
                var w = go.AddComponent<WheelCollider>();
                w.Radius = 0.33f;
                w.SuspensionDistance = 0.2f;
                wheels[i] = w;
            }
            wheels[0].ConfigureVehicleSubsteps(6f, 14, 18);

            var box = scene.CreateObject("caja");
            box.Transform.Position = new Vec3(4, 1.2f, 0);
            box.AddComponent<BoxCollider>().Size = Vec3.One;
            box.AddComponent<Rigidbody>().Mass = 20;
            var mover = scene.CreateObject("trafico");
            mover.Transform.Position = new Vec3(-4, 1, -6);
            mover.AddComponent<BoxCollider>().Size = new Vec3(2, 2, 4);
            var k = mover.AddComponent<Rigidbody>();
            k.IsKinematic = true;

            var world = e.Physics;
            var near = new List<Collider>();
            world.Prepare();
            for (int i = 0; i < 60; i++)
            {
                foreach (var w in wheels) { w.MotorTorque = 400; w.SteerAngle = i < 30 ? 5 : -5; }
                k.MovePosition(new Vec3(-4, 1, -6 + i * 0.1f));
                rb.AddForce(new Vec3(0, 0, 10));
                world.Raycast(rb.Position + Vec3.UnitY * 2, -Vec3.UnitY, out _, 5);
                world.SphereCast(rb.Position + Vec3.UnitY, 0.9f, Vec3.UnitZ, out _, 30);
                world.OverlapSphere(rb.Position, 3, near);
                world.Step(0.01f);
                world.Interpolate(0.5f);
            }
        }
        finally
        {
            Forget(e);
        }
    }
}
