using Vialuz.Tests.Plataforma;
using Vialuz.Tests.Vehicle;

namespace Vialuz.Tests.SoundFx;

/// <summary>
/// What a car's wheels and nitro make: smoke from the slip measure, marks from the slip and the
/// speed, flames from the nitro. The car's state is written by hand here, as its drive step would.
/// </summary>
[Collection("Mundo")]
public class EfectosTests
{
    readonly Engine motor = Banco.Motor();
    readonly Carro carro;
    readonly Efectos efectos;

    public EfectosTests()
    {
        Marcas.Limpiar();
        carro = Taller.Carro(motor, new Vec3(0f, 0.5f, 0f), Quat.Identity);
        efectos = carro.GetComponent<Efectos>()!;
    }

    /// <summary>Every wheel at slip <paramref name="s"/>, on the ground or not, the car at <paramref name="v"/> m/s, the contacts at z.</summary>
    void Estado(float s, bool suelo, float v, float z = 0f)
    {
        carro.velocidad = v;
        for (int i = 0; i < 4; i++)
        {
            carro.derrape[i] = s;
            carro.enSuelo[i] = suelo;
            carro.contacto[i] = new Vec3(i % 2 == 0 ? -0.8f : 0.8f, 0f, (i < 2 ? 1.3f : -1.3f) + z);
        }
    }

    [Fact]
    public void CadaCarroLlevaHumoEnCadaRuedaYDosLlamasAtras()
    {
        var raiz = carro.GameObject;
        var m = carro.modelo!;
        Assert.All(efectos.humo, h => Assert.Same(raiz, h!.GameObject.Parent));
        Assert.All(efectos.humo, h => Assert.Equal("Humo", h!.GameObject.Name));
        Assert.All(efectos.humo, h => Assert.Equal(ParticleSimulationSpace.World, h!.SimulationSpace));
        Assert.All(efectos.humo, h => Assert.Equal(160, h!.MaxParticles));
        Assert.All(efectos.humo, h => Assert.Equal("Humo", h!.Material!.Name));
        Assert.Equal(4, efectos.humo.Distinct().Count());
        for (int j = 0; j < 2; j++)
        {
            var f = efectos.fuego[j]!;
            Assert.Equal("Nitro", f.GameObject.Name);
            Assert.Equal(ParticleSimulationSpace.Local, f.SimulationSpace);
            Assert.Equal("Fuego", f.Material!.Name);
            Assert.Equal(ShaderKind.Additive, f.Material.Shader);
            Vec3 p = f.Transform.LocalPosition;
            Assert.Equal((j == 0 ? -0.35f : 0.35f) * m.tamano.X / 2f, p.X, 4);
            Assert.Equal(0.9f * m.radio, p.Y, 4);
            Assert.Equal(-m.tamano.Z / 2f, p.Z, 4);
            // Pointing out of the back, upright.
            Assert.True(Vec3.Dot(f.Transform.Forward, carro.Transform.Forward) < -0.999f);
            Assert.True(Vec3.Dot(f.Transform.Up, carro.Transform.Up) > 0.999f);
        }
        // The emitters are part of the car: on the vehicle layer like the rest of it.
        Assert.All(raiz.SelfAndDescendants(), o => Assert.Equal(Juego.Capa, o.Layer));
        Assert.All(efectos.humo.Concat(efectos.fuego), p => Assert.True(p!.IsPlaying));
    }

