using Xunit.Abstractions;

namespace Vialuz.Tests.City;

/// <summary>Where the city's streets cross or meet, their surfaces meet without a step or a gap.</summary>
[Collection("Mundo")]
public class CrucesTests : IClassFixture<BogotaSolida>
{
    readonly BogotaSolida b;
    readonly ITestOutputHelper salida;
    public CrucesTests(BogotaSolida b, ITestOutputHelper salida) { this.b = b; this.salida = salida; PhysicsWorld.MakeCurrent(b.Motor); }

    const float Celda = 20f;

    /// <summary>One street's ribbon: its edges and heights, and the cells its quads touch.</summary>
    sealed record Cinta(int calle, Vec3[] izq, Vec3[] der, bool[] tapado, Vec3[]?[] medios);

    [Fact]
    public void DondeDosCallesSeSobreponenSusSuperficiesSeEncuentranA3cm()
    {
        var m = b.Mundo;
        var cintas = m.BordesCalles().Select((b, s) => new Cinta(s, b.izq, b.der, b.tapado, b.medios)).ToArray();
        // Quads by cell: (street, quad index).
        var celdas = new Dictionary<(int, int), List<(int s, int i)>>();
        foreach (var c in cintas)
            for (int i = 1; i < c.izq.Length; i++)
            {
                // Asphalt wholly under others is not laid.
                if (c.tapado[i]) continue;
                float x0 = MathF.Min(MathF.Min(c.izq[i - 1].X, c.izq[i].X), MathF.Min(c.der[i - 1].X, c.der[i].X));
                float x1 = MathF.Max(MathF.Max(c.izq[i - 1].X, c.izq[i].X), MathF.Max(c.der[i - 1].X, c.der[i].X));
                float z0 = MathF.Min(MathF.Min(c.izq[i - 1].Z, c.izq[i].Z), MathF.Min(c.der[i - 1].Z, c.der[i].Z));
                float z1 = MathF.Max(MathF.Max(c.izq[i - 1].Z, c.izq[i].Z), MathF.Max(c.der[i - 1].Z, c.der[i].Z));
                for (int cx = (int)MathF.Floor(x0 / Celda); cx <= (int)MathF.Floor(x1 / Celda); cx++)
                    for (int cz = (int)MathF.Floor(z0 / Celda); cz <= (int)MathF.Floor(z1 / Celda); cz++)
                    {
                        if (!celdas.TryGetValue((cx, cz), out var lista)) celdas[(cx, cz)] = lista = [];
                        lista.Add((c.calle, i));
                    }
            }

        // Every quad's points on a 0.5 m grid, against the other streets' quads there.
        int puntos = 0, encima = 0;
        float peor = 0f;
        string donde = "";
        var escalones = new List<float>();
        foreach (var c in cintas)
            for (int i = 1; i < c.izq.Length; i++)
                for (float u = 0.1f; u < 1f; u += 0.2f)
                    for (float w = 0.1f; w < 1f; w += 0.2f)
                    {
                        Vec3 a = Vec3.Lerp(c.izq[i - 1], c.der[i - 1], w), bb = Vec3.Lerp(c.izq[i], c.der[i], w);
                        Vec2 p = new(a.X + (bb.X - a.X) * u, a.Z + (bb.Z - a.Z) * u);
                        if (c.tapado[i] || !Altura(c, i, p, out float h)) continue;
                        puntos++;
                        if (!celdas.TryGetValue(((int)MathF.Floor(p.X / Celda), (int)MathF.Floor(p.Y / Celda)), out var lista)) continue;
                        foreach (var (s, j) in lista)
                        {
                            if (s <= c.calle || !Altura(cintas[s], j, p, out float h2)) continue;
                            encima++;
                            float d = MathF.Abs(h - h2);
                            escalones.Add(d);
                            if (d > peor) { peor = d; donde = $"({p.X:0.0}, {p.Y:0.0}) calles {c.calle} (clase {m.viasB[c.calle].tipo}) y {s} (clase {m.viasB[s].tipo})"; }
                        }
                    }
        escalones.Sort();
        string texto = $"{puntos} puntos de calle, {encima} donde dos se sobreponen; escalón mediano {Pct(0.5f) * 100:0.0} cm, 99 % {Pct(0.99f) * 100:0.0} cm, peor {peor * 100:0.0} cm en {donde}; {escalones.Count(e => e > 0.03f)} puntos sobre 3 cm";
        salida.WriteLine(texto);
        Assert.True(encima > 1000, texto);
        // Within 3 cm everywhere, the steep eastern hills too, where a narrow street crosses
        // another's fold between its two triangles.
        Assert.True(peor <= 0.03f, texto);

        float Pct(float f) => escalones.Count == 0 ? 0f : escalones[(int)(f * (escalones.Count - 1))];
    }

