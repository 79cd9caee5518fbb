namespace Vialuz.Tests.City;

[Collection("Mundo")]
public class DetallesBogotaTests : IDisposable
{
    readonly float tamAntes = Mundo.Tam;
    public void Dispose() => Mundo.Tam = tamAntes;

    // The small city's ground is flat at 20 m; streets stand 0.45 m above it, sidewalks 0.16 m above that.
    const float Calle = 20.45f, Anden = Calle + 0.16f;

    static (Mundo m, List<string> log) Armar(params ViaB[] calles)
    {
        var m = CiudadPequena.Con([.. calles]);
        foreach (var _ in calles) m.unaVia.Add(false);
        var log = new List<string>();
        m.Engine.Log.Sink = log.Add;
        m.CallesBogota();
        m.DetallesBogota();
        return (m, log);
    }

    static List<GameObject> Capsulas(Mundo m) =>
        m.GameObject.Children.Single(o => o.Name == "Postes y troncos").Children.ToList();

    [Fact]
    public void LosTresMueblesTienenSusPiezasYCadaCaraMiraHaciaAfuera()
    {
        var arbol = Mundo.ArbolRedondo();
        Assert.Equal(2, arbol.SubMeshCount);
        Assert.Equal(16 + 54 + 40, arbol.VertexCount);
        Assert.Equal(14 * 3, arbol.GetTriangles(0).Length);
        Assert.Equal((80 + 56) * 3, arbol.GetTriangles(1).Length);
        Afuera(arbol, 0, p => new Vec3(p.X, 0, p.Z));
        Afuera(arbol, 1, p => p - new Vec3(0, 4.4f, 0));

        foreach (var (malla, subs, vertices, triangulos) in new[] { (Mundo.Poste(), 2, 24, 36), (Mundo.Semaforo(), 4, 40, 60) })
        {
            Assert.Equal(subs, malla.SubMeshCount);
            Assert.Equal(vertices, malla.VertexCount);
            Assert.Equal(triangulos * 3, malla.TriangleIndexCount);
            for (int s = 0; s < subs; s++)
                Afuera(malla, s, null);
        }
        // The traffic light's red lamp is above its green one, both at the end of the 3.2 m arm.
        var luz = Mundo.Semaforo();
        float Alto(int sub) => luz.GetTriangles(sub).Average(i => luz.Vertices[i].Y);
        Assert.True(Alto(2) > Alto(3));
        Assert.All(luz.GetTriangles(2), i => Assert.InRange(luz.Vertices[i].Z, 2.8f, 3.2f));
    }

    /// <summary>Every triangle's normal points along <paramref name="dir"/> of its centroid, or away from its box's centre.</summary>
    static void Afuera(Mesh m, int sub, Func<Vec3, Vec3>? dir)
    {
        var t = m.GetTriangles(sub);
        var v = m.Vertices;
        for (int k = 0; k < t.Length; k += 3)
        {
            Vec3 a = v[t[k]], b = v[t[k + 1]], c = v[t[k + 2]];
            Vec3 centro = (a + b + c) / 3f;
            Vec3 o;
            if (dir != null) o = dir(centro);
            else
            {
                int b0 = t[k] / 8 * 8;
                o = centro - Enumerable.Range(b0, 8).Aggregate(Vec3.Zero, (s, i) => s + v[i]) / 8f;
            }
            Vec3 n = Vec3.Cross(b - a, c - a);
            // Degenerate seam triangles have no facing.
            if (n.LengthSquared() < 1e-10f) continue;
            Assert.True(Vec3.Dot(n, o) >= 0f, $"triangle {k / 3} of sub-mesh {sub} faces inwards");
        }
    }

    [Theory]
    // Two lanes: a two-way street gets only its double yellow line; one-way, one dashed line in the middle.
    [InlineData(7f, false, "-0.1 1 -|0.1 1 -")]
    [InlineData(7f, true, "0 2 d")]
    // One lane is one-way whatever the file says, and has no marks.
    [InlineData(3f, false, "")]
    // Four lanes two-way: yellow plus dashed lines 3.2 m out each side.
    [InlineData(13.4f, false, "-0.1 1 -|0.1 1 -|3.2 2 d|-3.2 2 d")]
    // Four lanes one-way split evenly across 14 m.
    [InlineData(14f, true, "-3.5 2 d|0 2 d|3.5 2 d")]
    public void MarcasPorCarriles(float ancho, bool unaVia, string esperado)
    {
        var marcas = Mundo.Marcas(ancho, unaVia);
        string dicho = string.Join("|", marcas.Select(m => FormattableString.Invariant($"{MathF.Round(m.offset, 3)} {m.slot} {(m.trazo ? "d" : "-")}")));
        Assert.Equal(esperado, dicho);
    }

