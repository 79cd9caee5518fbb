using Vialuz.Tests.Plataforma;

namespace Vialuz.Tests.Vehicle;

/// <summary>The downforce against a car's wheels: on the ground it presses, in the air it is gone.</summary>
[Collection("Mundo")]
public class CaidaTests : IClassFixture<Llano>
{
    readonly Llano llano;
    public CaidaTests(Llano llano) { this.llano = llano; PhysicsWorld.MakeCurrent(llano.Motor); }

    Engine Motor => llano.Motor;

    [Fact]
    public void EnCaidaLibreLaVelocidadTieneTope()
    {
        // Far above the plane, level, nothing under the wheels for the whole fall.
        var c = Taller.Carro(Motor, new Vec3(0, 5000, 0), Quat.Identity);
        try
        {
            // The drag alone holds a falling car at √(m g / k), about 200 m/s.
            float tope = MathF.Sqrt(c.masa * 9.81f / c.arrastre);
            for (int i = 0; i < 2500; i++)
            {
                Banco.Pasos(Motor, 1);
                Vec3 v = c.rb!.Velocity;
                Assert.True(float.IsFinite(v.Length()), $"step {i}: {v}");
                Assert.True(v.Length() < tope * 1.01f, $"step {i}: {v.Length()} m/s");
                Assert.DoesNotContain(true, c.enSuelo);
            }
            Assert.InRange(c.rb!.Velocity.Length(), 0.8f * tope, tope);
        }
        finally { Taller.Quitar(Motor, c); }
    }

    [Fact]
    public void EnElSueloLaCargaAprietaLasRuedas()
    {
        var c = Taller.Carro(Motor, new Vec3(-100, 0.05f, Llano.Inicio), Quat.Identity);
        try
        {
            Banco.Pasos(Motor, 50);
            const float V = 50f;
            float suma = 0f;
            for (int i = 0; i < 150; i++)
            {
                // Held at 50 m/s along the plane; the springs find their own height.
                c.rb!.Velocity = new Vec3(0, c.rb.Velocity.Y, V);
                Banco.Pasos(Motor, 1);
                if (i < 100) continue;
                foreach (var w in c.ruedas)
                {
                    Assert.True(w!.GetGroundHit(out var h));
                    suma += h.Force;
                }
            }
            float carga = suma / 50f;
            float esperada = c.masa * 9.81f + c.cargaAero * V * V;
            Assert.Equal(esperada, carga, esperada * 0.04f);
        }
        finally { Taller.Quitar(Motor, c); }
    }
}
