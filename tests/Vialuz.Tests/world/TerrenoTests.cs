/*
 * Checks the carved heightmap, its layers and their weights in the finished mountain world, then
 * the terrain data class on grids small enough to work out by hand. TerrenoTests reads one world
 * shared by the whole run, so its tests must leave that world unchanged. Expected heights are
 * computed again from AlturaBase and a plain scan of the road, and expected weights from slope,
 * height, road distance and distance from the town. Most of these tests also count the samples in
 * each case, so that a branch that is never reached fails instead of passing unnoticed.
 * DatosTerrenoTests needs no mountain: it fixes the row, column and interpolation conventions that
 * the other checks rely on.
 */
namespace Vialuz.Tests.World;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters because
/// the fixtures write the static Mundo.Tam.
/// </summary>
[Collection("Mundo")]
public class TerrenoTests : IClassFixture<MontanaCompleta>
{
    const int Res = 1025;

    readonly Mundo mundo;
    readonly Terrain terreno;
    readonly TerrainData datos;

    /// <summary>
    /// Runs again for each test case, but the fixture hands over the same world, on which Terreno
    /// has already filled the terrain and its data.
    /// </summary>
    public TerrenoTests(MontanaCompleta montana)
    {
        mundo = montana.Mundo;
        terreno = mundo.terreno!;
        datos = terreno.Data!;
    }

    /// <summary>
    /// World metres of a heightmap column: samples lie 2.34375 m apart with one on each edge, so 0
    /// gives −1200, 512 gives 0 and 1024 gives 1200. The map is square and centred, so the same
    /// formula turns a row into z.
    /// </summary>
    static float X(int columna) => columna * 2400f / 1024f - 1200f;

    /// <summary>
    /// Distance from the centre measured in squares, as the town is bounded: (300, −370) gives 370.
    /// </summary>
    static float Cuadrado(float x, float z) => MathF.Max(MathF.Abs(x), MathF.Abs(z));

    /// <summary>Nearest road point by a scan of the whole loop; ties keep the earlier point.</summary>
    (float d, float y, int i) Cercano(float x, float z)
    {
        // Scans all points rather than calling DistanciaVia, so the carving is checked without
        // relying on the world's own lookup. The road must have at least one point, or k stays −1
        // and the last line throws.
        float mejor = float.MaxValue;
        int k = -1;
        for (int i = 0; i < mundo.via.Count; i++)
        {
            Vec3 p = mundo.via[i];
            float dx = x - p.X, dz = z - p.Z;
            float d2 = dx * dx + dz * dz;
            if (d2 < mejor) { mejor = d2; k = i; }
        }
        return (MathF.Sqrt(mejor), mundo.via[k].Y, k);
    }

    [Fact]
    public void Terreno_TamanoResolucionPosicionYAjustes()
    {
        // 1025 samples make 1024 intervals, while the 512 weight texels are areas with their own
        // centres.
        Assert.Equal((1025, 512, 4, 512), (datos.HeightmapResolution, datos.AlphamapResolution, datos.LayerCount, datos.BaseMapResolution));
        Assert.Equal(new Vec3(2400f, 260f, 2400f), datos.Size);
        Assert.Equal(Res * Res, datos.Heights.Length);
        Assert.Equal(512 * 512 * 4, datos.Alphamaps.Length);

        GameObject objeto = terreno.GameObject;
        Assert.Equal("Terreno", objeto.Name);
        Assert.Same(mundo.GameObject, objeto.Parent);
        // The terrain extends from its corner, so half the size on each axis puts its middle at
        // the world origin.
        Assert.Equal(new Vec3(-1200f, 0f, -1200f), objeto.Transform.Position);
        Assert.Equal("Terreno", terreno.MaterialTemplate!.Name);
        Assert.Equal((4f, 350f, true, false), (terreno.HeightmapPixelError, terreno.BasemapDistance, terreno.DrawInstanced, terreno.DrawTreesAndFoliage));

        var colisor = objeto.GetComponent<TerrainCollider>()!;
        Assert.Same(datos, colisor.Data);
        Assert.Equal(("Pasto", 0.6f, 0.7f), (colisor.Material!.Name, colisor.Material.DynamicFriction, colisor.Material.StaticFriction));
        Assert.True(datos.Version > 0, "the carved data was never marked changed");
    }