    [Fact]
    public void PostesCada34MetrosJuntoAlBordilloYArbolesEnElAndenEntreEllos()
    {
        // A 300 m major street 10 m wide heading east; its right side is south (−z).
        var (m, log) = Armar(new ViaB(1, 10f, "Calle 1", [new Vec2(-150, 3), new Vec2(150, 3)]));
        var postes = m.muebles.Where(x => x.tipo == 0).Select(x => x.p).ToList();
        var arboles = m.muebles.Where(x => x.tipo == 1).Select(x => x.p).ToList();
        Assert.Equal(m.postes, postes.Count);
        Assert.Equal(m.arbolesCalle, arboles.Count);
        foreach (int lado in new[] { -1, 1 })
        {
            // Left of the direction of travel is +z.
            var deLado = postes.Where(p => MathF.Sign(p.Z - 3) == -lado).OrderBy(p => p.X).ToList();
            // The first is due at 10.2 m: the sample at 12 m.
            Assert.Equal(-138f, deLado[0].X, 3);
            for (int k = 1; k < deLado.Count; k++) Assert.InRange(deLado[k].X - deLado[k - 1].X, 34f, 37f);
            Assert.All(deLado, p => Assert.Equal(5.5f, MathF.Abs(p.Z - 3), 3));
            Assert.All(deLado, p => Assert.Equal(Anden, p.Y, 3));
            Assert.True(deLado.Count >= 8);

            var filas = arboles.Where(p => MathF.Sign(p.Z - 3) == -lado).OrderBy(p => p.X).ToList();
            Assert.All(filas, p => Assert.Equal(6.95f, MathF.Abs(p.Z - 3), 3));
            // 17 m × 0.8–1.2, rounded up to a 3 m sample, and one more sample where a lamp took the spot.
            for (int k = 1; k < filas.Count; k++) Assert.InRange(filas[k].X - filas[k - 1].X, 17f * 0.8f - 0.01f, 17f * 1.2f + 6.01f);
            // No tree stands on a lamp's sample.
            Assert.All(filas, t => Assert.DoesNotContain(deLado, p => MathF.Abs(p.X - t.X) < 0.01f));
        }
        // Left starts with a tree at once, right half a gap later (8.5 m: the sample at 9 m).
        Assert.Equal(-150f, arboles.Where(p => p.Z > 3).Min(p => p.X), 3);
        Assert.Equal(-141f, arboles.Where(p => p.Z < 3).Min(p => p.X), 3);
        // Nothing within 45 m of the map's edge (the map is 400 m: |x| ≤ 155).
        Assert.All(m.muebles, x => Assert.InRange(x.p.X, -155f, 155f));

        // Lamps are 6 m capsules of 0.12 m, trees on major streets 3 m capsules a quarter of their scale.
        var capsulas = Capsulas(m);
        Assert.Equal(postes.Count + arboles.Count, capsulas.Count);
        var cortas = capsulas.Select(c => c.GetComponent<CapsuleCollider>()!).ToList();
        Assert.Equal(postes.Count, cortas.Count(c => c.Height == 6f && c.Radius == 0.12f));
        Assert.All(cortas.Where(c => c.Height == 3f), c => Assert.InRange(c.Radius, 0.8f * 0.25f, 1.3f * 0.25f));
        Assert.All(capsulas, c => Assert.True(c.IsStatic && c.Name == "c"));

        Assert.Equal($"[Mundo] detalles de Bogotá: {arboles.Count} árboles, {postes.Count} postes, 0 semáforos", Assert.Single(log));
    }

    [Fact]
    public void EnCallesMenoresPocosArbolesYNingunPoste()
    {
        var (m, _) = Armar(new ViaB(4, 7f, "Carrera 9", [new Vec2(-150, 0), new Vec2(150, 0)]));
        Assert.Equal(0, m.postes);
        // A due tree every 24–36 m a side, and only one in five is planted.
        Assert.InRange(m.arbolesCalle, 1, 8);
        // Minor streets' trees have no capsules.
        Assert.Empty(Capsulas(m));
    }

