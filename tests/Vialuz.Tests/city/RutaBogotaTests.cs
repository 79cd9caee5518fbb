namespace Vialuz.Tests.City;

[Collection("Mundo")]
public class RutaBogotaTests : IDisposable
{
    readonly float tamAntes = Mundo.Tam;
    public void Dispose() => Mundo.Tam = tamAntes;

    [Theory]
    [InlineData(3f, 2)]
    [InlineData(5f, 2)]
    [InlineData(7f, 4)]
    [InlineData(0.8f, 1)]
    [InlineData(10f, 5)]
    public void CadaTramoDaSuLargoEntreDosMuestras(float largo, int muestras)
    {
        // A closed loop: out along x and straight back, so both segments have the same length.
        var (p, medios) = Mundo.RemuestreoRuta([new Vec2(0, 0), new Vec2(largo, 0)], [8f, 20f]);
        Assert.Equal(2 * muestras, p.Count);
        Assert.Equal(new Vec2(0, 0), p[0]);
        Assert.Equal(new Vec2(largo, 0), p[muestras]);
        // Every sample of a segment takes the width of the corner at its end.
        Assert.All(medios.Take(muestras), m => Assert.Equal(10f, m));
        Assert.All(medios.Skip(muestras), m => Assert.Equal(4f, m));
    }

    [Fact]
    public void ElMedioAnchoEsElMasEstrechoA8MuestrasYNuncaPasaDe99()
    {
        var medios = Enumerable.Repeat(150f, 40).ToList();
        medios[20] = 3f;
        medios[0] = 5f;
        var t = Mundo.MediosAnchos(medios);
        Assert.Equal(3f, t[12]);
        Assert.Equal(3f, t[28]);
        Assert.Equal(99f, t[29]);
        // The window wraps around the loop.
        Assert.Equal(5f, t[33]);
        Assert.Equal(5f, t[8]);
        Assert.Equal(99f, t[10]);
        for (int k = 0; k < 40; k++)
            for (int d = -8; d <= 8; d++) Assert.True(t[k] <= medios[(k + d + 40) % 40]);
    }

    [Fact]
    public void SuavizarDejaIgualUnaRectaYMeteLasEsquinas()
    {
        // A long thin loop: out 40 m along x, back 2 m to the north. Its middle is straight.
        var (p, _) = Mundo.RemuestreoRuta([new Vec2(0, 0), new Vec2(40, 0), new Vec2(40, 2), new Vec2(0, 2)], [6, 6, 6, 6]);
        Vec2[] q = p.ToArray();
        for (int k = 0; k < 3; k++) q = Mundo.Suavizado(q);
        for (int k = 5; k <= 15; k++) Assert.Equal(p[k], q[k]);
        // The corner at (40, 0) moves inwards.
        Assert.True(q[20].X < 40f && q[20].Y > 0f, $"{q[20]}");
    }

    [Fact]
    public void LaRutaLlenaElModeloDeViaSobreLasCalles()
    {
        var m = CiudadPequena.Con();
        Vec2[] ruta = [new(-100, -100), new(100, -100), new(100, 100), new(-100, 100)];
        m.RutaBogota(ruta, [10, 10, 14, 10]);
        Assert.Equal(400, m.Puntos);
        Assert.Equal(400, m.medioAncho!.Length);
        Assert.Equal(400, m.radioCurva.Length);
        Assert.Equal(400, m.crestaMax.Length);
        // Samples are registered in their own 40 m cell, ascending.
        Assert.Equal(400, m.celdasVia.Values.Sum(l => l.Count));
        foreach (var (celda, lista) in m.celdasVia)
        {
            Assert.All(lista, k => Assert.Equal(celda, Mundo.Celda(m.via[k].X, m.via[k].Z)));
            Assert.Equal(lista.Order(), lista);
        }
        // 0.06 m under the street surface; the straights stay straight and 2 m apart.
        Assert.All(m.via, p => Assert.Equal(20.39f, p.Y, 4));
        Assert.True(Vec3.Distance(new Vec3(0, 20.39f, -100), m.via[50]) < 1e-4f, $"{m.via[50]}");
        Assert.Equal(2f, Vec3.Distance(m.via[50], m.via[51]), 4);
        // The wide corner's 7 m only where no 5 m corner lies within 8 samples.
        Assert.Equal(7f, m.medioAncho[150]);
        Assert.Equal(5f, m.medioAncho[100]);
        Assert.Equal(5000f, m.radioCurva[50]);
        Assert.True(m.radioCurva[100] < 100f);
        float d = m.DistanciaVia(0, -98, out int i);
        Assert.Equal(50, i);
        Assert.Equal(2f, d, 4);
    }
}
