using Vialuz.Tests.Plataforma;
using Xunit.Abstractions;

namespace Vialuz.Tests.Vehicle;

/// <summary>Short taps of the arrow keys at speed, through the player's own controls, on a flat plain.</summary>
[Collection("Mundo")]
public class ToquesTests : IClassFixture<Llano>
{
    readonly Llano llano;
    readonly ITestOutputHelper salida;
    public ToquesTests(Llano llano, ITestOutputHelper salida) { this.llano = llano; this.salida = salida; PhysicsWorld.MakeCurrent(llano.Motor); }

    internal record struct Respuesta(float giroMax, float lateralMax, float rumbo, float desvio);

    /// <summary>
    /// Holds <paramref name="kmh"/> with the Up key, taps → for <paramref name="toque"/> s, lets go
    /// and watches 1.5 s: the peak yaw rate (°/s) and sideways acceleration (g), the heading change (°)
    /// and how far the car has moved across its first line (m).
    /// </summary>
    internal static Respuesta Toque(Engine motor, float kmh, float toque)
    {
        var c = Taller.Carro(motor, new Vec3(0f, 0.5f, Llano.Inicio), Quat.Identity);
        var objeto = motor.Scene.CreateObject("Controles");
        var controles = objeto.AddComponent<Controles>();
        controles.eligiendo = false;
        controles.carro = c;
        try
        {
            var rb = c.rb!;
            Banco.Pasos(motor, 50);
            rb.Velocity = new Vec3(0f, 0f, kmh / 3.6f);
            float giroMax = 0f, lateralMax = 0f;
            Vec3 vAntes = rb.Velocity;
            int pasosToque = (int)MathF.Round(toque / 0.01f);
            for (int i = 0; i < 50 + pasosToque + 150; i++)
            {
                motor.Input.SetKey(Key.Up, c.Kmh < kmh);
                motor.Input.SetKey(Key.Right, i >= 50 && i < 50 + pasosToque);
                Banco.Pasos(motor, 1);
                if (i < 50) { vAntes = rb.Velocity; continue; }
                Vec3 v = rb.Velocity;
                Vec3 f = Taller.Adelante(c);
                Vec3 lado = Vec3.Normalize(Vec3.Cross(Vec3.UnitY, f));
                lateralMax = MathF.Max(lateralMax, MathF.Abs(Vec3.Dot((v - vAntes) / 0.01f, lado)) / 9.81f);
                giroMax = MathF.Max(giroMax, MathF.Abs(rb.AngularVelocity.Y) * Mathx.Rad2Deg);
                vAntes = v;
            }
            Vec3 fin = Taller.Adelante(c);
            float rumbo = MathF.Atan2(fin.X, fin.Z) * Mathx.Rad2Deg;
            return new Respuesta(giroMax, lateralMax, rumbo, rb.Position.X);
        }
        finally
        {
            motor.Input.SetKey(Key.Up, false);
            motor.Input.SetKey(Key.Right, false);
            objeto.Destroy();
            Taller.Quitar(motor, c);
        }
    }

    /// <summary>
    /// A 0.2 s tap at 60, 100 or 160 km/h moves the car under 2 m across in the next 1.5 s and turns
    /// it under 4.5°: a nudge within its lane, not a swerve into the buildings (at the touch
    /// buttons' rates the 100 km/h tap moved it 3.8 m and turned it 5.6°). The 0.1 and 0.3 s taps
    /// are printed beside it.
    /// </summary>
    [Fact]
    public void UnToqueDeFlechaAVelocidadEsUnEmpujonNoUnVolantazo()
    {
        var filas = new List<string>();
        var fallos = new List<string>();
        foreach (float kmh in new[] { 60f, 100f, 160f })
            foreach (float toque in new[] { 0.1f, 0.2f, 0.3f })
            {
                var r = Toque(llano.Motor, kmh, toque);
                string fila = $"{kmh:0} km/h, toque {toque:0.0} s: giro máx {r.giroMax:0.0} °/s, lateral máx {r.lateralMax:0.00} g, rumbo {r.rumbo:0.0}°, desvío {r.desvio:0.00} m";
                filas.Add(fila);
                if (toque == 0.2f && (r.desvio > 2f || r.rumbo > 4.5f || r.desvio <= 0.2f)) fallos.Add(fila);
            }
        salida.WriteLine(string.Join("\n", filas));
        Assert.True(fallos.Count == 0, string.Join("\n", fallos));
    }

    [Theory]
    [InlineData(0f, 0.34f)]
    [InlineData(27.8f, 0.96f)]
    [InlineData(44.4f, 1.32f)]
    public void LaTeclaSostenidaLlegaAlTopeYSoltarlaEnderezaComoLosBotones(float rapidez, float segundos)
    {
        float dir = 0f;
        int pasos = 0;
        while (dir < 1f && pasos < 1000) { dir = Controles.GirarTeclado(dir, 1f, 0.01f, rapidez); pasos++; }
        Assert.InRange(pasos * 0.01f, segundos - 0.02f, segundos + 0.02f);
        // Let go: back to the centre at the buttons' 5.5 a second, whatever the speed.
        Assert.Equal(Controles.Girar(1f, 0f, 0.01f), Controles.GirarTeclado(1f, 0f, 0.01f, rapidez));
        Assert.Equal(Controles.Girar(0.5f, -1f, 0.01f), Controles.GirarTeclado(0.5f, -1f, 0.01f, rapidez));
    }
}
