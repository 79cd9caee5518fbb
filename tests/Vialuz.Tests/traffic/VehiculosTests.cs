namespace Vialuz.Tests.Traffic;

/// <summary>The traffic's models: what the manager and physics rely on, and the lorry's and motorbike's own pieces.</summary>
[Collection("Mundo")]
public class VehiculosTests
{
    static readonly Rgba Gris = Vialuz.Trafico.Colores[2];

    static Scene Escena() => new Engine(_ => { }).Scene;

    /// <summary>
    /// Every type is one object on the vehicle layer with a box collider and a kinematic,
    /// interpolated body of its model's mass; factory cars lose their driving model and keep the
    /// body's bounds (bottom raised 0.1 m) as their box.
    /// </summary>
    /// <summary>The narrow stretches are marked for the widest and longest box of each map's mix: none of its types is bigger, and one is that big.</summary>
    [Theory]
    [InlineData("bogota", new[] { 0, 1, 2, 4, 5, 6, 7, 8 })]
    [InlineData("montana", new[] { 0, 1, 2, 3 })]
    public void LosTramosAngostosSeMarcanParaElMayorDelMapa(string mapa, int[] tipos)
    {
        var (ancho, largo) = Vialuz.Trafico.Mayor(mapa);
        var cajas = tipos.Select(t => Vehiculos.Crear(Escena(), t, Gris).GetComponent<BoxCollider>()!.Size).ToList();
        Assert.All(cajas, c => Assert.True(c.X <= ancho + 0.005f && c.Z <= largo + 0.005f, $"a {c.X} × {c.Z} m box"));
        Assert.Equal(ancho, cajas.Max(c => c.X), 2);
        Assert.Equal(largo, cajas.Max(c => c.Z), 2);
    }

    [Theory]
    [InlineData(0, "Trafico", 1400f)]
    [InlineData(1, "Trafico", 1400f)]
    [InlineData(2, "Trafico", 1400f)]
    [InlineData(3, "Trafico", 9000f)]
    [InlineData(4, "Trafico", 1400f)]
    [InlineData(5, "Trafico", 12000f)]
    [InlineData(6, "Trafico", 12000f)]
    [InlineData(7, "Trafico", 6000f)]
    [InlineData(8, "Moto", 260f)]
    public void CadaTipoEsUnCuerpoCinematicoEnLaCapaDeVehiculos(int tipo, string nombre, float masa)
    {
        var o = Vehiculos.Crear(Escena(), tipo, Gris);
        Assert.Equal(nombre, o.Name);
        Assert.All(o.SelfAndDescendants(), x => Assert.Equal(Juego.Capa, x.Layer));
        Assert.Null(o.GetComponentInChildren<ModeloCarro>(includeInactive: true));
        var rb = o.GetComponent<Rigidbody>()!;
        Assert.True(rb.IsKinematic);
        Assert.Equal(RigidbodyInterpolation.Interpolate, rb.Interpolation);
        Assert.Equal(masa, rb.Mass);
        var caja = o.GetComponent<BoxCollider>()!;
        if (Vehiculos.TipoDeFabrica(tipo) is not null)
        {
            Assert.Equal(new Vec3(0f, 0.6f, 0f), rb.CenterOfMass);
            var b = o.FindChild("Carroceria")!.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
            Assert.Equal(b.Size.X, caja.Size.X, 4);
            Assert.Equal(b.Size.Z, caja.Size.Z, 4);
            Assert.Equal(b.Size.Y - 0.1f, caja.Size.Y, 4);
            Assert.Equal(b.Min.Y + 0.1f, caja.Center.Y - caja.Size.Y / 2f, 4);
            Assert.Equal(b.Center.Z, caja.Center.Z, 4);
            Assert.Equal(0f, caja.Center.X);
            Assert.Equal(Gris, o.FindChild("Carroceria")!.GetComponent<MeshRenderer>()!.Materials[0].Color);
        }
        else
        {
            var r = o.GetComponent<MeshRenderer>()!;
            Assert.Equal(3, r.Mesh!.SubMeshCount);
            Assert.Equal(Gris, r.Materials[0].Color);
            Assert.Same(Vehiculos.vidrio, r.Materials[1]);
            Assert.Same(Vehiculos.luces, r.Materials[2]);
            var ruedas = o.Children.Where(c => c.Name == "Rueda").ToList();
            Assert.Equal(tipo == 8 ? 2 : 4, ruedas.Count);
            // One wheel mesh per vehicle, shared by its wheels.
            Assert.Single(ruedas.Select(w => w.GetComponent<MeshRenderer>()!.Mesh).Distinct());
            Assert.All(ruedas, w => Assert.Same(Vehiculos.llanta, w.GetComponent<MeshRenderer>()!.Material));
        }
    }