    /// <summary>
    /// Slip, ground and speed against smoke per second and the mark's opacity (−1: no mark): marks
    /// from a slip of 0.5 and a speed of 1.5 m/s either way, smoke from 0.7, most at 1.45, nothing
    /// from a wheel in the air.
    /// </summary>
    [Theory]
    [InlineData(0.6f, true, 10f, 0f, 25)]
    [InlineData(0.5f, true, 10f, 0f, -1)]
    [InlineData(0.7f, true, 10f, 0f, 50)]
    [InlineData(1.0f, true, 10f, 18f, 127)]
    [InlineData(1.45f, true, 10f, 45f, 170)]
    [InlineData(3f, true, 10f, 45f, 170)]
    [InlineData(1.2f, true, -4f, 30f, 170)]
    [InlineData(2f, true, 1.5f, 45f, -1)]
    [InlineData(2f, true, 0f, 45f, -1)]
    [InlineData(2f, false, 10f, 0f, -1)]
    [InlineData(0.3f, true, 10f, 0f, -1)]
    public void ElDerrapeDaHumoYMarcas(float s, bool suelo, float v, float humo, int alfa)
    {
        Estado(s, suelo, v);
        efectos.Paso(carro);
        Estado(s, suelo, v, z: 0.5f);
        efectos.Paso(carro);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(humo, efectos.humo[i]!.RateOverTime, 3);
            if (alfa < 0) Assert.Equal(-1, efectos.ultima[i]);
            else
            {
                int k = efectos.ultima[i];
                Assert.InRange(k, 0, Marcas.Max - 1);
                Assert.All(Marcas.Colores(k).ToArray(), c => Assert.Equal(alfa, c.A));
            }
        }
    }

    [Fact]
    public void ElHumoSaleDondeTocaLaRuedaUnPocoArriba()
    {
        Estado(1.5f, true, 8f);
        carro.contacto[2] = new Vec3(3f, 7f, -11f);
        efectos.Paso(carro);
        Assert.Equal(new Vec3(3f, 7.15f, -11f), efectos.humo[2]!.Transform.Position);
    }

    [Fact]
    public void UnaRuedaQueSeLevantaCortaSuFranjaYAlVolverEmpiezaOtra()
    {
        for (int n = 0; n < 3; n++)
        {
            Estado(1.5f, true, 10f, z: n * 0.5f);
            efectos.Paso(carro);
        }
        int antes = efectos.ultima[0];
        Vec3 finAntes = Marcas.Vertices(antes)[2];

        // One frame in the air, then down again 3 m on.
        Estado(1.5f, true, 10f, z: 2.5f);
        carro.enSuelo[0] = false;
        carro.derrape[0] = 0f;
        efectos.Paso(carro);
        Assert.Equal(-1, efectos.ultima[0]);
        Assert.NotEqual(-1, efectos.ultima[1]);

        Estado(1.5f, true, 10f, z: 4f);
        efectos.Paso(carro);
        int inicio = efectos.ultima[0];
        Assert.All(Marcas.Colores(inicio).ToArray(), c => Assert.Equal(0, c.A));
        Estado(1.5f, true, 10f, z: 4.5f);
        efectos.Paso(carro);
        // The new strip runs from where the wheel landed, not across the gap from where it lifted.
        var v = Marcas.Vertices(efectos.ultima[0]);
        Assert.Equal(4f + 1.3f, v[0].Z, 3);
        Assert.True(v[0].Z > finAntes.Z + 2f);
    }

    [Fact]
    public void UnaRuedaQueDejaDeDeslizarTerminaSuFranja()
    {
        Estado(1.5f, true, 10f);
        efectos.Paso(carro);
        Estado(1.5f, true, 10f, z: 0.5f);
        efectos.Paso(carro);
        Estado(0.4f, true, 10f, z: 1f);
        efectos.Paso(carro);
        Assert.All(efectos.ultima, k => Assert.Equal(-1, k));
        Assert.All(efectos.humo, h => Assert.Equal(0f, h!.RateOverTime));
    }

    [Theory]
    [InlineData(true, 90f)]
    [InlineData(false, 0f)]
    public void LasLlamasArdenSoloConNitro(bool nitro, float ritmo)
    {
        Estado(0f, true, 20f);
        carro.usandoNitro = nitro;
        efectos.Paso(carro);
        Assert.All(efectos.fuego, f => Assert.Equal(ritmo, f!.RateOverTime));
    }
}

