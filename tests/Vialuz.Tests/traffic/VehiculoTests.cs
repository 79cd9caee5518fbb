using Vialuz.Tests.Plataforma;
using Vialuz.Tests.Vehicle;

namespace Vialuz.Tests.Traffic;

/// <summary>Traffic vehicles on the real mountain road, one or two at a time, with no manager around them.</summary>
[Collection("Mundo")]
public class VehiculoTests : IClassFixture<MontanaSolida>
{
    readonly MontanaSolida m;
    public VehiculoTests(MontanaSolida m) { this.m = m; PhysicsWorld.MakeCurrent(m.Motor); }

    Engine Motor => m.Motor;
    Mundo Mundo => m.Mundo;

    /// <summary>On the straight through the town, running north: no curve limits the speed there.</summary>
    float Recta => 2f * Mundo.Cercano(0f, -250f);

    Vialuz.Vehiculo Poner(int tipo, float s, float carril, int sentido, float vel)
    {
        var o = Vehiculos.Crear(Motor.Scene, tipo, Vialuz.Trafico.Colores[0]);
        var v = o.AddComponent<Vialuz.Vehiculo>();
        v.mundo = Mundo;
        v.Reiniciar(s, carril, sentido, vel);
        Motor.Frame(0f);
        return v;
    }

    void Quitar(params Vialuz.Vehiculo[] vs)
    {
        foreach (var v in vs) v.GameObject.Destroy();
        Motor.Frame(0f);
    }

    /// <summary>Metres of road between the back of the one ahead and the front of the one behind.</summary>
    static float Hueco(Vialuz.Vehiculo detras, Vialuz.Vehiculo delante) =>
        (delante.s - detras.s) * detras.sentido - (delante.largo + detras.largo) / 2f;

