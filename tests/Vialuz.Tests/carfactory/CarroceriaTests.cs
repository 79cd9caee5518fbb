/*
 * Checks the car-body meshes that FabricaCarros.Carroceria builds from the proportions FormaDe
 * gives for each Tipo. The tests read the finished mesh by vertex position in its arrays: first
 * the tube of rings, then two end caps, then the boxes for lights, plates, mirrors and trim.
 * Helpers turn that layout into lookups, from a triangle to its sub-mesh and from a box to its
 * sub-mesh and centre. The tests then compare counts, materials, positions and facing with rules
 * worked out again here from the same proportions. So a change to the generator's layout, zone
 * limits or box order has to be matched here.
 */
namespace Vialuz.Tests.Carfactory;

/// <summary>
/// Point k of ring s is vertex N * s + k. Ring 0 is the front end at +Z and ring 95 the back.
/// Within a ring, point 0 is the bottom centre, points 1 to 8 climb the right side (X &gt; 0), 9 is
/// the roof centre and 10 to 17 come down the left.
/// </summary>
public class CarroceriaTests
{
    /// <summary>
    /// The tube takes vertices 0 to 1727 (96 rings of 18). Each cap takes 19, a centre and its own
    /// copy of the ring, so the boxes start at 1766. A box takes 24, four for each of its six
    /// faces.
    /// </summary>
    const int N = 18, S = 96, Tubo = S * N, Tapas = 2 * 19, Caja = 24;
    /// <summary>
    /// Names for failure messages, indexed by sub-mesh number, so the order must follow
    /// FabricaCarros' constants. The columns of the box table further down use the same order.
    /// </summary>
    static readonly string[] Subs = ["Pintura", "Vidrio", "Plastico", "Faro", "Stop", "Placa", "Cromo"];

    /// <summary>
    /// Built from the enum, so a new type enters these theories by itself; the box-count table
    /// needs its row added by hand.
    /// </summary>
    public static TheoryData<Tipo> Tipos => new(Enum.GetValues<Tipo>());

