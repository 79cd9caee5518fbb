using Xunit.Abstractions;
using Vialuz.Tests.Plataforma;

namespace Vialuz.Tests.Vehicle;

/// <summary>A car put down somewhere new stands there at rest, whatever it was doing where it was.</summary>
internal static class Puesta
{
    /// <summary>Speed and turning speed after the first step at a new pose.</summary>
    public static (float v, float w) PrimerPaso(Engine motor, Carro c, Vec3 pos, Quat rot)
    {
        c.acelerador = 0f;
        c.Poner(pos, rot);
        Banco.Pasos(motor, 1);
        return (c.rb!.Velocity.Length(), c.rb.AngularVelocity.Length());
    }
}

public class PonerTests
{
    /// <summary>
    /// The car hangs off a ledge 20 m up with its left wheels on it, spinning them, and is put on a
    /// floor far below: the ledge its wheels last touched must not pull on it through the anti-roll bars.
    /// </summary>
    [Fact]
    public void DesdeUnaCornisaQuedaQuietoEnElSueloNuevo()
    {
        var motor = Banco.Motor();
        Banco.Malla(motor, Banco.Cuadro(10, 20));
        Banco.Malla(motor, Banco.Cuadro(20, 0), new Vec3(100, 0, 0));
        var c = Taller.Carro(motor, new Vec3(9.9f, 20.2f, 0), Quat.Identity);
        c.acelerador = 1f;
        Banco.Pasos(motor, 20);
        Assert.Contains(c.ruedas, w => w!.IsGrounded);
        Assert.Contains(c.ruedas, w => !w!.IsGrounded);

        var (v, w) = Puesta.PrimerPaso(motor, c, new Vec3(100, 0.2f, 0), Quat.Identity);
        Assert.True(v < 1f && w < 1f, $"{v:0.0} m/s, {w:0.0} rad/s tras el primer paso");
        Banco.Pasos(motor, 200);
        Assert.True(c.rb!.Velocity.Length() < 0.2f && Taller.Arriba(c).Y > 0.99f, $"{c.rb.Velocity} {Taller.Arriba(c)}");
    }
}

/// <summary>One car through the guardrail crashes one after another, put at each start as a rescue puts it.</summary>
[Collection("Mundo")]
public class PonerMontanaTests : IClassFixture<MontanaSolida>
{
    readonly MontanaSolida m;
    readonly ITestOutputHelper salida;
    public PonerMontanaTests(MontanaSolida m, ITestOutputHelper salida) { this.m = m; this.salida = salida; PhysicsWorld.MakeCurrent(m.Motor); }

    [Fact]
    public void TrasCadaChoqueSalePuestoSinSaltar()
    {
        var mundo = m.Mundo;
        var motor = m.Motor;
        var azar = new Random(1617);
        var c = Taller.Carro(motor, mundo.via[100] + new Vec3(0f, 0.5f, 0f), Quat.Identity);
        var saltos = new List<string>();
        int hechos = 0;
        try
        {
            while (hechos < 60)
            {
                int k = azar.Next(mundo.Puntos);
                float kmh = 60f + 140f * (float)azar.NextDouble();
                float angulo = 10f + 50f * (float)azar.NextDouble();
                float lado = azar.Next(2) * 2 - 1;
                if (!ChoquesMontanaTests.Inicio(mundo, k, angulo, lado, out Vec3 pos, out Vec3 rumbo)) continue;
                hechos++;
                float arriba = Taller.Arriba(c).Y;
                var (v, w) = Puesta.PrimerPaso(motor, c, pos, Mathx.LookRotation(rumbo, Vec3.UnitY));
                // Dropped 10 cm onto the road: it may not gain more than that fall gives it.
                if (v > 2f || w > 2f) saltos.Add($"choque {hechos} (punto {k}, antes arriba {arriba:0.00}): {v:0.0} m/s, {w:0.0} rad/s");
                Banco.Pasos(motor, 49);
                c.rb!.Velocity = rumbo * (kmh / 3.6f);
                c.acelerador = 0.3f;
                Banco.Pasos(motor, 500);
            }
        }
        finally { Taller.Quitar(motor, c); }
        salida.WriteLine($"{saltos.Count} saltos en {hechos} puestas");
        Assert.True(saltos.Count == 0, string.Join("\n", saltos));
    }
}