    [Theory]
    [InlineData(0, "pasto", 9f, 0.05f)]
    [InlineData(1, "roca", 14f, 0.05f)]
    [InlineData(2, "tierra", 7f, 0.05f)]
    [InlineData(3, "concreto", 6f, 0.15f)]
    public void Capas_TexturaMosaicoYBrillo(int capa, string textura, float mosaico, float brillo)
    {
        TerrainLayer l = datos.Layers[capa];
        Assert.Equal("Texturas/" + textura, l.TextureName);
        Assert.Same(Assets.LoadTexture("Texturas/" + textura), l.Texture);
        Assert.Equal(new Vec2(mosaico, mosaico), l.TileSize);
        Assert.Equal(brillo, l.Smoothness);

        // Capa on its own: the shine follows the texture name, the tile the argument.
        TerrainLayer otra = Mundo.Capa(textura, 2.5f);
        Assert.Equal(new Vec2(2.5f, 2.5f), otra.TileSize);
        Assert.Equal(brillo, otra.Smoothness);
    }

    /// <summary>
    /// Every third sample of the heightmap against the carving rule, with the nearest road point
    /// found by a scan of the whole loop: flat under the road, slopes out to 117 m, noise beyond.
    /// </summary>
    [Fact]
    public void Tallado_PlanoBajoLaViaTaludesHastaElAlcanceYRuidoMasAlla()
    {
        // Rows run on several threads, so failures are gathered here and asserted once at the end,
        // with a few examples in the message.
        var fallos = new System.Collections.Concurrent.ConcurrentBag<string>();
        var cuenta = new int[4];
        // Rounds up to 342 rows, the last being 1023; with the same step across columns that makes
        // 116,964 samples, each scanning the whole road.
        Parallel.For(0, (Res + 2) / 3, fi =>
        {
            int i = 3 * fi;
            float z = X(i);
            int b = 0, c = 0, r = 0, n = 0;
            for (int j = 0; j < Res; j += 3)
            {
                float x = X(j);
                float h = datos.GetHeight(i, j);
                float suelo = Mundo.AlturaBase(x, z);
                var (d, y, k) = Cercano(x, z);
                float esperado;
                if (d > 117f)
                {
                    esperado = Math.Clamp(suelo, 0f, 260f);
                    n++;
                }
                else
                {
                    // With the road at 50 m and a sample 19.5 m away, hr is 49.65 and e is 10, so
                    // the ground must lie between 43.85 and 57.15. Natural ground at 70 is cut to
                    // 57.15, at 30 it is filled to 43.85, and at 50 it stays. Within 9.5 m e is 0,
                    // both limits meet, and the ground is flat at hr.
                    float hr = y - 0.35f, e = MathF.Max(0f, d - 9.5f);
                    float lo = hr - 0.58f * e, hi = hr + 0.75f * e;
                    esperado = Math.Clamp(Math.Clamp(suelo, lo, hi), 0f, 260f);
                    if (d <= 9.5f) b++;
                    else if (suelo > hi) c++;
                    else if (suelo < lo) r++;
                    else n++;
                }
                if (MathF.Abs(h - esperado) > 2e-3f) fallos.Add($"sample ({i}, {j}) at {d:F2} m from point {k}: {h} vs {esperado}");
            }
            // Each row counts in locals and adds its totals once, which keeps the shared counters
            // correct across threads.
            Interlocked.Add(ref cuenta[0], b);
            Interlocked.Add(ref cuenta[1], c);
            Interlocked.Add(ref cuenta[2], r);
            Interlocked.Add(ref cuenta[3], n);
        });
        var (bajo, corte, relleno, intactos) = (cuenta[0], cuenta[1], cuenta[2], cuenta[3]);
        Assert.True(fallos.IsEmpty, $"{fallos.Count} samples off, e.g. {string.Join("; ", fallos.Take(5))}");
        // The road really cuts into hillsides and sits on fill elsewhere.
        Assert.True(bajo > 1000 && corte > 1000 && relleno > 1000 && intactos > 1000, $"{bajo} under, {corte} cut, {relleno} fill, {intactos} untouched");
    }