/// <summary>The effects on a car driven by its own drive step over a flat floor.</summary>
[Collection("Mundo")]
public class EfectosEnMarchaTests : IClassFixture<Llano>
{
    readonly Llano llano;
    public EfectosEnMarchaTests(Llano llano) { this.llano = llano; PhysicsWorld.MakeCurrent(llano.Motor); Marcas.Limpiar(); }

    Engine Motor => llano.Motor;

    [Fact]
    public void ConNitroLasDosLlamasSalenDelEscapeYSeApaganAlSoltarlo()
    {
        var c = Taller.Carro(Motor, new Vec3(-100f, 0.5f, Llano.Inicio), Quat.Identity);
        try
        {
            var e = c.GetComponent<Efectos>()!;
            Banco.Pasos(Motor, 100);
            c.acelerador = 1f;
            c.nitro = true;
            Banco.Pasos(Motor, 50);
            Assert.True(c.usandoNitro);
            Vec3 atras = c.Transform.Position - c.Transform.Forward * (c.modelo!.tamano.Z / 2f);
            foreach (var f in e.fuego)
            {
                // 90 a second living 0.08 to 0.16 s: around ten alive at once.
                Assert.InRange(f!.ParticleCount, 4, 20);
                foreach (var p in f.Particles)
                {
                    Assert.InRange(p.Lifetime, 0.08f, 0.16f);
                    // Out of the back, and carried along with the car.
                    Vec3 w = f.WorldPosition(p);
                    Assert.True(Vec3.Dot(w - atras, c.Transform.Forward) < 0.05f, $"flame at {w}, the back at {atras}");
                    Assert.True(Vec3.Distance(w, atras) < 2.5f);
                }
            }
            c.nitro = false;
            Banco.Pasos(Motor, 20);
            Assert.All(e.fuego, f => Assert.Equal(0, f!.ParticleCount));
        }
        finally { Taller.Quitar(Motor, c); }
    }

    [Fact]
    public void UnTrompoConFrenoDeManoDejaFranjasSeguidasYHumo()
    {
        var c = Taller.Carro(Motor, new Vec3(100f, 0.5f, Llano.Inicio), Quat.Identity);
        try
        {
            var e = c.GetComponent<Efectos>()!;
            Banco.Pasos(Motor, 100);
            c.acelerador = 1f;
            Banco.Pasos(Motor, 100);
            int desde = Marcas.siguiente;
            c.direccion = 1f;
            c.frenoDeMano = true;
            Banco.Pasos(Motor, 30);
            c.frenoDeMano = false;
            Banco.Pasos(Motor, 100);
            int puestos = (Marcas.siguiente - desde + Marcas.Max) % Marcas.Max;
            Assert.True(puestos > 40, $"only {puestos} mark segments in a spin");
            Assert.All(e.humo, h => Assert.True(h!.ParticleCount > 5, $"{h.ParticleCount} puffs"));
            // Each visible segment starts where another one of the same strip ended: no gaps, no jumps.
            int seguidos = 0, visibles = 0;
            for (int n = 0; n < puestos; n++)
            {
                int k = (desde + n) % Marcas.Max;
                var v = Marcas.Vertices(k);
                if (Marcas.Colores(k)[0].A == 0) continue;
                visibles++;
                Assert.InRange(Vec3.Distance(v[0], v[2]), 0.2f, 1.5f);
                for (int m = 1; m <= 8 && m <= n; m++)
                {
                    var antes = Marcas.Vertices((k - m + Marcas.Max) % Marcas.Max);
                    if (antes[2] == v[0] && antes[3] == v[1]) { seguidos++; break; }
                }
            }
            Assert.True(visibles > 30 && seguidos >= visibles - 4 * 3, $"{seguidos} of {visibles} segments follow on from their strip");
        }
        finally { Taller.Quitar(Motor, c); }
    }
}
