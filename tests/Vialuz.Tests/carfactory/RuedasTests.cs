/*
 * Checks the wheel meshes from `FabricaCarros.Rueda` and the `Orientar` step that turns triangles
 * outward. Sub-mesh 0 is the tyre, 1 the rim, hub and spokes, and 2 the inner disc. The tests go
 * through the vertex layout, the facing of the triangles, the left wheel as a mirror of the right,
 * and the cache that returns one mesh per size and side. Since that cache outlives a single test,
 * the sizes used here are chosen to stay apart from those of real cars.
 */
namespace Vialuz.Tests.Carfactory;

public class RuedasTests
{
    /// <summary>
    /// Tyre vertices: 28 segments need 29 rings because the first ring is repeated at the seam, and
    /// each ring has 8 profile points, giving 232.
    /// </summary>
    const int Llanta = 29 * 8;

    // A size no car type has, so that no other test's wheels are in the cache under this key.
    static Forma Medida(float radio = 0.41f, float ancho = 0.22f) => new() { radio = radio, anchoLlanta = ancho };

    [Fact]
    public void LaLlantaSigueSuPerfilDeOchoPuntos()
    {
        var f = Medida();
        float R = f.radio, w = f.anchoLlanta;
        var m = FabricaCarros.Rueda(f, derecha: true);
        Assert.Equal("rueda", m.Name);
        Assert.Equal(3, m.SubMeshCount);
        // The added terms follow the strips counted below: 29 * 2 for the rim, 13 * 2 for the hub,
        // 21 * 2 for the disc and 5 * 4 for the spokes. With the tyre that makes 378.
        Assert.Equal(Llanta + 58 + 26 + 42 + 20, m.VertexCount);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        (float x, float r)[] perfil =
        [
            (-w / 2, 0.66f * R), (-w / 2, 0.86f * R), (-0.42f * w, 0.97f * R), (-0.3f * w, R),
            (0.3f * w, R), (0.42f * w, 0.97f * R), (w / 2, 0.86f * R), (w / 2, 0.66f * R),
        ];
        for (int i = 0; i <= 28; i++)
            for (int k = 0; k < 8; k++)
            {
                // Vertices are stored ring by ring, so point k of ring i is at 8 * i + k. The
                // mirror test relies on a stable order as well.
                Vec3 p = m.Vertices[8 * i + k];
                Assert.Equal(perfil[k].x, p.X, 5);
                Assert.Equal(perfil[k].r, MathF.Sqrt(p.Y * p.Y + p.Z * p.Z), 5);
                // The angle starts at +Y and turns towards +Z, wrapped to 0..2π. Ring 28 lies on
                // ring 0 and wraps to 0, so a full turn is added to match its expected 2π.
                Assert.Equal(2 * MathF.PI * i / 28, (MathF.Atan2(p.Z, p.Y) + 2 * MathF.PI) % (2 * MathF.PI) + (i == 28 ? 2 * MathF.PI : 0), 3);
            }
        // Eight profile points leave 7 strips, each with 28 quads of 6 indices: 1176.
        Assert.Equal(28 * 7 * 6, m.GetTriangles(0).Length);
        Assert.Equal((28 + 12 + 5) * 6, m.GetTriangles(1).Length);
        Assert.Equal(20 * 6, m.GetTriangles(2).Length);
        // Rim, hub, spokes and inner disc sit inside the tyre's outer edge by their depths.
        var xCara = m.GetTriangles(1).Select(i => m.Vertices[i].X).Distinct().Order().ToArray();
        // Exactly three depths may appear. `Distinct` compares floats exactly, so each part must
        // be perfectly flat; the tolerance only covers the rounding of the expected values. For a
        // width of 0.22 they are 0.08, 0.085 and 0.09.
        Assert.Equal([w / 2 - 0.03f, w / 2 - 0.025f, w / 2 - 0.02f], xCara, new Cerca());
        Assert.All(m.GetTriangles(2), i => Assert.Equal(w / 2 - 0.09f, m.Vertices[i].X, 5));
        Assert.Equal(new Vec3(w, 2 * R, 2 * R).X, m.Bounds.Size.X, 4);
        Assert.Equal(2 * R, m.Bounds.Size.Y, 3);
        Assert.Equal(Vec3.Zero.Y, m.Bounds.Center.Y, 4);
    }

    sealed class Cerca : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(float x) => 0;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LasCarasMiranAfueraDelEjeYHaciaElLadoDeFuera(bool derecha)
    {
        var m = FabricaCarros.Rueda(Medida(0.37f, 0.21f), derecha);
        var v = m.Vertices;
        float afuera = derecha ? 1 : -1;
        for (int sub = 0; sub < 3; sub++)
        {
            var t = m.GetTriangles(sub);
            for (int i = 0; i < t.Length; i += 3)
            {
                Vec3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
                // The cross product gives the facing from the winding order, independently of the
                // stored normals. Its length is twice the area, so near-zero triangles have no
                // usable direction and are skipped.
                Vec3 n = Vec3.Cross(b - a, c - a);
                if (n.LengthSquared() < 1e-14f) continue; // the fans' centre slivers
                Vec3 g = (a + b + c) / 3;
                if (sub == 0)
                {
                    // Tread and shoulders face away from the axle; the flat side walls out of the tyre.
                    float radial = Vec3.Dot(n, new Vec3(0, g.Y, g.Z));
                    // A side wall's normal runs along the axle, leaving almost no radial part. The
                    // ratio of 1000 separates it from the sloped shoulders, which have both parts.
                    bool pared = MathF.Abs(n.X) > 1e3f * MathF.Abs(radial);
                    if (pared) Assert.True(n.X * g.X > 0, $"pared {i / 3}");
                    else Assert.True(radial > 0, $"llanta {i / 3}");
                }
                else Assert.True(n.X * afuera > 0 && MathF.Abs(n.Y) + MathF.Abs(n.Z) < 1e-5f, $"sub {sub} triángulo {i / 3}");
            }
        }
        // The spokes and hub face out of the car, so the smoothed normals of the face do too.
        var cara = m.GetTriangles(1);
        for (int i = 0; i < cara.Length; i += 3)
            if (Vec3.Cross(v[cara[i + 1]] - v[cara[i]], v[cara[i + 2]] - v[cara[i]]).LengthSquared() > 1e-14f)
                for (int j = 0; j < 3; j++) Assert.True(m.Normals[cara[i + j]].X * afuera > 0.99f);
    }