    /// <summary>The height of quad <paramref name="i"/> of a ribbon over <paramref name="p"/>.</summary>
    static bool Altura(Cinta c, int i, Vec2 p, out float h) => Mundo.SobreTramo(c.izq, c.der, c.medios, i, p, out h);
}

/// <summary>Two streets of the far ends of the classes crossing on a slope.</summary>
[Collection("Mundo")]
public class CruceSencilloTests : IDisposable
{
    // The small city sets the shared map side.
    readonly float tamAntes = Mundo.Tam;
    public void Dispose() => Mundo.Tam = tamAntes;

    [Fact]
    public void LaCalleMenorLlegaALaMayorUnPeloPorDebajoYNoPorEncima()
    {
        var m = CiudadPequena.Con([
            new ViaB(0, 20f, "mayor", [new Vec2(-60, 0), new Vec2(60, 0)]),
            new ViaB(5, 8f, "menor", [new Vec2(0, -40), new Vec2(0, 40)]),
        ], pendiente: 0.05f);
        var bordes = m.BordesCalles();
        var (ml, mr, _, _) = bordes[0];
        int dentro = 0;
        foreach (Vec3 p in bordes[1].izq.Concat(bordes[1].der).Concat(bordes[1].medios.SelectMany(m => m ?? [])))
        {
            float h = float.NaN;
            for (int i = 1; i < ml.Length && float.IsNaN(h); i++)
                if (Mundo.SobreTramo(ml[i - 1], mr[i - 1], ml[i], mr[i], new Vec2(p.X, p.Z), out float alto)) h = alto;
            if (float.IsNaN(h))
            {
                // Off the main road the minor street keeps its own height over the ground.
                Assert.Equal(m.AlturaCalle(p.X, p.Z), p.Y, 4);
                continue;
            }
            dentro++;
            Assert.InRange(h - p.Y, 0.002f, 0.03f);
        }
        Assert.True(dentro >= 4, $"{dentro} puntos de la menor sobre la mayor");

        // The minor street's asphalt wholly on the main road, 0.3 m in from its edges, is not laid;
        // none that reaches past them is left out.
        var (l, r, tapado, medios) = bordes[1];
        for (int i = 1; i < l.Length; i++)
        {
            var esquinas = new[] { l[i - 1], r[i - 1], l[i], r[i] };
            if (esquinas.All(v => MathF.Abs(v.Z) <= 10f - 0.3f)) Assert.True(tapado[i], $"tramo {i}");
            if (esquinas.Any(v => MathF.Abs(v.Z) > 10f)) Assert.False(tapado[i], $"tramo {i}");
        }
        Assert.Contains(true, tapado);
        m.CallesBogota();
        var mallas = m.GameObject.Children.Where(o => o.Name == "Calles").Select(o => o.GetComponent<MeshRenderer>()!.Mesh!).ToList();
        // On an even slope nothing folds, so no quad is cut into strips.
        Assert.All(medios, m => Assert.Null(m));
        Assert.Equal((ml.Length - 1) * 6 + tapado.Skip(1).Count(t => !t) * 6, mallas.Sum(x => x.GetTriangles(0).Length));
    }

    [Fact]
    public void UnaCalleAngostaSigueLosPlieguesDeLaMayorEnUnaLaderaCurva()
    {
        // A steep cross-slope that bends both ways: the main road's wide quads fold under the narrow street.
        var m = CiudadPequena.Con([
            new ViaB(0, 20f, "mayor", [new Vec2(-60, 3), new Vec2(60, -3)]),
            new ViaB(5, 4.2f, "menor", [new Vec2(1, -40), new Vec2(-1, 40)]),
        ], suelo: (x, z) => 20f + 0.4f * z + 0.004f * (x - 200f) * (z - 200f) + 0.004f * (z - 200f) * (z - 200f));
        var bordes = m.BordesCalles();
        var (ml, mr, _, mm) = bordes[0];
        var (l, r, tapado, medios) = bordes[1];
        float peor = 0f;
        int puntos = 0;
        for (int i = 1; i < l.Length; i++)
        {
            if (tapado[i]) continue;
            for (float u = 0.05f; u < 1f; u += 0.1f)
                for (float w = 0.05f; w < 1f; w += 0.1f)
                {
                    Vec3 a = Vec3.Lerp(l[i - 1], r[i - 1], w), b = Vec3.Lerp(l[i], r[i], w);
                    Vec2 p = new(a.X + (b.X - a.X) * u, a.Z + (b.Z - a.Z) * u);
                    if (!Mundo.SobreTramo(l, r, medios, i, p, out float h)) continue;
                    for (int j = 1; j < ml.Length; j++)
                        if (Mundo.SobreTramo(ml, mr, mm, j, p, out float h2)) { peor = MathF.Max(peor, MathF.Abs(h2 - h)); puntos++; }
                }
        }
        Assert.True(puntos > 20, $"{puntos} puntos");
        Assert.True(peor <= 0.03f, $"escalón {peor * 100:0.0} cm");
        Assert.Contains(medios, x => x != null);
    }
}
