namespace Vialuz.Tests.Plataforma;

/// <summary>A bare engine at 100 steps per second and the few objects the physics tests stand on.</summary>
internal static class Banco
{
    public static Engine Motor()
    {
        var motor = new Engine(_ => { });
        motor.Time.FixedDelta = 0.01f;
        motor.Frame(0);
        return motor;
    }

    /// <summary>Runs whole fixed steps, one per frame.</summary>
    public static void Pasos(Engine motor, int pasos)
    {
        for (int i = 0; i < pasos; i++) motor.Frame(0.01f);
    }

    public static Rigidbody Caja(Engine motor, Vec3 pos, Vec3 tam, float masa = 10f, string nombre = "caja")
    {
        var go = motor.Scene.CreateObject(nombre);
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>().Size = tam;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = masa;
        return rb;
    }

    /// <summary>A square of two triangles at height y whose front faces up (or down).</summary>
    public static Mesh Cuadro(float medio, float y, bool haciaArriba = true)
    {
        var m = new Mesh("cuadro")
        {
            Vertices = [new(-medio, y, -medio), new(-medio, y, medio), new(medio, y, medio), new(medio, y, -medio)],
        };
        m.SetTriangles(haciaArriba ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2], 0);
        return m;
    }

    public static MeshCollider Malla(Engine motor, Mesh mesh, Vec3 pos = default, int capa = 0)
    {
        var go = motor.Scene.CreateObject("malla");
        go.Transform.Position = pos;
        go.IsStatic = true;
        go.Layer = capa;
        var mc = go.AddComponent<MeshCollider>();
        mc.SharedMesh = mesh;
        return mc;
    }

    /// <summary>A terrain of res × res samples over a square of side lado, minimum corner at (x0, 0, z0).</summary>
    public static TerrainCollider Terreno(Engine motor, int res, float lado, float alto, Func<float, float, float> altura, float x0, float z0)
    {
        var data = new TerrainData(res, 16, 1, new Vec3(lado, alto, lado));
        for (int i = 0; i < res; i++)
            for (int j = 0; j < res; j++)
            {
                float x = x0 + j * lado / (res - 1), z = z0 + i * lado / (res - 1);
                data.Heights[i * res + j] = altura(x, z) / alto;
            }
        var t = Terrain.Create(motor.Scene, "terreno", data);
        t.Transform.Position = new Vec3(x0, 0, z0);
        var tc = t.GetComponent<TerrainCollider>()!;
        tc.Data = data; // the pose is read when the collider is picked up
        return tc;
    }
}

/// <summary>A car-like body on four wheels with the game's tuning (a <see cref="Carro"/>'s own): enough to see the wheels work.</summary>
internal sealed class Coche
{
    /// <summary>The tuning every car starts with; only read.</summary>
    static readonly Carro Ajuste = new();
    public const float Radio = 0.33f;
    public static readonly float Recorrido = Ajuste.recorrido, Masa = Ajuste.masa;
    public readonly Rigidbody rb;
    public readonly WheelCollider[] ruedas = new WheelCollider[4];

    public Coche(Engine motor, Vec3 pos, Quat rot)
    {
        var go = motor.Scene.CreateObject("coche");
        go.Transform.SetPositionAndRotation(pos, rot);
        rb = go.AddComponent<Rigidbody>();
        rb.Mass = Masa;
        rb.AngularDamping = 0.05f;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        var caja = go.AddComponent<BoxCollider>();
        caja.Center = new Vec3(0, 0.5f, 0);
        caja.Size = new Vec3(1.7f, 0.55f, 4.3f);
        var cabina = go.AddComponent<BoxCollider>();
        cabina.Center = new Vec3(0, 1.0f, -0.2f);
        cabina.Size = new Vec3(1.3f, 0.45f, 2f);
        rb.CenterOfMass = new Vec3(0, 1.05f * Radio, 0);
        for (int i = 0; i < 4; i++)
        {
            var r = motor.Scene.CreateObject("Rueda" + i, go);
            r.Transform.LocalPosition = new Vec3(i % 2 == 0 ? -0.8f : 0.8f, Radio + Recorrido / 2, i < 2 ? 1.35f : -1.3f);
            var w = r.AddComponent<WheelCollider>();
            Ajuste.ArmarRueda(w, Radio);
            Ajuste.AjustarRueda(w, i);
            ruedas[i] = w;
        }
        Carro.Subpasos(ruedas[0]);
    }

    public void Motor(float porRueda) { foreach (var w in ruedas) w.MotorTorque = porRueda; }
    public void Freno(float porRueda) { foreach (var w in ruedas) w.BrakeTorque = porRueda; }
    public void Giro(float grados) { ruedas[0].SteerAngle = grados; ruedas[1].SteerAngle = grados; }
    public float Avance => Vec3.Dot(rb.Velocity, rb.Transform.Forward);
}