    /// <summary>The lorry: 72 vertices from its two boxes, cab and lamps before faceting, every triangle its own after, all faces outward.</summary>
    [Fact]
    public void ElCamionTieneSusPiezasYCadaCaraPlana()
    {
        var v = new List<Vec3>();
        var t0 = new List<int>(); var t1 = new List<int>(); var t2 = new List<int>();
        Vehiculos.Caja(v, t0, new Vec3(0f, 0.8375f, 0f), new Vec3(2.45f, 0.925f, 8f), 0.18f);
        Assert.Equal(16, v.Count);
        Vehiculos.Cabina(v, t1, 2.24f, 4f, 1.3f, 3.3f, 2.205f, 0.1f);
        Assert.Equal(24, v.Count);
        Vehiculos.Caja(v, t0, new Vec3(0f, 2.4f, -0.96f), new Vec3(2.45f, 2.2f, 5.92f), 0.05f);
        Vehiculos.Caja(v, t2, new Vec3(-0.8085f, 1.12f, 4f), new Vec3(0.4f, 0.12f, 0.04f), 0f);
        Vehiculos.Caja(v, t2, new Vec3(0.8085f, 1.12f, 4f), new Vec3(0.4f, 0.12f, 0.04f), 0f);
        Assert.Equal(16 + 8 + 16 + 16 + 16, v.Count);

        var o = Vehiculos.Crear(Escena(), 3, Gris);
        var m = o.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(IndexFormat.UInt32, m.IndexFormat);
        Assert.Equal(m.TriangleIndexCount, m.VertexCount);
        Assert.Equal(t0.Count, m.GetTriangles(0).Length);
        Assert.Equal(t1.Count, m.GetTriangles(1).Length);
        Assert.Equal(t2.Count, m.GetTriangles(2).Length);
        var usados = new HashSet<int>();
        for (int s = 0; s < 3; s++) foreach (int i in m.GetTriangles(s)) Assert.True(usados.Add(i));
        // Flat: a triangle's three normals are its face's.
        var tris = m.GetTriangles(0);
        for (int k = 0; k < tris.Length; k += 3)
        {
            Vec3 a = m.Vertices[tris[k]], b = m.Vertices[tris[k + 1]], c = m.Vertices[tris[k + 2]];
            Vec3 n = Vec3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-10f) continue;
            n = Vec3.Normalize(n);
            Assert.True(Vec3.Dot(n, m.Normals[tris[k]]) > 0.999f);
        }
        Assert.Equal(new Vec3(0f, 1.8375f, 0f), o.GetComponent<BoxCollider>()!.Center);
        Assert.Equal(new Vec3(2.45f, 2.925f, 8f), o.GetComponent<BoxCollider>()!.Size);
        var ruedas = o.Children.Where(c => c.Name == "Rueda").Select(c => c.Transform.LocalPosition).ToList();
        Assert.Contains(new Vec3(-1.105f, 0.5f, 2.56f), ruedas);
        Assert.Contains(new Vec3(1.105f, 0.5f, -2.56f), ruedas);
    }

    /// <summary>Every face of a box, a cab and a wheel faces away from the piece's middle; a bevel past a quarter of the width is that quarter.</summary>
    [Theory]
    [InlineData(0.18f, 2.45f, 8f, 0.18f)]
    [InlineData(1f, 2f, 6f, 0.5f)]
    [InlineData(0f, 0.4f, 0.04f, 0f)]
    public void LasPiezasMiranHaciaAfuera(float bisel, float ancho, float largo, float esperado)
    {
        var v = new List<Vec3>();
        var t = new List<int>();
        Vehiculos.Caja(v, t, new Vec3(1f, 2f, 3f), new Vec3(ancho, 1f, largo), bisel);
        Assert.Equal(1f + esperado - ancho / 2f, v[0].X, 5);
        Assert.Equal(1f + ancho / 2f, v[2].X, 5);
        Assert.Equal(3f + esperado - largo / 2f, v[2].Z, 5);
        Afuera(v, t, new Vec3(1f, 2f, 3f));

        var cv = new List<Vec3>();
        var ct = new List<int>();
        Vehiculos.Cabina(cv, ct, 2.24f, 4f, 1.3f, 3.3f, 2.205f, 0.1f);
        Afuera(cv, ct, new Vec3(0f, 2f, 3.1f));

        var r = Vehiculos.Rueda(0.5f, 0.4f);
        Assert.Equal(28, r.VertexCount);
        Afuera(r.Vertices.ToList(), r.GetTriangles(0).ToList(), Vec3.Zero);
    }

    static void Afuera(List<Vec3> v, List<int> t, Vec3 medio)
    {
        for (int k = 0; k < t.Count; k += 3)
        {
            Vec3 a = v[t[k]], b = v[t[k + 1]], c = v[t[k + 2]];
            Vec3 n = Vec3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-10f) continue;
            Assert.True(Vec3.Dot(n, (a + b + c) / 3f - medio) > 0f, $"triangle {k / 3} faces inward");
        }
    }

    /// <summary>The rider and helmet take the shared glass and lamp materials, dark and pale whatever the paint.</summary>
    [Fact]
    public void ElMotociclistaNoTomaLaPintura()
    {
        var o = Vehiculos.Crear(Escena(), 8, Vialuz.Trafico.Colores[7]);
        var r = o.GetComponent<MeshRenderer>()!;
        Assert.Equal(3, r.Mesh!.SubMeshCount);
        Assert.Equal(Vialuz.Trafico.Colores[7], r.Materials[0].Color);
        Assert.Equal(0.8f, r.Materials[0].Glossiness);
        Assert.Equal(new Rgba(0.05f, 0.07f, 0.09f, 1f), r.Materials[1].Color);
        Assert.Equal(new Rgba(0.9f, 0.9f, 0.85f, 1f), r.Materials[2].Color);
        // Rider and helmet sit above the frame.
        Assert.True(r.Mesh.GetTriangles(1).Min(i => r.Mesh.Vertices[i].Y) > 0.7f);
        Assert.True(r.Mesh.GetTriangles(2).Max(i => r.Mesh.Vertices[i].Y) > 1.7f);
    }

    /// <summary>
    /// Knocked loose and come to rest on flat ground, a vehicle stands on its wheels: their
    /// bottom at the ground, not sunk into it (the body's box ends above them).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(7)]
    public void SueltoQuedaSobreSusRuedas(int tipo)
    {
        var motor = Vialuz.Tests.Plataforma.Banco.Motor();
        PhysicsWorld.MakeCurrent(motor);
        var suelo = Vialuz.Tests.Plataforma.Banco.Caja(motor, new Vec3(0f, -0.5f, 0f), new Vec3(40f, 1f, 40f), nombre: "suelo");
        suelo.IsKinematic = true;
        var o = Vehiculos.Crear(motor.Scene, tipo, Gris);
        var rb = o.GetComponent<Rigidbody>()!;
        float ruedas = o.SelfAndDescendants().Select(x => x.GetComponent<MeshRenderer>()).Where(r => r?.Mesh != null).Min(r => r!.WorldBounds.Min.Y);
        rb.Teleport(new Vec3(0f, 0.5f, 0f), Quat.Identity);
        rb.IsKinematic = false;
        Vialuz.Tests.Plataforma.Banco.Pasos(motor, 300);
        Assert.True(Vec3.Transform(Vec3.UnitY, rb.Rotation).Y > 0.99f, "it tipped over");
        Assert.InRange(rb.Position.Y + ruedas, -0.06f, 0.05f);
    }
}