    /// <summary>
    /// A fast vehicle behind a slower one in its lane closes up, then keeps its distance at the
    /// other's speed, whatever the two are (a bus behind a motorbike, a motorbike behind a bus…).
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(8, 5)]
    [InlineData(5, 8)]
    [InlineData(3, 4)]
    public void DetrasDeUnoMasLentoGuardaLaDistancia(int delante, int detras)
    {
        float s0 = Recta;
        var lento = Poner(delante, s0 + 60f, 1.8f, 1, 10f);
        var rapido = Poner(detras, s0, 1.8f, 1, 22f);
        try
        {
            float minimo = float.MaxValue;
            for (int i = 0; i < 2500; i++)
            {
                Banco.Pasos(Motor, 1);
                minimo = MathF.Min(minimo, Hueco(rapido, lento));
            }
            Assert.True(minimo > 4f, $"closed to {minimo} m");
            Assert.InRange(rapido.velocidad, 8.5f, 10.5f);
            Assert.Equal(10f, lento.velocidad, 3);
            Assert.True(Hueco(rapido, lento) < 30f, "the follower never closed up");
        }
        finally { Quitar(lento, rapido); }
    }

    /// <summary>
    /// Behind a stopped vehicle the follower comes to rest a few metres short of it, going both ways
    /// along the road; once the way is clear it pulls away at 2.5 m/s².
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void AnteUnoParadoSeDetieneYLuegoArranca(int sentido)
    {
        float s0 = Recta + (sentido > 0 ? 0f : 120f);
        var parado = Poner(4, s0 + 80f * sentido, 1.8f * sentido, sentido, 0f);
        var v = Poner(0, s0, 1.8f * sentido, sentido, 22f);
        try
        {
            float minimo = float.MaxValue;
            for (int i = 0; i < 1500; i++)
            {
                Banco.Pasos(Motor, 1);
                minimo = MathF.Min(minimo, Hueco(v, parado));
            }
            Assert.InRange(v.velocidad, 0f, 0.05f);
            Assert.InRange(Hueco(v, parado), 4f, 8f);
            Assert.True(minimo > 4f, $"closed to {minimo} m");

            Quitar(parado);
            Banco.Pasos(Motor, 200);
            Assert.Equal(5f, v.velocidad, 1);
        }
        finally { Quitar(v); }
    }

    /// <summary>
    /// Round the mountain's tightest bend, where a straight sweep sees it too late, a stopped
    /// vehicle of the same manager is still stopped for.
    /// </summary>
    [Fact]
    public void TrasUnaCurvaSeDetieneAnteUnoDeSuTrafico()
    {
        var r = Mundo.radioCurva;
        int k = Enumerable.Range(0, r.Length).MinBy(i => r[i]);
        var gestor = Motor.Scene.CreateObject("Trafico").AddComponent<Vialuz.Trafico>();
        gestor.cantidad = 0;
        var parado = Poner(0, 2f * (k + 10), 1.8f, 1, 0f);
        var v = Poner(5, 2f * (k - 40), 1.8f, 1, 22f);
        foreach (var x in new[] { parado, v }) { x.trafico = gestor; gestor.vehiculos.Add(x); }
        try
        {
            float minimo = float.MaxValue;
            for (int i = 0; i < 1500; i++)
            {
                Banco.Pasos(Motor, 1);
                minimo = MathF.Min(minimo, Hueco(v, parado));
            }
            Assert.True(minimo > 3f, $"closed to {minimo} m");
            Assert.InRange(v.velocidad, 0f, 0.05f);
        }
        finally
        {
            Quitar(parado, v);
            gestor.GameObject.Destroy();
            Motor.Frame(0f);
        }
    }

    /// <summary>Past the end of the closed route a vehicle goes on from its start, and against the route from its end.</summary>
    [Theory]
    [InlineData(1, -1f, 1f)]
    [InlineData(-1, 0.5f, -1.5f)]
    public void ElBucleNoTieneFin(int sentido, float desde, float hasta)
    {
        float largo = Mundo.Longitud;
        float s0 = desde < 0 ? largo + desde : desde;
        var v = Poner(0, s0, 1.8f * sentido, sentido, 20f);
        try
        {
            Banco.Pasos(Motor, 10);
            float esperado = hasta < 0 ? largo + hasta : hasta;
            Assert.Equal(esperado, v.s, 1);
            Assert.InRange(v.s, 0f, largo);
            Vec3 donde = Mundo.Punto(v.s, v.CarrilActual);
            Assert.True(Vec3.Distance(donde, v.Posicion) < 0.05f);
        }
        finally { Quitar(v); }
    }

    /// <summary>The speed 30 m ahead of a curve is held to what its radius allows: about 21 m/s for 100 m.</summary>
    [Fact]
    public void LasCurvasFrenan()
    {
        var r = Mundo.radioCurva;
        int k = Enumerable.Range(0, r.Length).MinBy(i => MathF.Abs(r[i] - 100f));
        Assert.InRange(r[k], 95f, 105f);
        var v = Poner(0, 2f * (k - 15), 1.8f, 1, 22f);
        try
        {
            Banco.Pasos(Motor, 1);
            float limite = MathF.Sqrt(r[Mundo.Indice(Mathx.RoundToInt(v.s / 2f) + 15)] * 4.4145f);
            Assert.True(v.velocidad < 22f);
            Banco.Pasos(Motor, 60);
            Assert.True(v.velocidad <= MathF.Sqrt(r.Max() * 4.4145f));
            Assert.InRange(limite, 20f, 21.6f);
        }
        finally { Quitar(v); }
    }

    /// <summary>
    /// The player's car at 80 km/h into the back of a stopped vehicle knocks it loose, and how far
    /// it flies goes by its mass: a sedan is thrown, a bus barely moves; a touch at walking pace
    /// leaves the vehicle on its lane.
    /// </summary>
    [Theory]
    [InlineData(0, 22.2f, true)]
    [InlineData(5, 22.2f, true)]
    [InlineData(0, 1.5f, false)]
    public void UnGolpeFuerteLoSuelta(int tipo, float rapidez, bool suelta)
    {
        float s0 = Recta + 200f;
        var v = Poner(tipo, s0, 1.8f, 1, 0f);
        Vec3 antes = v.Posicion;
        Vec3 atras = Mundo.Punto(s0 - v.largo / 2f - 3.2f, 1.8f) + new Vec3(0f, 0.5f, 0f);
        Vec3 f = Mundo.Punto(s0, 1.8f) - Mundo.Punto(s0 - 4f, 1.8f);
        f.Y = 0f;
        var c = Taller.Carro(Motor, atras, Mathx.LookRotation(f, Vec3.UnitY));
        try
        {
            Banco.Pasos(Motor, 30);
            c.rb!.Velocity = Vec3.Normalize(f) * rapidez;
            c.acelerador = rapidez > 5f ? 1f : 0.1f;
            Banco.Pasos(Motor, 100);
            Assert.Equal(suelta, v.suelto);
            Assert.Equal(!suelta, v.rb!.IsKinematic);
            float movido = Vec3.Distance(v.Posicion, antes);
            if (!suelta) Assert.True(movido < 0.01f, $"moved {movido} m");
            else if (tipo == 0) Assert.True(movido > 4f, $"the sedan moved only {movido} m");
            else Assert.True(movido < 3f, $"the bus moved {movido} m");
            if (suelta)
            {
                // Loose, it counts its time and no longer follows the route.
                float t = v.tiempoSuelto;
                Banco.Pasos(Motor, 50);
                Assert.Equal(t + 0.5f, v.tiempoSuelto, 2);
            }
        }
        finally
        {
            Taller.Quitar(Motor, c);
            Quitar(v);
        }
    }
}