    [Theory]
    // Two 8 m avenues crossing: every diagonal corner stands on the sidewalk.
    [InlineData(8f, "Calle 1", "Carrera 1", 0f, 4)]
    // 14 m wide, the diagonal corners 9.84 m out land on asphalt: none.
    [InlineData(14f, "Calle 1", "Carrera 1", 0f, 0)]
    // The same street split in two records is no crossing.
    [InlineData(8f, "Calle 1", "Calle 1", 0f, 0)]
    // A shared vertex off by more than 0.1 m is no crossing either.
    [InlineData(8f, "Calle 1", "Carrera 1", 0.2f, 0)]
    public void SemaforosEnLasEsquinasDeLosCrucesDeAvenidas(float ancho, string a, string b, float desvio, int luces)
    {
        var (m, log) = Armar(
            new ViaB(1, ancho, a, [new Vec2(-100, 0), new Vec2(0, 0), new Vec2(100, 0)]),
            new ViaB(2, ancho, b, [new Vec2(desvio, -100), new Vec2(desvio, 0), new Vec2(desvio, 100)]));
        var semaforos = m.muebles.Where(x => x.tipo == 2).Select(x => x.p).ToList();
        Assert.Equal(luces, semaforos.Count);
        Assert.Equal(luces, m.semaforos);
        float r = (ancho * 0.5f + 1.2f) * 1.2f;
        foreach (var p in semaforos)
        {
            Assert.Equal(r, new Vec2(p.X, p.Z).Length(), 3);
            Assert.Equal(MathF.Abs(p.X), MathF.Abs(p.Z), 3);
            Assert.Equal(Anden, p.Y, 3);
        }
        Assert.Equal(luces, Capsulas(m).Count(c => c.GetComponent<CapsuleCollider>()!.Height == 4f));
        Assert.EndsWith($"{luces} semáforos", Assert.Single(log));
    }

    [Fact]
    public void UnaCalleDeServicioNoTieneNadaPeroCortaLasAcerasDeLasOtras()
    {
        var (m, _) = Armar(
            new ViaB(1, 10f, "Calle 1", [new Vec2(10, 60), new Vec2(140, 60)]),
            new ViaB(5, 4f, "", [new Vec2(60, 10), new Vec2(60, 130)]));
        // Nothing belongs to the service lane: no furniture stands along it away from the avenue.
        Assert.All(m.muebles, x => Assert.True(MathF.Abs(x.p.Z - 60f) < 8f, $"{x.p}"));
        var detalles = Assert.Single(m.GameObject.Children, o => o.Name == "Detalles");
        var choque = detalles.GetComponent<MeshCollider>()!.SharedMesh!;
        // The avenue's sidewalks stop short of the lane: no solid sidewalk within its half-width.
        Assert.DoesNotContain(choque.Vertices, v => MathF.Abs(v.X - 60f) < 2f);
        Assert.Contains(choque.Vertices, v => MathF.Abs(v.X - 60f) < 12f);
        // No lamp or tree stands on it either.
        Assert.DoesNotContain(m.muebles, x => MathF.Abs(x.p.X - 60f) < 2f + 1.5f);
    }

