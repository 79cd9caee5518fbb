/*
 * Holds full throttle for 70 simulated seconds and checks that the speed levels off within the
 * expected band, in a high gear and with the car upright.
 */
using Vialuz.Tests.Plataforma;

namespace Vialuz.Tests.Vehicle;

/// <summary>
/// Top speed wants kilometres of straight: the mountain's longest is under 900 m, so this runs on
/// the long level floor.
/// </summary>
[Collection("Mundo")]
public class PuntaTests : IClassFixture<Llano>
{
    readonly Llano llano;
    public PuntaTests(Llano llano) { this.llano = llano; PhysicsWorld.MakeCurrent(llano.Motor); }

    [Fact]
    public void LaVelocidadPuntaEstaEntre250Y330()
    {
        var motor = llano.Motor;
        // Starting near one end leaves room: even 330 km/h (about 92 m/s) for 70 s covers 6.4 km
        // of the 11.9 km ahead.
        var c = Taller.Carro(motor, new Vec3(100, 0, Llano.Inicio), Quat.Identity);
        try
        {
            Banco.Pasos(motor, 30);
            c.acelerador = 1;
            int maxMarcha = 1;
            float hace10 = 0;
            for (int s = 0; s < 70; s++)
            {
                // Each pass is 1 s, so this samples the speed 10 s before the end.
                if (s == 60) hace10 = c.Kmh;
                Banco.Pasos(motor, 100);
                maxMarcha = Math.Max(maxMarcha, c.marcha);
            }
            Assert.InRange(c.Kmh, 250f, 330f);
            Assert.True(c.Kmh - hace10 < 3f, $"still gaining: {hace10} → {c.Kmh}");
            Assert.True(maxMarcha >= 6);
            Assert.True(Taller.Arriba(c).Y > 0.99f);
        }
        finally { Taller.Quitar(motor, c); }
    }
}