    /// <summary>Sub-mesh of every triangle, by its three corners in any order.</summary>
    static Dictionary<(int, int, int), int> SubDe(Mesh m)
    {
        // A triangle found in two sub-meshes would keep the later one. Looking up a triangle the
        // mesh lacks throws, so the tests that index this map also check how each quad is cut.
        var r = new Dictionary<(int, int, int), int>();
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var t = m.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3) r[Clave(t[i], t[i + 1], t[i + 2])] = s;
        }
        return r;
    }

    /// <summary>
    /// Sorting the corners makes the key independent of winding and of the starting corner: (7, 3,
    /// 5) and (5, 7, 3) both give (3, 5, 7). Tests that care about facing must get the stored order
    /// back through Triangulo.
    /// </summary>
    static (int, int, int) Clave(int a, int b, int c)
    {
        Span<int> x = [a, b, c];
        x.Sort();
        return (x[0], x[1], x[2]);
    }

    /// <summary>
    /// Folds the left side onto the right, so mirrored points share a number: point 12 gives 6, as
    /// point 6 does, and point 17 gives 1. Valid for k from 0 to 17.
    /// </summary>
    static int Perfil(int k) => k < 10 ? k : 18 - k;

    /// <summary>Boxes: the sub-mesh and centre of each 24-vertex group after the caps.</summary>
    static List<(int sub, Vec3 centro)> Cajas(Mesh m)
    {
        // Vertices are not shared between boxes, so the sub-mesh of a box's first vertex stands
        // for the whole box.
        var subDeVertice = new Dictionary<int, int>();
        for (int s = 0; s < m.SubMeshCount; s++)
            foreach (int i in m.GetTriangles(s)) subDeVertice[i] = s;
        var r = new List<(int, Vec3)>();
        for (int i = Tubo + Tapas; i < m.VertexCount; i += Caja)
        {
            // Each corner appears three times among the 24 vertices, once per face that meets
            // there, so their plain mean is the box centre.
            Vec3 c = Vec3.Zero;
            for (int j = 0; j < Caja; j++) c += m.Vertices[i + j];
            r.Add((subDeVertice[i], c / Caja));
        }
        return r;
    }

    [Theory]
    [MemberData(nameof(Tipos))]
    public void EsUnTuboDe96AnillosDe18ConDosTapasYSieteSubmallas(Tipo tipo)
    {
        var f = FabricaCarros.FormaDe(tipo);
        var m = FabricaCarros.Carroceria(f);
        // Eleven boxes are common to all types. The spoiler option brings five more, the taxi sign
        // one and the bus option one, so a sports car with a spoiler has 16.
        int cajas = 11 + (f.aleron ? 5 : 0) + (f.letreroTaxi ? 1 : 0) + (f.ventanasBus ? 1 : 0);
        Assert.Equal("carroceria", m.Name);
        Assert.Equal(7, m.SubMeshCount);
        Assert.Equal(IndexFormat.UInt16, m.IndexFormat);
        Assert.Equal(Tubo + Tapas + Caja * cajas, m.VertexCount);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uv.Length);
        // 95 strips of 18 quads, two triangles each, then an 18-triangle fan per cap and 12
        // triangles per box, all times three indices.
        Assert.Equal(95 * N * 2 * 3 + 2 * N * 3 + cajas * 12 * 3, m.TriangleIndexCount);

        var v = m.Vertices;
        float L = f.largo;
        for (int s = 0; s < S; s++)
        {
            // Rings are evenly spaced from +L/2 to -L/2. The same fraction s / 95 is the V
            // coordinate, while U is the folded profile number over 10, so both sides get the same
            // U.
            float z = L / 2 - s / 95f * L;
            for (int k = 0; k < N; k++)
            {
                Assert.Equal(z, v[N * s + k].Z, 4);
                Assert.Equal(s / 95f, m.Uv[N * s + k].Y, 5);
                Assert.Equal(Perfil(k) / 10f, m.Uv[N * s + k].X, 5);
            }
            Assert.Equal(0f, v[N * s].X);
            Assert.Equal(0f, v[N * s + 9].X);
            Assert.True(v[N * s + 9].Y > v[N * s].Y, "el techo va por encima del fondo");
            for (int k = 1; k <= 8; k++)
            {
                // Compared without tolerance: the left half must be an exact mirror of the right,
                // not just close to it.
                Assert.Equal(-v[N * s + k].X, v[N * s + 18 - k].X);
                Assert.Equal(v[N * s + k].Y, v[N * s + 18 - k].Y);
                Assert.True(v[N * s + k].X > 0, "la mitad derecha está a la derecha");
            }
        }
    }

    [Theory]
    [InlineData(Tipo.Deportivo)]
    [InlineData(Tipo.Bus)]
    public void LasTapasSonAbanicosDePinturaQueMiranHaciaFuera(Tipo tipo)
    {
        var f = FabricaCarros.FormaDe(tipo);
        var m = FabricaCarros.Carroceria(f);
        var v = m.Vertices;
        var pintura = new HashSet<(int, int, int)>();
        var t0 = m.GetTriangles(FabricaCarros.Pintura);
        for (int i = 0; i < t0.Length; i += 3) pintura.Add(Clave(t0[i], t0[i + 1], t0[i + 2]));
        for (int extremo = 0; extremo < 2; extremo++)
        {
            // The front cap copies ring 0 and has its centre at vertex 1728; the back cap copies
            // ring 95 and has its centre at 1747.
            int seccion = extremo * 95, C = Tubo + 19 * extremo;
            Vec3 media = Vec3.Zero;
            for (int k = 0; k < N; k++)
            {
                // The cap repeats the ring's positions in vertices of its own, which lets it carry
                // zero texture coordinates where the tube's vary along the body.
                Assert.Equal(v[N * seccion + k], v[C + 1 + k]);
                Assert.Equal(Vec2.Zero, m.Uv[C + 1 + k]);
                media += v[N * seccion + k];
            }
            Assert.True(Vec3.Distance(media / N, v[C]) < 1e-5f);
            float zFuera = extremo == 0 ? 1 : -1;
            float area = 0;
            for (int k = 0; k < N; k++)
            {
                int a = C + 1 + k, b = C + 1 + (k + 1) % N;
                Assert.Contains(Clave(C, a, b), pintura);
                // The stored corner order is needed here, because the cross product's sign tells
                // which way the triangle faces.
                var tri = Triangulo(m.GetTriangles(FabricaCarros.Pintura), C, a, b);
                Vec3 n = Vec3.Cross(v[tri.b] - v[tri.a], v[tri.c] - v[tri.a]);
                Assert.True(MathF.Abs(n.X) + MathF.Abs(n.Y) < 1e-6f, "la tapa es plana");
                // Adds up twice the signed area, positive when facing out of the car. A folded
                // triangle may subtract from it, but the cap as a whole must still face outward.
                area += n.Z * zFuera;
                // Where the window band has shrunk to nothing the outline folds back on segment 6.
                bool pliegue = Perfil(k) + Perfil((k + 1) % N) == 13 && v[N * seccion + 6].Y > v[N * seccion + 7].Y;
                // Only edges 6 (points 6 to 7) and 11 (points 7 to 6) have profile numbers adding
                // up to 13, so no more than two triangles per cap can be excused.
                if (!pliegue) Assert.True(n.Z * zFuera >= 0, $"tapa {extremo}, triángulo {k}: {n}");
            }
            Assert.True(area > 0);
        }
    }

    static (int a, int b, int c) Triangulo(int[] t, int x, int y, int z)
    {
        // Matches on the sorted corners but returns them as stored, keeping the winding. It scans
        // the whole list, and throws if the triangle is not in the given sub-mesh.
        for (int i = 0; i < t.Length; i += 3)
            if (Clave(t[i], t[i + 1], t[i + 2]) == Clave(x, y, z)) return (t[i], t[i + 1], t[i + 2]);
        throw new InvalidOperationException("no está");
    }

    /// <summary>A section is cabin when its window band, roof less belt, is tall enough for glass.</summary>
    static bool Cabina(Vec3[] v, int s) => (v[N * s + 9].Y - 0.015f - v[N * s + 5].Y - 0.05f) / 0.3f > 0.5f;

    [Theory]
    [MemberData(nameof(Tipos))]
    public void CadaFranjaTomaElMaterialDeSuZona(Tipo tipo)
    {
        var f = FabricaCarros.FormaDe(tipo);
        var m = FabricaCarros.Carroceria(f);
        var sub = SubDe(m);
        var v = m.Vertices;
        // These counts keep the test from passing on an all-painted body: cabina is read from the
        // mesh itself, so with a roof too low everywhere, paint would be both expected and found.
        int vidriosLado = 0, vidriosFrente = 0;
        for (int s = 0; s < S - 1; s++)
        {
            // Zones are decided at the strip's midpoint, as a fraction of the length from the
            // front: strip 47 gives 47.5 / 95 = 0.5.
            float c = (s + 0.5f) / 95;
            bool techo = f.techoIni <= c && c <= f.techoFin;
            bool parabrisasOLuneta = (f.capo + 0.01f < c && c < f.techoIni) || (f.techoFin < c && c < f.maletero - 0.01f);
            // This covers six strips at each end, 0 to 5 (5.5 / 95 = 0.058) and 89 to 94 (89.5 /
            // 95 = 0.942).
            bool puntas = c < 0.06f || c > 0.94f;
            // Both rings of the strip must be tall enough. The helper's test comes down to roof
            // minus belt above 0.215: a gap of 0.30 gives 0.78 and passes, one of 0.20 gives 0.45
            // and does not.
            bool cabina = Cabina(v, s) && Cabina(v, s + 1);
            // Position along the roof, 0 at its front and 1 at its back. Other than on buses, the
            // centre pillar covers q from 0.445 to 0.515, besides the pillars at both ends.
            float q = (c - f.techoIni) / (f.techoFin - f.techoIni);
            bool pilar = techo && (q < 0.05f || q > 0.95f
                || (f.ventanasBus ? 9 * q - MathF.Floor(9 * q) < 0.08f : MathF.Abs(q - 0.48f) < 0.035f));
            for (int k = 0; k < N; k++)
            {
                int o = k, n = (k + 1) % N, A = N * s, B = N * (s + 1);
                // The quad is cut along the diagonal from A + n to B + o. Both halves must share a
                // material, or a strip would show a sawtooth edge.
                int s1 = sub[Clave(A + o, B + o, A + n)], s2 = sub[Clave(A + n, B + o, B + n)];
                Assert.Equal(s1, s2);
                // The lower profile number of the edge's two ends names its height band, the same
                // on both sides: edge 6 and edge 11 give 6. Edges 8 and 9, either side of the roof
                // centre, both give 8.
                int d = Math.Min(Perfil(o), Perfil(n));
                int esperado = d switch
                {
                    0 or 1 => FabricaCarros.Plastico,
                    2 => puntas ? FabricaCarros.Plastico : FabricaCarros.Pintura,
                    3 or 4 or 5 => FabricaCarros.Pintura,
                    // The side windows; buses glaze the band beside the windscreen too.
                    6 => cabina && ((techo && !pilar) || (f.ventanasBus && parabrisasOLuneta)) ? FabricaCarros.Vidrio : FabricaCarros.Pintura,
                    _ => cabina && parabrisasOLuneta ? FabricaCarros.Vidrio : FabricaCarros.Pintura,
                };
                Assert.True(esperado == s1, $"{tipo} franja {s} arista {k} (d = {d}): {Subs[s1]} en vez de {Subs[esperado]}");
                if (s1 == FabricaCarros.Vidrio && d == 6) vidriosLado++;
                if (s1 == FabricaCarros.Vidrio && d > 6) vidriosFrente++;
            }
        }
        // Every type has side windows and a glazed windscreen or rear window.
        Assert.True(vidriosLado > 0, "ventanas laterales");
        Assert.True(vidriosFrente > 0, "parabrisas");
    }

    [Fact]
    public void ElBusTieneNueveVentanasPorLadoEntrePilares()
    {
        var f = FabricaCarros.FormaDe(Tipo.Bus);
        var m = FabricaCarros.Carroceria(f);
        var sub = SubDe(m);
        for (int s = 0; s < S - 1; s++)
        {
            float c = (s + 0.5f) / 95;
            if (c < f.techoIni || c > f.techoFin) continue;
            float q = (c - f.techoIni) / (f.techoFin - f.techoIni);
            // 9 * q splits the roof into nine equal bays, and the first 0.08 of each is pillar:
            // 3.05 is paint, 3.5 is glass. The end pillars are wider, so glass can start only at q
            // = 0.05, where 9 * q is 0.45. The cabin height is not consulted here, so the band
            // must be tall enough for glass along the whole roof.
            bool pilar = q < 0.05f || q > 0.95f || 9 * q - MathF.Floor(9 * q) < 0.08f;
            // Edge 6 runs from profile point 6 to 7 on the right, edge 11 the same on the left.
            foreach (int k in new[] { 6, 11 })
            {
                int A = N * s, B = N * (s + 1), n = (k + 1) % N;
                Assert.Equal(pilar ? FabricaCarros.Pintura : FabricaCarros.Vidrio, sub[Clave(A + k, B + k, A + n)]);
            }
        }
    }

    [Fact]
    public void ElSedanTieneParabrisasDeVidrioYPilarCentralPintado()
    {
        var f = FabricaCarros.FormaDe(Tipo.Sedan);
        var m = FabricaCarros.Carroceria(f);
        var sub = SubDe(m);
        // The inverse of the midpoint formula: a fraction of the length gives the strip whose
        // midpoint is nearest, so 0.5 gives 47.
        int Franja(float c) => (int)MathF.Round(c * 95 - 0.5f);
        int De(int s, int k) => sub[Clave(N * s + k, N * (s + 1) + k, N * s + (k + 1) % N)];
        int parabrisas = Franja((f.capo + f.techoIni) / 2 + 0.02f);
        Assert.Equal(FabricaCarros.Vidrio, De(parabrisas, 7));
        Assert.Equal(FabricaCarros.Vidrio, De(parabrisas, 8));
        Assert.Equal(FabricaCarros.Pintura, De(parabrisas, 6));
        // A quarter of the way along the roof is clear of both the front pillar, which ends at
        // 0.05, and the centre pillar, which starts at 0.445.
        int ventana = Franja(f.techoIni + 0.25f * (f.techoFin - f.techoIni));
        Assert.Equal(FabricaCarros.Vidrio, De(ventana, 6));
        Assert.Equal(FabricaCarros.Pintura, De(ventana, 7));
        // The nearest midpoint can be off by half a strip, 0.5 / 95 of the length, so the pillar's
        // half-width of 0.035 of the roof has to be more than that.
        int pilarCentral = Franja(f.techoIni + 0.48f * (f.techoFin - f.techoIni));
        Assert.Equal(FabricaCarros.Pintura, De(pilarCentral, 6));
        // Edge 2 changes material along the body: plastic at the bumper ends, paint in between.
        Assert.Equal(FabricaCarros.Plastico, De(0, 2));
        Assert.Equal(FabricaCarros.Pintura, De(40, 2));
    }

    [Theory]
    [MemberData(nameof(Tipos))]
    public void LasCarasDelTuboMiranHaciaFuera(Tipo tipo)
    {
        var m = FabricaCarros.Carroceria(FabricaCarros.FormaDe(tipo));
        var v = m.Vertices;
        var centro = new float[S];
        for (int s = 0; s < S; s++)
        {
            float y = 0, area = 0;
            for (int k = 0; k < N; k++)
            {
                y += v[N * s + k].Y;
                Vec3 p = v[N * s + k], q = v[N * s + (k + 1) % N];
                // The shoelace sum, twice the ring's signed area seen with X to the right and Y
                // up. The outward sides used below rest on its sign being positive.
                area += p.X * q.Y - q.X * p.Y;
            }
            centro[s] = y / N;
            // Seen from the front the ring runs anticlockwise: up the right flank, down the left.
            Assert.True(area > 0, $"{tipo} anillo {s}");
        }
        var sub = SubDe(m);
        for (int s = 0; s < S - 1; s++)
            for (int k = 0; k < N; k++)
            {
                int A = N * s, B = N * (s + 1), o = k, n = (k + 1) % N;
                int d = Math.Min(Perfil(o), Perfil(n));
                Vec3 g0 = (v[A + o] + v[A + n] + v[B + o] + v[B + n]) / 4;
                // Points from the body's centre line, at the mean height of the two rings, to the
                // middle of the quad. X needs no subtraction because the rings are centred on X =
                // 0.
                Vec3 radial = new(g0.X, g0.Y - (centro[s] + centro[s + 1]) / 2, 0);
                // Segment 6 may fold back into a crease where the window band has shrunk to nothing
                // (bonnet, boot, load bed); everywhere else the outline faces away from the centre line.
                Vec3 ladoA = v[A + n] - v[A + o], ladoB = v[B + n] - v[B + o];
                // Turning an edge (x, y) into (y, -x) gives its outer side on an anticlockwise
                // ring: an edge going straight up the right flank gives +X. If that side faces the
                // centre line on either ring, the radial check is dropped for both triangles, but
                // the check against the outline still holds.
                bool pliegue = d == 6 && (Vec3.Dot(new Vec3(ladoA.Y, -ladoA.X, 0), radial) <= 0 || Vec3.Dot(new Vec3(ladoB.Y, -ladoB.X, 0), radial) <= 0);
                foreach (var (a, b, c, lado) in new[] { (A + o, B + o, A + n, ladoA), (A + n, B + o, B + n, ladoB) })
                {
                    // The outline's own outward side at the triangle's ring edge.
                    Vec3 normalPerfil = new(lado.Y, -lado.X, 0);
                    var tri = Triangulo(m.GetTriangles(sub[Clave(a, b, c)]), a, b, c);
                    Vec3 nt = Vec3.Cross(v[tri.b] - v[tri.a], v[tri.c] - v[tri.a]);
                    // A cross product shorter than 1e-6 means a triangle collapsed to almost no
                    // area, whose facing has no meaning.
                    if (nt.LengthSquared() < 1e-12f) continue;
                    string donde = $"{tipo} franja {s} arista {k}: n = {nt}";
                    Assert.True(Vec3.Dot(nt, normalPerfil) > 0, donde);
                    if (!pliegue) Assert.True(Vec3.Dot(nt, radial) > 0, donde);
                }
            }
        // On the right flank the smoothed normals point right.
        for (int s = 2; s < S - 2; s++) Assert.True(m.Normals[N * s + 3].X > 0.5f);
        // Point 15 mirrors point 3, so its normal must lean as far the other way.
        for (int s = 2; s < S - 2; s++) Assert.True(m.Normals[N * s + 15].X < -0.5f);
    }

    [Fact]
    public void ElDeportivoCabeEnSuLargoYSuAnchoSalvoCaderaYEspejos()
    {
        var f = FabricaCarros.FormaDe(Tipo.Deportivo);
        var m = FabricaCarros.Carroceria(f);
        var v = m.Vertices;
        float maxX = 0, maxXLejosDelEje = 0;
        for (int i = 0; i < Tubo; i++)
        {
            maxX = MathF.Max(maxX, v[i].X);
            float u = (f.largo / 2 - v[i].Z) / f.largo;
            // The hip bulges around the rear axle, so only points more than 0.3 of the length away
            // from it are held to the plain half-width of 0.96. Over the whole tube the limit is 5
            // % more, 1.008. Mirrors are boxes, outside this loop.
            if (MathF.Abs(u - f.ejeTras) > 0.3f) maxXLejosDelEje = MathF.Max(maxXLejosDelEje, v[i].X);
            Assert.InRange(v[i].Z, -f.largo / 2 - 1e-4f, f.largo / 2 + 1e-4f);
        }
        Assert.InRange(maxXLejosDelEje, 0.95f, 0.9601f);
        Assert.InRange(maxX, 1.0f, 0.96f * 1.05f + 1e-4f);
        // Plates, lights and exhaust tips stick out at the ends by up to 0.08 m; the mirrors stick out sideways.
        Assert.InRange(m.Bounds.Max.Z, f.largo / 2 + 0.04f, f.largo / 2 + 0.08f);
        Assert.Equal(-f.largo / 2 - 0.08f, m.Bounds.Min.Z, 4);
        Assert.True(m.Bounds.Max.X > 1.05f);
        Assert.Equal(-m.Bounds.Min.X, m.Bounds.Max.X, 5);
    }

    [Theory]
    //           tipo            Pintura Vidrio Plastico Faro Stop Placa Cromo
    [InlineData(Tipo.Deportivo, 3, 0, 5, 2, 2, 2, 2)]
    [InlineData(Tipo.GT, 2, 0, 3, 2, 2, 2, 0)]
    [InlineData(Tipo.Hatch, 2, 0, 3, 2, 2, 2, 0)]
    [InlineData(Tipo.Taxi, 2, 0, 3, 3, 2, 2, 0)]
    [InlineData(Tipo.Sedan, 2, 0, 3, 2, 2, 2, 0)]
    [InlineData(Tipo.Camioneta, 2, 0, 3, 2, 2, 2, 0)]
    [InlineData(Tipo.Pickup, 2, 0, 3, 2, 2, 2, 0)]
    [InlineData(Tipo.Buseta, 2, 0, 3, 2, 3, 2, 0)]
    [InlineData(Tipo.Bus, 2, 0, 3, 2, 3, 2, 0)]
    public void LasCajasDeCadaTipo(Tipo tipo, params int[] porSub)
    {
        var f = FabricaCarros.FormaDe(tipo);
        var m = FabricaCarros.Carroceria(f);
        var cajas = Cajas(m);
        // The box counts come in sub-mesh order, so s serves as both the table column and the
        // sub-mesh number.
        for (int s = 0; s < 7; s++) Assert.True(porSub[s] == cajas.Count(c => c.sub == s), $"{tipo}: cajas de {Subs[s]}");
        Assert.Equal(porSub.Sum(), cajas.Count);
        if (porSub[FabricaCarros.Cromo] == 0) Assert.Empty(m.GetTriangles(FabricaCarros.Cromo));
        // Glass indices all lie below the first cap vertex, so windows come only from the tube,
        // never from caps or boxes.
        Assert.DoesNotContain(m.GetTriangles(FabricaCarros.Vidrio), i => i >= Tubo);

        float L = f.largo;
        // Headlights at the front, tail lights at the back, a pair each side by side.
        var faros = cajas.Where(c => c.sub == FabricaCarros.Faro).Take(2).ToList();
        // Taking the first two relies on the generator adding the pair of lights before the taxi
        // sign or the bus board, which share their sub-meshes and are picked out below as the last
        // one.
        var stops = cajas.Where(c => c.sub == FabricaCarros.Stop).Take(2).ToList();
        Assert.All(faros, c => Assert.Equal(L / 2 - 0.03f, c.centro.Z, 3));
        Assert.All(stops, c => Assert.Equal(-L / 2 + 0.03f, c.centro.Z, 3));
        Assert.True(faros[0].centro.X < 0 && faros[1].centro.X > 0);
        // Sorted by Z, so the rear plate comes first whatever order they were added in.
        var placas = cajas.Where(c => c.sub == FabricaCarros.Placa).Select(c => c.centro.Z).Order().ToList();
        Assert.Equal(-L / 2 - 0.03f, placas[0], 3);
        Assert.Equal(L / 2 + 0.03f, placas[1], 3);
        // Mirrors stand out beside the cabin.
        var espejos = cajas.Where(c => c.sub == FabricaCarros.Pintura && MathF.Abs(c.centro.X) > f.ancho / 2).ToList();
        Assert.Equal(2, espejos.Count);
        // The painted spoiler wing is centred on X = 0, so the width filter leaves just the two
        // mirrors, which must sit at opposite X.
        Assert.Equal(-espejos[0].centro.X, espejos[1].centro.X, 5);

        if (f.aleron)
        {
            // Single throws unless exactly one painted box is centred, which tells the wing from
            // the mirrors.
            var ala = cajas.Single(c => c.sub == FabricaCarros.Pintura && MathF.Abs(c.centro.X) < 1e-4f);
            Assert.Equal(L / 2 - 0.94f * L, ala.centro.Z, 3);
            Assert.True(ala.centro.Y > f.altoCola);
            Assert.All(cajas.Where(c => c.sub == FabricaCarros.Cromo), c => Assert.Equal(-L / 2 - 0.02f, c.centro.Z, 3));
        }
        if (f.letreroTaxi)
        {
            var letrero = cajas.Where(c => c.sub == FabricaCarros.Faro).Last();
            Assert.Equal(0f, letrero.centro.X, 5);
            Assert.True(letrero.centro.Y > f.altoTecho, "el letrero va sobre el techo");
        }
        if (f.ventanasBus)
        {
            var tablero = cajas.Where(c => c.sub == FabricaCarros.Stop).Last();
            // Only Z is compared on this line, 0.48 of the length ahead of the centre; the height
            // has its own check next.
            Assert.Equal(new Vec3(0, f.altoTecho - 0.18f, 0.48f * L).Z, tablero.centro.Z, 3);
            Assert.Equal(f.altoTecho - 0.18f, tablero.centro.Y, 3);
        }
    }

    [Fact]
    public void LasCarasDeLasCajasMiranHaciaFuera()
    {
        // Uses the mesh builder directly, with a tilted, off-centre box, so that facing is tested
        // apart from any car shape.
        var c = new Constructor();
        Quat rot = Mathx.Euler(-18, 0, 0);
        Vec3 centro = new(0.3f, 0.8f, 2f);
        c.Caja(FabricaCarros.Faro, centro, new Vec3(0.4f, 0.1f, 0.2f), rot);
        Assert.Equal(24, c.v.Count);
        Assert.Equal(24, c.uv.Count);
        var t = c.t[FabricaCarros.Faro];
        Assert.Equal(36, t.Count);
        for (int i = 0; i < t.Count; i += 3)
        {
            Vec3 a = c.v[t[i]], b = c.v[t[i + 1]], d = c.v[t[i + 2]];
            Vec3 n = Vec3.Normalize(Vec3.Cross(b - a, d - a));
            // From the box centre to the triangle's middle. A box is convex, so an outward normal
            // always has a positive dot product with this.
            Vec3 g = (a + b + d) / 3 - centro;
            // Six indices make a face, so i / 6 is the face number: index 18 belongs to face 3.
            Assert.True(Vec3.Dot(n, g) > 0, $"cara {i / 6}");
        }
        // The corners are the rotated box's corners.
        Vec3 local = Vec3.Transform(c.v[0] - centro, Quat.Inverse(rot));
        // Distances are compared, sqrt(0.04 + 0.0025 + 0.01) or about 0.229, so vertex 0 may be
        // any of the eight corners.
        Assert.Equal(new Vec3(0.2f, -0.05f, -0.1f).Length(), local.Length(), 5);
        Assert.All(c.t.Where((_, s) => s != FabricaCarros.Faro), l => Assert.Empty(l));
    }

    [Fact]
    public void HatchYTaxiSoloDifierenEnElLetrero()
    {
        var hatch = FabricaCarros.Carroceria(FabricaCarros.FormaDe(Tipo.Hatch));
        var taxi = FabricaCarros.Carroceria(FabricaCarros.FormaDe(Tipo.Taxi));
        // The sign must be the last box added: then the hatch's vertices are an exact prefix of
        // the taxi's, and the indices they share keep their values.
        Assert.Equal(hatch.VertexCount + 24, taxi.VertexCount);
        Assert.Equal(hatch.Vertices, taxi.Vertices.Take(hatch.VertexCount));
        for (int s = 0; s < 7; s++)
        {
            var a = hatch.GetTriangles(s);
            var b = taxi.GetTriangles(s);
            Assert.Equal(a, b.Take(a.Length));
            // The sign's 12 triangles add 36 indices to the headlight sub-mesh and nothing to the
            // others.
            Assert.Equal(s == FabricaCarros.Faro ? a.Length + 36 : a.Length, b.Length);
        }
    }

    [Fact]
    public void CadaLlamadaDaUnaMallaNueva() =>
        Assert.NotSame(FabricaCarros.Carroceria(FabricaCarros.FormaDe(Tipo.GT)), FabricaCarros.Carroceria(FabricaCarros.FormaDe(Tipo.GT)));
}
