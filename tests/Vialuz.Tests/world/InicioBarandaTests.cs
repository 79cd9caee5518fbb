using Vialuz.Tests.Race;

namespace Vialuz.Tests.World;

/// <summary>
/// A car coming out of the town beside the road's edge meets the start of the guardrail: it must
/// be turned back onto the road, not caught on the rail's end. With the rail starting square to the
/// road, every one of these stopped dead or rolled.
/// </summary>
[Collection("Mundo")]
public class InicioBarandaTests(Montana f) : IClassFixture<Montana>
{
    [Theory]
    // Side (−1 left), centre's offset where the rail starts (m), heading out from the road (°), speed (m/s).
    [InlineData(-1, 7.2f, 0f, 25f)]
    [InlineData(-1, 7.2f, 8f, 25f)]
    [InlineData(-1, 7.8f, 0f, 40f)]
    [InlineData(-1, 7.8f, 8f, 40f)]
    [InlineData(1, 7.2f, 0f, 40f)]
    [InlineData(1, 7.2f, 3f, 40f)]
    [InlineData(1, 7.8f, 0f, 25f)]
    [InlineData(1, 7.8f, 8f, 25f)]
    public void UnCocheQueSaleDelPuebloPegadoAlBordeSigueSobreLaVia(int lado, float desvio, float angulo, float velocidad)
    {
        var p = f.p;
        var m = p.Mundo;
        int n = m.Puntos;
        bool Pueblo(int j) => Geometria.EnPueblo(m.via[m.Indice(j)]);
        int inicio = Enumerable.Range(0, n).First(j => !Pueblo(j) && Pueblo(j - 1));
        int k = inicio - 10;
        // Nothing else about: the traffic goes elsewhere.
        p.Carrera.trafico!.Limpiar(m.via[inicio], 300f);
        Vec3 d = m.Direccion(k), l = m.Lado(k) * lado;
        float a = angulo * Mathx.Deg2Rad;
        Vec3 rumbo = Vec3.Normalize(d * MathF.Cos(a) + l * MathF.Sin(a));
        var c = p.Jugador;
        c.Poner(m.Punto(2f * k, lado * (desvio - 20f * MathF.Tan(a))) + new Vec3(0f, 0.5f, 0f), Mathx.LookRotation(rumbo, Vec3.UnitY));
        p.Cuadros(1);
        c.rb!.Velocity = rumbo * velocidad;
        float lenta = velocidad, arriba = 1f, fuera = 0f;
        for (int i = 0; i < 100; i++)
        {
            p.Cuadros(1);
            var rb = c.rb!;
            lenta = MathF.Min(lenta, rb.Velocity.Length());
            arriba = MathF.Min(arriba, Vec3.Dot(Vec3.Transform(Vec3.UnitY, rb.Rotation), Vec3.UnitY));
            m.DistanciaVia(rb.Position.X, rb.Position.Z, out int q);
            fuera = MathF.Max(fuera, lado * Vec3.Dot(rb.Position - m.via[q], m.Lado(q)));
        }
        Assert.True(lenta > 0.35f * velocidad, $"slowed to {lenta:0.0} m/s");
        Assert.True(arriba > 0.5f, $"tipped to {arriba:0.00}");
        Assert.InRange(fuera, 0f, 7.7f + Mundo.AbreBaranda);
    }
}