    /// <summary>Every sample of the town square: ground at 10 m, 0.35 m lower only under the highway.</summary>
    [Fact]
    public void Pueblo_SueloADiezYSoloBajaBajoLaVia()
    {
        int planos = 0, bajoVia = 0;
        for (int i = 0; i < Res; i++)
        {
            float z = X(i);
            if (MathF.Abs(z) > 380f) continue;
            for (int j = 0; j < Res; j++)
            {
                float x = X(j);
                if (MathF.Abs(x) > 380f) continue;
                float h = datos.GetHeight(i, j);
                var (d, _, k) = Cercano(x, z);
                // Where the nearest road climbs out of town it drags its own slopes in.
                if (Cuadrado(mundo.via[k].X, mundo.via[k].Z) >= 360f) continue;
                // The strip between 9.5 and 10 m is left out because the bank lies there: climbing
                // 0.35 m at 0.75 per metre takes 0.47 m, so the ground is back at town level by
                // 9.97 m.
                if (d > 10f)
                {
                    Assert.True(MathF.Abs(h - Mundo.AlturaCiudad) < 1e-4f, $"sample ({i}, {j}) at ({x}, {z}) is {h} m, {d:F1} m from the road");
                    planos++;
                }
                else if (d <= 9.5f)
                {
                    Assert.Equal(Mundo.AlturaCiudad - 0.35f, h, 1e-4f);
                    bajoVia++;
                }
            }
        }
        // The square holds 325 × 325 = 105,625 samples, so the first floor leaves room for the
        // road and the skipped exits.
        Assert.True(planos > 90000 && bajoVia > 2000, $"{planos} flat, {bajoVia} under the road");
    }

    [Fact]
    public void Pesos_SumanUnoYEnElPuebloSoloConcreto()
    {
        int res = datos.AlphamapResolution;
        int puros = 0, borde = 0, campo = 0;
        for (int i = 0; i < res; i++)
        {
            // Texel centres, hence the half: texel 0 lies at −1197.66 m and the next 4.6875 m
            // further on, unlike height samples, which start on the edge.
            float z = (i + 0.5f) * 2400f / 512f - 1200f;
            for (int j = 0; j < res; j++)
            {
                float x = (j + 0.5f) * 2400f / 512f - 1200f;
                float suma = 0f;
                for (int l = 0; l < 4; l++)
                {
                    float w = datos.GetAlphamap(i, j, l);
                    Assert.InRange(w, 0f, 1f);
                    suma += w;
                }
                Assert.Equal(1f, suma, 1e-5f);

                float c = Cuadrado(x, z), concreto = datos.GetAlphamap(i, j, 3);
                if (c <= 345f)
                {
                    Assert.True(concreto == 1f, $"town texel ({i}, {j}) at ({x}, {z}) has concrete {concreto}");
                    puros++;
                }
                else if (c >= 380f)
                {
                    Assert.True(concreto == 0f, $"field texel ({i}, {j}) at ({x}, {z}) has concrete {concreto}");
                    campo++;
                }
                else
                {
                    // The nearest texel centres inside the blend lie at about 349.2 and 377.3 m,
                    // far enough from its ends at 345 and 380 for the weight to be strictly
                    // between 0 and 1.
                    Assert.InRange(concreto, 1e-6f, 1f - 1e-6f);
                    borde++;
                }
            }
        }
        // Texels 182 to 329 a side lie within 345 m.
        Assert.Equal(148 * 148, puros);
        Assert.True(borde > 0 && campo > 200000);
    }