    [Fact]
    public void LaIzquierdaEsElEspejoDeLaDerecha()
    {
        var f = Medida(0.43f, 0.26f);
        var der = FabricaCarros.Rueda(f, true);
        var izq = FabricaCarros.Rueda(f, false);
        Assert.NotSame(der, izq);
        // Compared index by index, so the left wheel must keep the vertex order and negate only x.
        Assert.Equal(der.Vertices.Select(p => new Vec3(-p.X, p.Y, p.Z)), izq.Vertices);
        Assert.True(izq.Bounds.Center.X == -der.Bounds.Center.X);
        // Mirrored, each triangle keeps its corners but turns its winding.
        for (int s = 0; s < 3; s++)
        {
            var a = der.GetTriangles(s);
            var b = izq.GetTriangles(s);
            Assert.Equal(a.Length, b.Length);
            for (int i = 0; i < a.Length; i += 3)
            {
                Assert.Equal(a[i], b[i]);
                Vec3 p = der.Vertices[a[i]], q = der.Vertices[a[i + 1]], r = der.Vertices[a[i + 2]];
                if (Vec3.Cross(q - p, r - p).LengthSquared() < 1e-14f) continue; // the fans' centre slivers
                // Mirroring reverses the facing, so the last two corners swap: (a, b, c) on the
                // right becomes (a, c, b) on the left.
                Assert.Equal((a[i + 1], a[i + 2]), (b[i + 2], b[i + 1]));
            }
        }
    }

    [Fact]
    public void LaMismaMedidaYLadoDanLaMismaMalla()
    {
        var f = Medida(0.29f, 0.18f);
        var a = FabricaCarros.Rueda(f, true);
        // A new `Forma` with equal numbers still hits the cache, so the key is the values and not
        // the instance. Side, width and radius each have to lead to a different mesh.
        Assert.Same(a, FabricaCarros.Rueda(Medida(0.29f, 0.18f), true));
        Assert.NotSame(a, FabricaCarros.Rueda(f, false));
        Assert.NotSame(a, FabricaCarros.Rueda(Medida(0.29f, 0.19f), true));
        Assert.NotSame(a, FabricaCarros.Rueda(Medida(0.3f, 0.18f), true));

        FormaDe(Tipo.Hatch, out var hatch);
        FormaDe(Tipo.Taxi, out var taxi);
        // Both types have radius 0.3 and tyre width 0.19, so they share wheels even though their
        // records differ.
        Assert.Same(FabricaCarros.Rueda(hatch, true), FabricaCarros.Rueda(taxi, true));
        Assert.Same(FabricaCarros.Rueda(hatch, false), FabricaCarros.Rueda(taxi, false));
        FormaDe(Tipo.Deportivo, out var deportivo);
        FormaDe(Tipo.GT, out var gt);
        Assert.NotSame(FabricaCarros.Rueda(deportivo, true), FabricaCarros.Rueda(gt, true));
    }

    static void FormaDe(Tipo t, out Forma f) => f = FabricaCarros.FormaDe(t);

    [Fact]
    public void OrientarSoloGiraLosTriangulosAlReves()
    {
        var m = new Mesh("prueba");
        m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 5), new(1, 0, 5), new(0, 1, 5)];
        // The first faces +z, the second −z; both should face +z.
        m.SubMeshCount = 2;
        m.SetTriangles([0, 2, 1, 3, 4, 5], 1);
        m.SetTriangles([0, 1, 2], 0);
        var antes = m.Vertices.ToArray();
        // Only sub-mesh 1 is handled. Its triangle (0, 2, 1) already faces -Z and stays, while (3,
        // 4, 5) faces +Z and becomes (3, 5, 4). Flipping swaps indices and moves no vertex.
        FabricaCarros.Orientar(m, 1, _ => -Vec3.UnitZ);
        Assert.Equal([0, 2, 1, 3, 5, 4], m.GetTriangles(1));
        Assert.Equal([0, 1, 2], m.GetTriangles(0));
        Assert.Equal(antes, m.Vertices);
        // The outward direction is asked at each triangle's centre.
        var vistos = new List<Vec3>();
        // Asking for +Z now flips both triangles. The callback runs once per triangle in index
        // order, and the first centre is (0 + 1 + 0) / 3 = 1/3 in x and y.
        FabricaCarros.Orientar(m, 1, g => { vistos.Add(g); return Vec3.UnitZ; });
        Assert.Equal([0, 1, 2, 3, 4, 5], m.GetTriangles(1));
        Assert.Equal([new Vec3(1 / 3f, 1 / 3f, 0), new Vec3(1 / 3f, 1 / 3f, 5)], vistos);
    }
}
