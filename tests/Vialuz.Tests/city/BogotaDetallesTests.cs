/*
 * Checks lamps, trees, traffic lights and street meshes on the city that BogotaSolida builds once
 * for the class. The tests only read that shared world: they compare its counters with its lists
 * and child objects, and measure the generated meshes. Tree positions are also tested against
 * building footprints read afresh from the map file.
 */
namespace Vialuz.Tests.City;

/// <summary>The street furniture and trees of the whole committed city.</summary>
[Collection("Mundo")]
public class BogotaDetallesTests : IClassFixture<BogotaSolida>
{
    readonly BogotaSolida b;
    /// <summary>
    /// xUnit creates a new instance for each test, so the fixture's physics world is made current
    /// again before each one.
    /// </summary>
    public BogotaDetallesTests(BogotaSolida b) { this.b = b; PhysicsWorld.MakeCurrent(b.Motor); }

    Mundo M => b.Mundo;

    [Fact]
    public void LaCiudadTieneSusPostesArbolesYSemaforosConSusColisores()
    {
        Assert.True(M.postes > 1000, $"{M.postes} lamps");
        Assert.True(M.arbolesCalle > 2000, $"{M.arbolesCalle} street trees");
        Assert.True(M.semaforos > 50, $"{M.semaforos} traffic lights");
        Assert.True(M.arbolesParque > 500 && M.arbolesCerro > 500, $"{M.arbolesParque} park and {M.arbolesCerro} hill pines");
        Assert.Equal(M.postes + M.arbolesCalle + M.semaforos, M.muebles.Count);
        // Every lamp and light has its capsule; trees only on major streets.
        var capsulas = M.GameObject.Children.Single(o => o.Name == "Postes y troncos").Children;
        // Lamps and lights account for postes + semaforos capsules; the extra 1 demands at least
        // one tree with a capsule.
        Assert.InRange(capsulas.Count, M.postes + M.semaforos + 1, M.postes + M.semaforos + M.arbolesCalle);
    }

    [Fact]
    public void UnLoteDeDetallesPorCeldaDe300Metros()
    {
        var lotes = M.GameObject.Children.Where(o => o.Name == "Detalles").ToList();
        var celdas = new HashSet<Vec2i>();
        foreach (var o in lotes)
        {
            var render = o.GetComponent<MeshRenderer>()!;
            Assert.InRange(render.Materials.Length, 1, Mundo.NSubDet);
            Assert.Equal(render.Materials.Length, render.Mesh!.SubMeshCount);
            var c = render.Mesh.Bounds.Center;
            // A batch spans its cell and a little past it (a sidewalk piece, a crown, a lamp's arm).
            Assert.True(render.Mesh.Bounds.Size.X < 300f + 40f && render.Mesh.Bounds.Size.Z < 300f + 40f, $"{render.Mesh.Bounds.Size}");
            // The overhang is small beside 300 m, so the centre of the bounds tells the cell.
            // Floor keeps negative cells apart: x = -20 gives -1, where a plain cast would give 0
            // and merge it with its neighbour.
            celdas.Add(new Vec2i((int)MathF.Floor(c.X / 300f), (int)MathF.Floor(c.Z / 300f)));
        }
        // The set drops repeats, so equal counts mean that no two batches share a cell.
        Assert.Equal(lotes.Count, celdas.Count);
        Assert.InRange(lotes.Count, 100, 17 * 17);
        // The pines merge into one object per 300 m cell too.
        Assert.InRange(M.GameObject.Children.Count(o => o.Name == "Arboles"), 20, 17 * 17);
    }

    [Fact]
    public void LosArbolesQuedanFueraDeLasCallesYDeLosEdificios()
    {
        // Footprints by 50 m cell, to find the few near each tree.
        var mapa = MapaBogota.Leer(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Mapas", "bogota.bytes")));
        var porCelda = new Dictionary<Vec2i, List<Vec2[]>>();
        foreach (var e in mapa.edifs)
        {
            Vec2 min = e.p[0], max = e.p[0];
            foreach (var q in e.p) { min = Vec2.Min(min, q); max = Vec2.Max(max, q); }
            // A footprint is listed in each cell its bounding box touches, ends included, so a
            // lookup needs only the tree's own cell. A box from x = 45 to x = 105 goes into
            // columns 0, 1 and 2.
            for (int x = (int)MathF.Floor(min.X / 50); x <= (int)MathF.Floor(max.X / 50); x++)
                for (int z = (int)MathF.Floor(min.Y / 50); z <= (int)MathF.Floor(max.Y / 50); z++)
                {
                    var k = new Vec2i(x, z);
                    if (!porCelda.TryGetValue(k, out var l)) porCelda[k] = l = new();
                    l.Add(e.p);
                }
        }
        // A cell without buildings has no entry and counts as outside.
        bool EnEdificio(Vec2 p) =>
            porCelda.TryGetValue(new Vec2i((int)MathF.Floor(p.X / 50), (int)MathF.Floor(p.Y / 50)), out var l) && l.Any(poly => Mundo.DentroPoligono(poly, p));

        int enCalle = 0, enEdificio = 0;
        string ejemplo = "";
        foreach (var (tipo, p) in M.muebles)
        {
            if (tipo != 1) continue;
            // A street tree stands on the sidewalk: never on any carriageway.
            if (M.ViaCercana(p.X, p.Z, 0f)) enCalle++;
            if (EnEdificio(new Vec2(p.X, p.Z))) { enEdificio++; if (ejemplo == "") ejemplo = $"street tree at {p}"; }
        }
        // Saved before the pines add to the same counter, so the failure message can tell the two
        // kinds apart.
        int callesEnEdificio = enEdificio;
        // Asking for 3.99 m leaves a centimetre for rounding in pines that stand right at the
        // limit.
        foreach (var p in M.pinos)
        {
            // Park and hill pines keep 4 m clear of every carriageway.
            if (M.ViaCercana(p.X, p.Z, 3.99f)) enCalle++;
            if (EnEdificio(new Vec2(p.X, p.Z))) enEdificio++;
        }
        Assert.Equal(0, enCalle);
        Assert.True(enEdificio == 0, $"{enEdificio} trees inside buildings ({callesEnEdificio} street trees), e.g. {ejemplo}");
    }

    [Fact]
    public void NingunaCintaDeCalleSeDobla()
    {
        int abajo = 0, total = 0;
        Vec3 donde = default;
        foreach (var o in M.GameObject.Children.Where(o => o.Name == "Calles"))
        {
            var malla = o.GetComponent<MeshRenderer>()!.Mesh!;
            var v = malla.Vertices;
            var t = malla.GetTriangles(0);
            for (int k = 0; k < t.Length; k += 3)
            {
                // The cross product points up or down with the winding, and its length is twice
                // the triangle's area. Edges (0,0,1) and (1,0,0) give Y = 1, facing up.
                Vec3 n = Vec3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);
                // Slivers below about half a square centimetre are skipped, since rounding decides
                // their direction.
                if (n.LengthSquared() < 1e-8f) continue;
                total++;
                // The increment runs only for a triangle facing down, and comparing the old value
                // with 0 keeps the first position.
                if (n.Y < 0f && abajo++ == 0) donde = v[t[k]];
            }
        }
        // Guards against passing because hardly any triangles were examined.
        Assert.True(total > 100000);
        Assert.True(abajo == 0, $"{abajo} street triangles face down, the first at {donde}");
    }
}
