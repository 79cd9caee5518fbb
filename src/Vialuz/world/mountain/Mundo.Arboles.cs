using System.Numerics;

namespace Vialuz;

// The pine forest of the mountain map.
public sealed partial class Mundo
{
    const int IntentosArboles = 12000;
    const int MaxArboles = 1800;
    const float TamGrupo = 300f;

    /// <summary>
    /// Scatters pines with <see cref="azar"/>, away from the town, the road, steep slopes and the
    /// tree line; one merged mesh per 300 m cell and a trunk capsule per tree.
    /// </summary>
    public void Arboles()
    {
        Mesh pino = Pino(out int subTronco);
        // Merging copies every vertex of an instance's mesh, so each part is instanced on its own:
        // 94 vertices a tree, not twice that.
        Mesh tronco0 = Parte(pino, subTronco), hojas0 = Parte(pino, 1 - subTronco);
        Material[] materiales = [Assets.LoadMaterial("Tronco"), Assets.LoadMaterial("Hojas")];
        var bosque = Scene.CreateObject("Bosque", GameObject);
        TerrainData datos = terreno!.Data!;

        var grupos = new Dictionary<Vec2i, List<Matrix4x4>>();
        var orden = new List<Vec2i>();
        float lado = Tam - 120f;
        int arboles = 0;
        for (int intento = 0; intento < IntentosArboles && arboles < MaxArboles; intento++)
        {
            float x = ((float)azar.NextDouble() - 0.5f) * lado;
            float z = ((float)azar.NextDouble() - 0.5f) * lado;

            if (MathF.Max(MathF.Abs(x), MathF.Abs(z)) < 410f) continue;
            if (Fbm(0.006f * x, 0.006f * z, 2) < 0.42f) continue;
            if (DistanciaVia(x, z, out _) < 16f) continue;
            float u = (x + Tam / 2f) / Tam, v = (z + Tam / 2f) / Tam;
            if (datos.GetSteepness(u, v) > 33f) continue;
            float h = datos.GetInterpolatedHeight(u, v);
            if (h > 200f) continue;

            float s = 0.8f + 0.7f * (float)azar.NextDouble();
            var celda = new Vec2i((int)MathF.Floor(x / TamGrupo), (int)MathF.Floor(z / TamGrupo));
            if (!grupos.TryGetValue(celda, out var grupo))
            {
                grupo = new List<Matrix4x4>();
                grupos.Add(celda, grupo);
                orden.Add(celda);
            }
            Quat giro = Mathx.Euler(0f, (float)azar.NextDouble() * 360f, 0f);
            // Sunk a little so the trunk never floats on a slope.
            Vec3 pie = new(x, h - 0.2f, z);
            Matrix4x4 colocacion = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(giro) * Matrix4x4.CreateTranslation(pie);
            grupo.Add(colocacion);

            var tronco = Scene.CreateObject("Tronco", bosque);
            tronco.Transform.Position = pie + new Vec3(0f, 2f * s, 0f);
            var capsula = tronco.AddComponent<CapsuleCollider>();
            capsula.Direction = 1;
            capsula.Radius = 0.35f * s;
            capsula.Height = 4f * s;
            arboles++;
        }

        PonerBosque(MallasBosque(grupos, orden, tronco0, hojas0), bosque, materiales);
    }

    /// <summary>Sub-mesh <paramref name="sub"/> of <paramref name="malla"/> as a mesh of only the vertices it uses.</summary>
    static Mesh Parte(Mesh malla, int sub)
    {
        int[] tri = malla.GetTriangles(sub);
        int[] usados = tri.Distinct().Order().ToArray();
        var nuevo = new Dictionary<int, int>(usados.Length);
        for (int i = 0; i < usados.Length; i++) nuevo[usados[i]] = i;
        var parte = new Mesh(malla.Name + sub)
        {
            Vertices = usados.Select(i => malla.Vertices[i]).ToArray(),
            Normals = usados.Select(i => malla.Normals[i]).ToArray(),
        };
        parte.SetTriangles(tri.Select(i => nuevo[i]).ToArray(), 0);
        return parte;
    }

    /// <summary>
    /// A pine of open cones: a trunk (sub-mesh <paramref name="subTronco"/>, 0) and four stacked
    /// foliage cones (sub-mesh 1), 12.2 m tall at scale 1.
    /// </summary>
    public static Mesh Pino(out int subTronco)
    {
        var vertices = new List<Vec3>();
        var tronco = new List<int>();
        var hojas = new List<int>();

        Cono(tronco, 0f, 3f, 0.3f, 0.2f, 7);
        Cono(hojas, 2f, 6.5f, 2.6f, 0.05f, 9);
        Cono(hojas, 4f, 8.6f, 2.1f, 0.05f, 9);
        Cono(hojas, 6f, 10.5f, 1.6f, 0.05f, 9);
        Cono(hojas, 8f, 12.2f, 1.1f, 0.02f, 8);

        subTronco = 0;
        var malla = new Mesh("Pino") { Vertices = vertices.ToArray() };
        malla.SubMeshCount = 2;
        malla.SetTriangles(tronco, 0);
        malla.SetTriangles(hojas, 1);
        malla.RecalculateNormals();
        return malla;

        // An open frustum around the vertical axis, its faces outwards; the seam vertex repeats.
        void Cono(List<int> t, float y0, float y1, float r0, float r1, int lados)
        {
            int primero = vertices.Count;
            for (int i = 0; i <= lados; i++)
            {
                float th = 2f * MathF.PI * i / lados;
                float c = MathF.Cos(th), sn = MathF.Sin(th);
                vertices.Add(new Vec3(r0 * c, y0, r0 * sn));
                vertices.Add(new Vec3(r1 * c, y1, r1 * sn));
            }
            for (int i = 0; i < lados; i++)
            {
                int s = primero + 2 * i;
                t.Add(s); t.Add(s + 1); t.Add(s + 2);
                t.Add(s + 2); t.Add(s + 1); t.Add(s + 3);
            }
        }
    }
}
