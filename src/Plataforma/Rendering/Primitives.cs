namespace Plataforma;

/// <summary>The unit cube and plane, shared meshes and ready objects.</summary>
public static class Primitives
{
    static Mesh? cube, plane;

    /// <summary>A 1 m cube centred on its origin, 4 vertices a face with 0..1 texture coordinates.</summary>
    public static Mesh CubeMesh => cube ??= BuildCube();

    /// <summary>A 10 m × 10 m plane facing up, centred on its origin.</summary>
    public static Mesh PlaneMesh => plane ??= BuildPlane();

    /// <summary>An object with the cube mesh, a renderer and a box collider of the same size.</summary>
    public static GameObject Cube(Scene scene, string name = "Cube", GameObject? parent = null)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<MeshRenderer>().Mesh = CubeMesh;
        go.AddComponent<BoxCollider>();
        return go;
    }

    static Mesh BuildCube()
    {
        var v = new List<Vec3>();
        var uv = new List<Vec2>();
        var t = new List<int>();
        // Each face: its outward normal n and two in-plane axes u, w with u × w = n.
        void Face(Vec3 n, Vec3 u, Vec3 w)
        {
            int s = v.Count;
            Vec3 c = n * 0.5f;
            v.Add(c - u * 0.5f - w * 0.5f); uv.Add(new Vec2(0, 0));
            v.Add(c + u * 0.5f - w * 0.5f); uv.Add(new Vec2(1, 0));
            v.Add(c - u * 0.5f + w * 0.5f); uv.Add(new Vec2(0, 1));
            v.Add(c + u * 0.5f + w * 0.5f); uv.Add(new Vec2(1, 1));
            // Wind the face so that its normal (b − a) × (c − a) points outwards.
            if (Vec3.Dot(Vec3.Cross(v[s + 2] - v[s], v[s + 1] - v[s]), n) > 0)
                t.AddRange([s, s + 2, s + 1, s + 1, s + 2, s + 3]);
            else
                t.AddRange([s, s + 1, s + 2, s + 2, s + 1, s + 3]);
        }
        Face(Vec3.UnitX, Vec3.UnitZ, Vec3.UnitY);
        Face(-Vec3.UnitX, -Vec3.UnitZ, Vec3.UnitY);
        Face(Vec3.UnitY, Vec3.UnitX, Vec3.UnitZ);
        Face(-Vec3.UnitY, Vec3.UnitX, -Vec3.UnitZ);
        Face(Vec3.UnitZ, -Vec3.UnitX, Vec3.UnitY);
        Face(-Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY);
        var m = new Mesh("Cube") { Vertices = v.ToArray() };
        m.Uv = uv.ToArray();
        m.SetTriangles(t.ToArray(), 0);
        m.RecalculateNormals();
        return m;
    }

    static Mesh BuildPlane()
    {
        var m = new Mesh("Plane")
        {
            Vertices = [new(-5, 0, -5), new(5, 0, -5), new(-5, 0, 5), new(5, 0, 5)],
        };
        m.Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        m.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        m.RecalculateNormals();
        return m;
    }
}
