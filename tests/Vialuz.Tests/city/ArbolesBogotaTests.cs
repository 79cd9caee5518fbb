namespace Vialuz.Tests.City;

[Collection("Mundo")]
public class ArbolesBogotaTests : IDisposable
{
    readonly float tamAntes = Mundo.Tam;
    public void Dispose() => Mundo.Tam = tamAntes;

    static Vec2[] Caja(float x0, float z0, float lado) => [new(x0, z0), new(x0 + lado, z0), new(x0 + lado, z0 + lado), new(x0, z0 + lado)];

    /// <summary>How many values the world's generator has given since it was seeded with 7.</summary>
    static int Tirados(Mundo m)
    {
        double siguiente = m.azar.NextDouble();
        var r = new SeededRandom(7);
        for (int n = 0; n < 200000; n++)
            if (r.NextDouble() == siguiente) return n;
        throw new InvalidOperationException("not found");
    }

    [Theory]
    // 100 m² rounds to no tree, but a park always gets at least 2 attempts.
    [InlineData(10f, 2)]
    // 40 000 m² would be 160 trees: capped at 120, so 240 attempts.
    [InlineData(200f, 240)]
    // 50 × 50: 10 trees, 20 attempts.
    [InlineData(50f, 20)]
    public void CadaParqueTieneDosIntentosPorCada250MetrosCuadrados(float lado, int intentos)
    {
        // A park of no area (its outline runs up a diagonal and back) over a square bounding box:
        // no attempt lands inside, so each takes just its u and v.
        Vec2[] raya = [new(-100, -100), new(-100 + lado, -100 + lado), new(-100, -100)];
        var m = CiudadPequena.Con();
        m.ArbolesBogota([(0, raya)]);
        Assert.Empty(m.pinos);
        // The flat ground never reaches the hills' 65 m: 20 000 hill attempts of two draws each follow.
        Assert.Equal(2 * intentos + 2 * 20000, Tirados(m));
    }

    [Fact]
    public void LosParquesSinCallePlantanPinosYLasPlazasNinguno()
    {
        var m = CiudadPequena.Con([], [(0, Caja(-100, -100, 60)), (2, Caja(20, 20, 60))]);
        m.ArbolesBogota([(0, Caja(-100, -100, 60)), (2, Caja(20, 20, 60))]);
        Assert.True(m.arbolesParque > 10);
        Assert.Equal(0, m.arbolesCerro);
        // All in the park, none in the square, on the ground (20 m, the pines sink 0.2 m below it).
        Assert.All(m.pinos, p => Assert.True(p.X >= -100 && p.X <= -40 && p.Z >= -100 && p.Z <= -40, $"{p}"));
        Assert.All(m.pinos, p => Assert.Equal(20f, p.Y, 3));
        var arboles = m.GameObject.Children.Where(o => o.Name == "Arboles").ToList();
        Assert.Single(arboles);
        var render = arboles[0].GetComponent<MeshRenderer>()!;
        Assert.Equal(["Tronco", "Hojas"], render.Materials.Select(x => x.Name));
        Assert.Equal(2, render.Mesh!.SubMeshCount);
        Assert.Null(arboles[0].GetComponent<MeshCollider>());
    }

    [Fact]
    public void UnPinoQuedaLejosDeLasCalles()
    {
        var m = CiudadPequena.Con([new ViaB(4, 8f, "Calle 1", [new Vec2(-150, -70), new Vec2(150, -70)])], [(0, Caja(-100, -100, 60))]);
        m.ArbolesBogota([(0, Caja(-100, -100, 60))]);
        Assert.NotEmpty(m.pinos);
        // Half the street's width plus 4 m from its centreline.
        Assert.All(m.pinos, p => Assert.True(MathF.Abs(p.Z + 70f) >= 8f, $"{p}"));
    }
}