    [Fact]
    public void UnLotePorCeldaDe300MetrosConSusMaterialesYSusAcerasSolidas()
    {
        // From x −150 to 150: cells −1 and 0 of 300 m.
        var (m, _) = Armar(new ViaB(0, 14f, "Avenida Calle 1", [new Vec2(-150, 10), new Vec2(150, 10)]));
        var lotes = m.GameObject.Children.Where(o => o.Name == "Detalles").ToList();
        Assert.Equal(2, lotes.Count);
        var celdas = new HashSet<int>();
        foreach (var o in lotes)
        {
            Assert.True(o.IsStatic);
            var render = o.GetComponent<MeshRenderer>()!;
            var malla = render.Mesh!;
            Assert.Equal("detalles", malla.Name);
            Assert.Equal(IndexFormat.UInt32, malla.IndexFormat);
            Assert.True(render.CastShadows);
            // Sidewalks, yellow and white paint, trunks, leaves, poles and lamp heads: the slots used, in order.
            Assert.Equal(["Acera", "Base", "Base", "Tronco", "Hojas", "Base", "Faro"], render.Materials.Select(x => x.Name));
            Assert.Equal(render.Materials.Length, malla.SubMeshCount);
            Assert.Equal(new Rgba(0.95f, 0.72f, 0.1f, 1f), render.Materials[1].Color);
            Assert.Equal(new Rgba(0.16f, 0.32f, 0.14f, 1f), render.Materials[4].Color);
            // Everything of the batch lies in its cell, give or take a crown or a sidewalk piece.
            var b = malla.Bounds;
            int celda = (int)MathF.Floor(b.Center.X / 300f);
            Assert.InRange(b.Min.X, celda * 300f - 6f, celda * 300f + 300f);
            Assert.InRange(b.Max.X, celda * 300f, celda * 300f + 306f);
            celdas.Add(celda);
            // The normals written with the pieces are the ones recomputing them gives.
            var copia = new Mesh { IndexFormat = IndexFormat.UInt32, Vertices = malla.Vertices };
            copia.SubMeshCount = malla.SubMeshCount;
            for (int k = 0; k < malla.SubMeshCount; k++) copia.SetTriangles(malla.GetTriangles(k), k, calculateBounds: false);
            copia.RecalculateNormals();
            for (int i = 0; i < malla.VertexCount; i++)
                Assert.True(Vec3.Distance(copia.Normals[i], malla.Normals[i]) < 1e-3f, $"vertex {i}: {malla.Normals[i]} vs {copia.Normals[i]}");
            // The solid sidewalks: tops 0.16 m above the street level, kerb faces down to 0.10 m
            // below, and backs that slope 1 in 4 for 3 m down into the ground behind.
            var choque = o.GetComponent<MeshCollider>()!.SharedMesh!;
            Assert.All(choque.Vertices, v => Assert.True(MathF.Abs(v.Y - Anden) < 0.001f || MathF.Abs(v.Y - (Calle - 0.10f)) < 0.001f
                || MathF.Abs(v.Y - (Anden - 0.75f)) < 0.001f && MathF.Abs(MathF.Abs(v.Z - 10f) - 13f) < 0.001f, $"{v}"));
            Assert.All(choque.Vertices, v => Assert.InRange(MathF.Abs(v.Z - 10f), 7f - 0.001f, 13f + 0.001f));
            // On flat ground the straight run is merged: far fewer solid pieces than drawn ones.
            Assert.True(choque.GetTriangles(0).Length * 4 <= malla.GetTriangles(0).Length);
        }
        Assert.Equal([-1, 0], celdas.Order());
        // A car driving into the kerb hits it: a ray along the street's edge at bumper height meets the face.
        m.Engine.Physics.Prepare();
        PhysicsWorld.MakeCurrent(m.Engine);
        Assert.True(Physics.Raycast(new Vec3(50f, Calle + 0.05f, 10f), Vec3.UnitZ, out var golpe, 10f));
        Assert.Equal(10f + 7f, golpe.Point.Z, 2);
        Assert.True(Physics.Raycast(new Vec3(50f, Anden + 1f, 10f + 8.5f), -Vec3.UnitY, out golpe, 3f));
        Assert.Equal(Anden, golpe.Point.Y, 2);
    }
    /// <summary>
    /// Where one street runs on into the next at an angle, the two meet on the cut that halves
    /// the angle: no wedge of bare ground, 0.45 m down, opens on the outside of the bend, in the
    /// asphalt or in the sidewalk beyond it.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(-45f)]
    [InlineData(70f)]
    public void DosCallesQueSeSiguenEnAnguloSeCierranSinCuna(float giro)
    {
        float a = giro * Mathx.Deg2Rad;
        Vec2 union = new(60, 80), sigue = union + new Vec2(MathF.Sin(a), MathF.Cos(a)) * 50f;
        var (m, _) = Armar(
            new ViaB(1, 10f, "Calle 1", [new Vec2(60, 20), union]),
            new ViaB(1, 10f, "Calle 1", [union, sigue]));
        m.Engine.Physics.Prepare();
        PhysicsWorld.MakeCurrent(m.Engine);
        var fallos = new List<string>();
        Vec2 da = new(0, 1), db = Vec2.Normalize(sigue - union);
        float vuelta = MathF.Sign(Cruz(da, db));
        for (int g = 0; g < 360; g += 5)
        {
            Vec2 d = new(MathF.Sin(g * Mathx.Deg2Rad), MathF.Cos(g * Mathx.Deg2Rad));
            // On the asphalt all round, and on the sidewalk ring on the outside of the bend (on
            // the inside each sidewalk stops short of the other street).
            bool afuera = MathF.Sign(Cruz(da, d)) == -vuelta && MathF.Sign(Cruz(db, d)) == -vuelta;
            foreach (float r in afuera ? new[] { 4f, 6.5f } : [4f])
            {
                Vec2 p = union + d * r;
                if (!Physics.Raycast(new Vec3(p.X, Anden + 2f, p.Y), -Vec3.UnitY, out var h, 5f)) { fallos.Add($"{g}° {r} m: nada"); continue; }
                string que = h.Collider!.GameObject.Name;
                bool bien = que == "Calles" && MathF.Abs(h.Point.Y - Calle) < 0.03f || que == "Detalles" && MathF.Abs(h.Point.Y - Anden) < 0.03f;
                if (!bien) fallos.Add($"{g}° {r} m: {que} a {h.Point.Y:0.00}");
            }
        }
        Assert.True(fallos.Count == 0, string.Join("\n", fallos));

        static float Cruz(Vec2 a, Vec2 b) => a.X * b.Y - a.Y * b.X;
    }
}
