using Vialuz.Tests.World;

namespace Vialuz.Tests.City;

/// <summary>A 400 m city world over a flat or tilted terrain, for builders that need ground under them.</summary>
static class CiudadPequena
{
    /// <summary>A world of side 400 m whose terrain rises <paramref name="pendiente"/> metres per metre along x from 20 m at the west edge;
    /// <paramref name="suelo"/>, where given, sets the height instead, from metres east and north of the south-west corner.</summary>
    public static Mundo Con(List<ViaB>? calles = null, List<(byte, Vec2[])>? verdes = null, List<Vec2>? centros = null, float pendiente = 0f, Func<float, float, float>? suelo = null)
    {
        var m = MontanaConstruida.Nuevo(7);
        Mundo.Tam = 400f;
        m.maxAltura = 100f;
        if (calles != null) m.viasB.AddRange(calles);
        if (centros != null) m.centrosEdificios.AddRange(centros);
        const int res = 65;
        var alturas = new float[res, res];
        for (int i = 0; i < res; i++)
            for (int j = 0; j < res; j++)
                alturas[i, j] = (suelo?.Invoke(j * 400f / (res - 1), i * 400f / (res - 1)) ?? 20f + pendiente * j * 400f / (res - 1)) / 100f;
        m.TerrenoBogota(alturas, res, verdes ?? []);
        return m;
    }
}

[Collection("Mundo")]
public class TerrenoBogotaTests : IDisposable
{
    readonly float tamAntes = Mundo.Tam;
    public void Dispose() => Mundo.Tam = tamAntes;