    /// <summary>
    /// Checks only texels clearly inside one case. Those on a blend, such as 8 to 14 m from the
    /// road or 26° to 40° of slope, match no branch and are not counted.
    /// </summary>
    [Fact]
    public void Pesos_RocaEnLoEmpinadoYLoAltoTierraJuntoALaViaPastoEnLoDemas()
    {
        int res = datos.AlphamapResolution;
        int empinados = 0, altos = 0, pastos = 0, orillas = 0;
        for (int i = 0; i < res; i++)
        {
            float v = (i + 0.5f) / res, z = v * 2400f - 1200f;
            for (int j = 0; j < res; j++)
            {
                float u = (j + 0.5f) / res, x = u * 2400f - 1200f;
                // From 380 m outwards concrete is 0, so grass, rock and dirt share the whole
                // weight.
                if (Cuadrado(x, z) < 380f) continue;
                // These take u along x first and then v along z, whereas GetAlphamap takes the
                // row, which is z, first.
                float pendiente = datos.GetSteepness(u, v), altura = datos.GetInterpolatedHeight(u, v);
                float d = mundo.DistanciaVia(x, z, out _);
                float pasto = datos.GetAlphamap(i, j, 0), roca = datos.GetAlphamap(i, j, 1), tierra = datos.GetAlphamap(i, j, 2);
                string donde = $"texel ({i}, {j}) slope {pendiente:F1}° height {altura:F0} m road {d:F1} m: {pasto} {roca} {tierra}";
                // Raw rock is 1 here and leaves no grass, but dirt of up to 0.25 comes on top;
                // scaled to a sum of 1, rock keeps at least 1 / 1.25 = 0.8.
                if (d >= 14f && pendiente >= 40f)
                {
                    // All rock but the noise share of dirt.
                    Assert.True(pasto == 0f && roca >= 0.8f, donde);
                    empinados++;
                }
                else if (d >= 14f && pendiente <= 26f && altura >= 215f)
                {
                    // Seven tenths rock on the flat tops above the tree line.
                    Assert.True(MathF.Abs(roca - 0.7f) < 1e-5f, donde);
                    altos++;
                }
                else if (d >= 14f && pendiente <= 26f && altura <= 170f)
                {
                    Assert.True(roca == 0f && pasto >= 0.75f - 1e-5f, donde);
                    pastos++;
                }
                else if (d <= 8f && pendiente <= 26f && altura <= 170f)
                {
                    // On the road: the dirt band outweighs the grass.
                    Assert.True(roca == 0f && tierra >= 0.9f - 1e-5f, donde);
                    orillas++;
                }
            }
        }
        Assert.True(empinados > 100 && altos > 0 && pastos > 50000 && orillas > 1000, $"{empinados} steep, {altos} high, {pastos} grass, {orillas} road");
    }

    /// <summary>A tilted plane 100 m square: <paramref name="grados"/> along x, <paramref name="altura"/> m at its middle.</summary>
    static TerrainData Plano(float grados, float altura)
    {
        // 101 samples over 100 m put columns 1 m apart, with column 50 in the middle.
        var d = new TerrainData(101, 1, 4, new Vec3(100f, 300f, 100f));
        float subida = MathF.Tan(grados * MathF.PI / 180f);
        for (int i = 0; i < 101; i++)
            for (int j = 0; j < 101; j++)
                d.Heights[i * 101 + j] = (altura + subida * (j - 50)) / 300f;
        return d;
    }

