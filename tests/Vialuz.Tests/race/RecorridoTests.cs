using Vialuz.Tests.World;

namespace Vialuz.Tests.Race;

[Collection("Mundo")]
public class RecorridoTests
{
    const int N = 600;

    /// <summary>A closed circle of 600 points 2 m apart (radius about 191 m), anticlockwise seen from above.</summary>
    internal static Mundo Circulo()
    {
        float r = 2f / (2f * MathF.Sin(MathF.PI / N));
        return ModeloViaTests.ConVia(Enumerable.Range(0, N).Select(k =>
        {
            float a = 2f * MathF.PI * k / N;
            return new Vec3(r * MathF.Cos(a), 0f, r * MathF.Sin(a));
        }));
    }

    /// <summary>A position s metres along the circle and d metres outwards.</summary>
    static Vec3 En(Mundo m, float s, float d = 0f)
    {
        Vec3 p = m.Punto(s, 0f);
        Vec3 fuera = Vec3.Normalize(new Vec3(p.X, 0f, p.Z));
        return p + fuera * d;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    [InlineData(N - 3)]
    public void QuietoEnUnPuntoNoCambiaNada(int k)
    {
        var m = Circulo();
        var r = new Recorrido(m, m.via[k]);
        for (int i = 0; i < 3; i++) r.Actualizar(m.via[k]);
        Assert.Equal((k, 0f, 0f), (r.indice, r.metros, r.fuera));
    }

    [Theory]
    // From point, moved metres (negative backwards): the index and metres after.
    [InlineData(10, 10f, 15, 10f)]
    [InlineData(10, -4f, 8, -4f)]
    [InlineData(N - 2, 10f, 3, 10f)]   // across point 0
    [InlineData(2, -8f, N - 2, -8f)]   // backwards across point 0
    public void AvanzaYRetrocedeSobreLaVuelta(int k, float mover, int indice, float metros)
    {
        var m = Circulo();
        var r = new Recorrido(m, m.via[k]);
        r.Actualizar(En(m, 2f * k + mover));
        Assert.Equal(indice, r.indice);
        Assert.Equal(metros, r.metros, 3);
    }

    [Fact]
    public void UnaVueltaSumaLaLongitudYLaSiguienteSigueSumando()
    {
        var m = Circulo();
        var r = new Recorrido(m, m.via[40]);
        for (float s = 90f; s <= 80f + m.Longitud; s += 10f) r.Actualizar(En(m, s));
        Assert.Equal(40, r.indice);
        Assert.Equal(m.Longitud, r.metros, 2);
        for (int i = 1; i <= 5; i++) r.Actualizar(En(m, 80f + m.Longitud + 10f * i));
        Assert.Equal(m.Longitud + 50f, r.metros, 2);
    }

    [Fact]
    public void LejosDeLaViaSoloMideYAlVolverSigue()
    {
        var m = Circulo();
        var r = new Recorrido(m, m.via[100]);
        r.Actualizar(En(m, 220f, 50f));
        Assert.InRange(r.fuera, 49.5f, 50.5f);
        Assert.Equal((100, 0f), (r.indice, r.metros));
        // Back within 45 m of a point of the window: tracking resumes from where it stopped.
        r.Actualizar(En(m, 230f, 20f));
        Assert.Equal(115, r.indice);
        Assert.Equal(30f, r.metros, 3);
    }

    [Fact]
    public void UnSaltoMasAllaDeLaVentanaSeAlcanzaDeATreinta()
    {
        var m = Circulo();
        var r = new Recorrido(m, m.via[0]);
        Vec3 lejos = En(m, 100f);
        var pasos = new List<int>();
        for (int i = 0; i < 5 && r.indice != 50; i++)
        {
            int antes = r.indice;
            r.Actualizar(lejos);
            pasos.Add(r.indice - antes);
        }
        Assert.Equal([30, 20], pasos);
        Assert.Equal(100f, r.metros, 3);
    }

    [Fact]
    public void UnTramoVecinoDeOtraParteDeLaViaNoLoCaptura()
    {
        // A hairpin: north along x = 0, then back south along x = 12.
        var ida = Enumerable.Range(0, 200).Select(k => new Vec3(0f, 0f, 2f * k));
        var vuelta = Enumerable.Range(0, 200).Select(k => new Vec3(12f, 0f, 398f - 2f * k));
        var m = ModeloViaTests.ConVia(ida.Concat(vuelta));
        var r = new Recorrido(m, new Vec3(0f, 0f, 100f));
        Assert.Equal(50, r.indice);
        // The car drifts over to the other stretch, right next to point 349 of it.
        r.Actualizar(new Vec3(11.5f, 0f, 102f));
        Assert.Equal(51, r.indice);
        Assert.InRange(r.fuera, 11f, 12f);
    }
}