    static readonly Vec2[] Cuadrado = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];
    // A "U" open to the north: the notch between x 3 and 7 above z 4 is outside.
    static readonly Vec2[] U = [new(0, 0), new(10, 0), new(10, 10), new(7, 10), new(7, 4), new(3, 4), new(3, 10), new(0, 10)];

    [Theory]
    [InlineData(5f, 5f, true)]
    [InlineData(-1f, 5f, false)]
    [InlineData(5f, 11f, false)]
    // The bottom edge belongs (p.y < y is false on it), the top edge does not.
    [InlineData(5f, 0f, true)]
    [InlineData(5f, 10f, false)]
    // The left edge belongs, the right does not: the crossing test counts x strictly less.
    [InlineData(0f, 5f, true)]
    [InlineData(10f, 5f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(10f, 10f, false)]
    public void DentroPoligonoEnElCuadradoSigueLaReglaSemiabierta(float x, float z, bool dentro) =>
        Assert.Equal(dentro, Mundo.DentroPoligono(Cuadrado, new Vec2(x, z)));

    [Theory]
    [InlineData(1.5f, 8f, true)]
    [InlineData(8.5f, 8f, true)]
    [InlineData(5f, 8f, false)]
    [InlineData(5f, 2f, true)]
    [InlineData(5f, 4f, false)]
    public void DentroPoligonoEnUnPoligonoConcavo(float x, float z, bool dentro) =>
        Assert.Equal(dentro, Mundo.DentroPoligono(U, new Vec2(x, z)));

    [Fact]
    public void UnPoligonoVacioNoContieneNada() => Assert.False(Mundo.DentroPoligono([], Vec2.Zero));

    [Theory]
    // Open flat land: grass and a little dirt.
    [InlineData(0f, 0f, false, 1f / 1.12f, 0f, 0.12f / 1.12f, 0f)]
    // Fully built-up, flat, not a park: pure concrete.
    [InlineData(0f, 1f, false, 0f, 0f, 0f, 1f)]
    // A park beside a street: no concrete, and no rock however steep.
    [InlineData(60f, 1f, true, 1f / 1.12f, 0f, 0.12f / 1.12f, 0f)]
    // Below 32° no rock; from 48° full rock in open land.
    [InlineData(31.9f, 0f, false, 1f / 1.12f, 0f, 0.12f / 1.12f, 0f)]
    [InlineData(48f, 0f, false, 0f, 1f / 1.12f, 0.12f / 1.12f, 0f)]
    // Half built-up and half steep: rock scaled by the open share.
    [InlineData(40f, 0.5f, false, 0.375f / 1.185f, 0.25f / 1.185f, 0.06f / 1.185f, 0.5f / 1.185f)]
    public void PesosDeUnaCelda(float pendiente, float urbano, bool verde, float pasto, float roca, float tierra, float concreto)
    {
        var w = Mundo.PesosBogota(pendiente, urbano, verde);
        Assert.Equal(pasto, w.pasto, 5);
        Assert.Equal(roca, w.roca, 5);
        Assert.Equal(tierra, w.tierra, 5);
        Assert.Equal(concreto, w.concreto, 5);
    }

    [Fact]
    public void LasMarcasSubenSinBajarYSeRecortanEnElBorde()
    {
        Mundo.Tam = 512f; // one metre a cell
        var u = new float[512 * 512];
        Mundo.Marcar(u, [(new Vec2(-255.5f, -255.5f), 10f), (new Vec2(-255.5f, -255.5f), 3f), (new Vec2(300f, 0f), 5f)]);
        // The disc's centre cell and everything within 6 m are full; 8 m is part way; 10 m nothing.
        Assert.Equal(1f, u[0]);
        Assert.Equal(1f, u[6 * 512]);
        Assert.InRange(u[8 * 512], 0.05f, 0.95f);
        Assert.Equal(0f, u[10 * 512]);
        // The smaller disc on top did not lower what the larger one raised.
        Assert.Equal(1f, u[5]);
        // A disc wholly off the map marks nothing.
        Assert.Equal(0f, u.Skip(256 * 512).Sum());
    }

    [Fact]
    public void MarcarEnParaleloDaLoMismoQueDiscoADisco()
    {
        Mundo.Tam = 2000f;
        float pc = 2000f / 512;
        var azar = new Random(5);
        // Centres over the whole map and up to 60 m past each edge, radii from a lane to an avenue.
        var discos = Enumerable.Range(0, 3000)
            .Select(_ => (new Vec2(azar.NextSingle() * 2120 - 1060, azar.NextSingle() * 2120 - 1060), 3f + azar.NextSingle() * 45f))
            .ToList();
        var u = new float[512 * 512];
        Mundo.Marcar(u, discos);

        var esperado = new float[512 * 512];
        foreach (var (p, radio) in discos)
        {
            int cx = (int)((p.X + 1000) / pc), cz = (int)((p.Y + 1000) / pc), k = (int)MathF.Ceiling(radio / pc);
            for (int r = Math.Max(cz - k, 0); r <= Math.Min(cz + k, 511); r++)
                for (int c = Math.Max(cx - k, 0); c <= Math.Min(cx + k, 511); c++)
                {
                    float w = 1f - Mundo.Suave(0.6f * radio, radio, MathF.Sqrt((r - cz) * (r - cz) + (c - cx) * (c - cx)) * pc);
                    esperado[r * 512 + c] = MathF.Max(esperado[r * 512 + c], w);
                }
        }
        Assert.Equal(esperado, u);
    }

    [Fact]
    public void UnaCalleDeUnPuntoNoMarcaYUnTramoNuloMarcaSuPunto()
    {
        Mundo.Tam = 512f;
        var uno = Mundo.Urbano([new ViaB(1, 8f, "sola", [new Vec2(0, 0)])], []);
        Assert.All(uno, v => Assert.Equal(0f, v));
        var nulo = Mundo.Urbano([new ViaB(1, 8f, "nula", [new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f)])], []);
        Assert.Equal(1f, nulo[256 * 512 + 256]);
        // 0.6 × 26 m around it is full, beyond 26 m nothing.
        Assert.Equal(1f, nulo[256 * 512 + 256 + 15]);
        Assert.Equal(0f, nulo[256 * 512 + 256 + 27]);
    }

    [Fact]
    public void UnParqueSolapadoTomaElTipoDelUltimo()
    {
        Mundo.Tam = 512f;
        Vec2[] grande = [new(-50, -50), new(50, -50), new(50, 50), new(-50, 50)];
        Vec2[] chico = [new(0, 0), new(20, 0), new(20, 20), new(0, 20)];
        var m = Mundo.MascaraVerde([(3, grande), (0, chico)]);
        Assert.Equal(1, m[(256 + 10) * 512 + 256 + 10]);
        Assert.Equal(4, m[(256 - 10) * 512 + 256 - 10]);
        Assert.Equal(0, m[(256 + 60) * 512 + 256]);
        // Cells are in when their centre is: 50 m out, the cell centred at 49.5 is the last.
        Assert.Equal(4, m[256 * 512 + 256 + 49]);
        Assert.Equal(0, m[256 * 512 + 256 + 50]);
    }

    [Fact]
    public void ElTerrenoDeLaCiudadPintaCalleParqueYCampo()
    {
        var calle = new ViaB(1, 10f, "Calle", [new Vec2(-150, 0), new Vec2(150, 0)]);
        Vec2[] parque = [new(-40, -30), new(40, -30), new(40, 30), new(-40, 30)];
        var m = CiudadPequena.Con([calle], [(2, parque)]);
        var t = m.terreno!;
        Assert.Equal("Terreno", t.GameObject.Name);
        Assert.Same(m.GameObject, t.GameObject.Parent);
        Assert.Equal(new Vec3(-200, 0, -200), t.Transform.Position);
        Assert.NotNull(t.GetComponent<TerrainCollider>());
        Assert.Equal(2f, t.HeightmapPixelError);
        Assert.Equal(new Vec3(400, 100, 400), t.Data!.Size);
        Assert.Equal(["Texturas/pasto", "Texturas/roca", "Texturas/tierra", "Texturas/concreto"], t.Data.Layers.Select(l => l.TextureName));
        Assert.Equal(20f, m.Altura(new Vec3(33, 0, -71)), 3);

        // Splat cell of a world point.
        float[] Celda(float x, float z)
        {
            int c = (int)((x + 200f) / (400f / 512)), r = (int)((z + 200f) / (400f / 512));
            return Enumerable.Range(0, 4).Select(k => t.Data.GetAlphamap(r, c, k)).ToArray();
        }
        Assert.Equal([0f, 0f, 0f, 1f], Celda(100, 0));
        var enParque = Celda(0, 2);
        Assert.Equal(1f / 1.12f, enParque[0], 4);
        Assert.Equal(0f, enParque[3]);
        var campo = Celda(100, 150);
        Assert.Equal(1f / 1.12f, campo[0], 4);
        Assert.Equal(0.12f / 1.12f, campo[2], 4);
        Assert.Equal(0f, campo[3]);
    }
}