    [Theory]
    // Slope, height, world point far from the road; share of open field, raw rock.
    [InlineData(0f, 100f, -1000f, -1000f, 1f, 0f)]
    [InlineData(26f, 100f, -1000f, -1000f, 1f, 0f)]
    [InlineData(33f, 100f, -1000f, -1000f, 1f, 0.5f)]
    [InlineData(45f, 100f, -1000f, -1000f, 1f, 1f)]
    [InlineData(0f, 170f, 600f, -500f, 1f, 0f)]
    [InlineData(0f, 192.5f, 600f, -500f, 1f, 0.35f)]
    [InlineData(0f, 250f, 600f, -500f, 1f, 0.7f)]
    [InlineData(45f, 250f, 600f, -500f, 1f, 1f)]
    // The town's rim, halfway through the blend, and the town itself.
    [InlineData(33f, 100f, 362.5f, 200f, 0.5f, 0.5f)]
    [InlineData(45f, 100f, -200f, 100f, 0f, 1f)]
    public void PesosCrudos_RocaPorPendienteYAlturaConcretoEnElPueblo(float grados, float altura, float x, float z, float campo, float roca)
    {
        // Slope and height come from the plane's middle, while x and z choose the place on the
        // real map for the road, the town and the noise. That lets any slope be tried at any
        // place.
        var (p, r, t, c) = mundo.PesosCrudos(Plano(grados, altura), 0.5f, 0.5f, x, z);
        Assert.True(mundo.DistanciaVia(x, z, out _) > 14f);
        // Off the road the dirt is the noise's quarter.
        float tierra = 0.25f * Mundo.Fbm(x * 0.02f, z * 0.02f, 2);
        Assert.Equal(campo * roca, r, 1e-3f);
        Assert.Equal(campo * tierra, t, 1e-4f);
        // Grass takes what rock and dirt leave, never below 0. With half field, rock 0.5 and dirt
        // 0.1, the raw weights are rock 0.25, dirt 0.05, grass 0.2 and concrete 0.5.
        Assert.Equal(campo * MathF.Max(0f, 1f - roca - tierra), p, 1e-3f);
        Assert.Equal(1f - campo, c, 1e-5f);
    }

    /// <summary>
    /// Each point is queried at its own position, so the road distance is 0 and the dirt band is at
    /// full strength whatever the slope or height.
    /// </summary>
    [Fact]
    public void PesosCrudos_SobreElEjeFueraDelPuebloLaTierraLlegaANueveDecimos()
    {
        int n = 0;
        // Every seventh point is about one per 14 m of road, close to 400 in all before the town's
        // are skipped.
        for (int k = 0; k < mundo.Puntos; k += 7)
        {
            Vec3 p = mundo.via[k];
            if (Cuadrado(p.X, p.Z) < 380f) continue;
            var (_, _, tierra, concreto) = mundo.PesosCrudos(datos, (p.X + 1200f) / 2400f, (p.Z + 1200f) / 2400f, p.X, p.Z);
            Assert.True(tierra >= 0.9f, $"point {k}: dirt {tierra}");
            Assert.Equal(0f, concreto);
            n++;
        }
        Assert.True(n > 300);
    }
}

/// <summary>The engine's heightmap on a small hand-made grid.</summary>
public class DatosTerrenoTests
{
    /// <summary>5 × 5 samples over 8 × 10 × 8 m: a ramp rising 1 m per metre along x, flat along z.</summary>
    static TerrainData Rampa()
    {
        // Samples are 2 m apart, so column j stands 2j m high, stored as a fraction of the 10 m
        // vertical size.
        var d = new TerrainData(5, 2, 4, new Vec3(8f, 10f, 8f));
        for (int i = 0; i < 5; i++)
            for (int j = 0; j < 5; j++)
                d.Heights[i * 5 + j] = 2f * j / 10f;
        return d;
    }

    /// <summary>
    /// The four cells across x turn u = 0.3125 into column 1.25, a quarter of the way from 2 m to 4
    /// m, which gives 2.5 m.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0.5f, 8f)]
    [InlineData(0.25f, 0.9f, 2f)]
    [InlineData(0.3125f, 0.1f, 2.5f)]
    // Outside 0..1 the height is the edge's.
    [InlineData(-0.5f, 0.5f, 0f)]
    [InlineData(1.5f, 2f, 8f)]
    public void AlturaInterpolada_BilinealYPegadaAlBorde(float u, float v, float metros)
    {
        Assert.Equal(metros, Rampa().GetInterpolatedHeight(u, v), 5);
    }

    [Fact]
    public void AlturaInterpolada_FilasSiguenZ()
    {
        var d = new TerrainData(3, 1, 1, new Vec3(2f, 1f, 2f));
        // Only row 2 (z = 2 m) is raised.
        d.Heights[6] = d.Heights[7] = d.Heights[8] = 1f;
        // GetHeight takes the row first, so swapping the arguments reads a corner that was not
        // raised.
        Assert.Equal(1f, d.GetHeight(2, 0));
        Assert.Equal(0f, d.GetHeight(0, 2));
        // v = 0.75 is z = 1.5 m, midway between row 1 at 0 and row 2 at 1 m; u has no effect
        // because each row is level.
        Assert.Equal(0.5f, d.GetInterpolatedHeight(0.3f, 0.75f), 5);
        Assert.Equal(0f, d.GetInterpolatedHeight(1f, 0.5f), 5);
    }

    [Fact]
    public void Pendiente_CuarentaYCincoGradosEnLaRampaYCeroEnLoPlano()
    {
        TerrainData rampa = Rampa();
        // The ramp climbs 2 m over each 2 m cell, and the arctangent of 1 is 45°.
        Assert.Equal(45f, rampa.GetSteepness(0.5f, 0.5f), 3);
        Vec3 n = rampa.GetInterpolatedNormal(0.5f, 0.5f);
        // Rising along +x, the ground faces back towards −x.
        Assert.True(n.X < -0.7f && MathF.Abs(n.Z) < 1e-5f, $"{n}");

        // No heights are written, so the grid stays at zero, which is level ground.
        var plano = new TerrainData(5, 2, 4, new Vec3(8f, 10f, 8f));
        Assert.Equal(0f, plano.GetSteepness(0.4f, 0.6f), 3);
    }

    [Fact]
    public void Pesos_IndicePorFilaColumnaYCapa()
    {
        var d = new TerrainData(2, 3, 4, new Vec3(1f, 1f, 1f));
        // Layers of one texel lie side by side, then columns, then rows: this is entry 31 of 36.
        // With row and column swapped it would be entry 23, which the second read below expects to
        // be 0.
        d.Alphamaps[(2 * 3 + 1) * 4 + 3] = 0.75f;
        Assert.Equal(0.75f, d.GetAlphamap(2, 1, 3));
        Assert.Equal(0f, d.GetAlphamap(1, 2, 3));
        // The heightmap resolution is what is refused, since other tests here build data with one
        // weight texel and one layer; a single sample has no neighbour to interpolate towards.
        Assert.Throws<ArgumentOutOfRangeException>(() => new TerrainData(1, 1, 1, Vec3.One));
    }

    [Fact]
    public void SampleHeight_DesdeLaEsquinaDelObjeto()
    {
        var motor = new Engine(_ => { });
        var t = Terrain.Create(motor.Scene, "T", Rampa());
        // Moving the object after creation must carry over to sampling: world x = 0 is then 4 m
        // from the corner, or u = 0.5.
        t.Transform.Position = new Vec3(-4f, 3f, -4f);
        // World x = 0 is the ramp's middle: 4 m up, whatever the object's own height.
        Assert.Equal(4f, t.SampleHeight(new Vec3(0f, 50f, 1f)), 5);
        // Create also attaches the collider, which must hold the same data object so that physics
        // and sampling see one ground.
        Assert.Same(t.Data, t.GetComponent<TerrainCollider>()!.Data);
        Assert.True(t.GameObject.IsStatic);
    }
}
