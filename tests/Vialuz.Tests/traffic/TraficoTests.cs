namespace Vialuz.Tests.Traffic;

/// <summary>The manager in the running mountain game: count, placement, the race's cut and clear, recycling.</summary>
[Collection("Mundo")]
public class TraficoTests : IClassFixture<PartidaConTrafico>
{
    readonly PartidaConTrafico p;
    public TraficoTests(PartidaConTrafico p) { this.p = p; PhysicsWorld.MakeCurrent(p.Motor); }

    Vialuz.Trafico T => p.Trafico;

    /// <summary>The race's cut to 8 drops the last 8 made at the next check; its clear re-places what is near the start; its end brings 16 back, new ones at the end.</summary>
    [Fact]
    public void LaCarreraBajaAOchoLimpiaLaSalidaYDevuelveDieciseis()
    {
        p.Cuadros(2);
        Assert.Equal(16, T.Lista.Count);
        var antes = T.Lista.ToList();
        T.cantidad = 8;
        p.Cuadros(31);
        Assert.Equal(antes.Take(8), T.Lista);
        p.Cuadros(1);
        Assert.All(antes.Skip(8), v => Assert.True(v.GameObject.IsDestroyed));

        Vec3 salida = p.Jugador;
        // Bring some onto the start so that the clear has work.
        for (int i = 0; i < 3; i++) T.Lista[i].Reiniciar(p.Mundo.Cercano(salida.X, salida.Z) * 2f + 20f * i, 1.8f, 1, 0f);
        int sin = T.sinLugar;
        var cerca = T.Lista.Where(v => Vec3.Distance(v.Posicion, salida) < 250f).ToList();
        Assert.True(cerca.Count >= 3);
        var lejos = T.Lista.Except(cerca).Select(v => (v, v.s)).ToList();
        T.Limpiar(salida, 250f);
        Assert.All(cerca, v => Assert.True(Vec3.Distance(v.Posicion, p.Jugador) > 120f || T.sinLugar > sin));
        Assert.All(lejos, x => Assert.Equal(x.s, x.v.s));

        T.cantidad = 16;
        p.Cuadros(31);
        Assert.Equal(16, T.Lista.Count);
        Assert.Equal(antes.Take(8), T.Lista.Take(8));
        Assert.All(T.Lista.Skip(8), v => Assert.DoesNotContain(v, antes));
        Assert.All(T.Lista, v => Assert.Same(T.GameObject, v.GameObject.Parent));
    }

    /// <summary>
    /// With the player standing at the start, the clear's new spots (150 to 450 m along the road
    /// from the player) could fall inside the circle again: none of the vehicles it moves does,
    /// and the ones it leaves stay put.
    /// </summary>
    [Fact]
    public void LimpiarNoDejaNingunoDentroDelCirculo()
    {
        p.Cuadros(2);
        Vec3 salida = p.Jugador;
        int k = p.Mundo.Cercano(salida.X, salida.Z);
        // All but the last onto the start, ahead and behind, both ways.
        for (int i = 0; i < T.Lista.Count - 1; i++)
            T.Lista[i].Reiniciar(2f * p.Mundo.Indice(k + (i % 2 == 0 ? 1 : -1) * (15 + 10 * i)), i % 4 < 2 ? 1.8f : -1.8f, i % 4 < 2 ? 1 : -1, 0f);
        var ultimo = T.Lista[^1];
        float antes = ultimo.s;
        bool fuera = Vec3.Distance(ultimo.Posicion, salida) >= 250f;
        T.Limpiar(salida, 250f);
        Assert.All(T.Lista, v => Assert.True(Vec3.Distance(v.Posicion, salida) >= 250f,
            $"a vehicle at {Vec3.Distance(v.Posicion, salida):0} m from the start after the clear"));
        if (fuera) Assert.Equal(antes, ultimo.s);
    }

    /// <summary>
    /// A loose vehicle waits where physics left it until it has been loose more than 12 s and the
    /// player is more than 60 m away; past 520 m any vehicle is taken back at once.
    /// </summary>
    [Theory]
    [InlineData(true, 11.9f, 100f, false)]
    [InlineData(true, 12.1f, 100f, true)]
    [InlineData(true, 30f, 50f, false)]
    [InlineData(true, 1f, 530f, true)]
    [InlineData(false, 0f, 500f, false)]
    [InlineData(false, 0f, 530f, true)]
    public void UnoSueltoEsperaDoceSegundosYSesentaMetros(bool suelto, float segundos, float metros, bool reubicado)
    {
        p.Cuadros(1);
        var v = T.Lista[0];
        // Straight above the player, so that the distance is exactly the one asked for.
        Vec3 j = p.Jugador;
        if (suelto)
        {
            v.suelto = true;
            v.rb!.IsKinematic = false;
            v.rb.UseGravity = false;
            v.tiempoSuelto = segundos;
        }
        v.rb!.Position = j + new Vec3(0f, metros, 0f);
        try
        {
            Assert.Equal(metros, Vec3.Distance(v.Posicion, j), 2);
            T.Revisar();
            bool movido = MathF.Abs(Vec3.Distance(v.Posicion, j) - metros) > 0.01f;
            Assert.Equal(reubicado, movido);
            if (reubicado)
            {
                Assert.False(v.suelto);
                Assert.True(v.rb.IsKinematic);
                Assert.Equal(0f, v.tiempoSuelto);
            }
        }
        finally
        {
            v.rb.UseGravity = true;
            T.Ubicar(v);
        }
    }

    /// <summary>
    /// With every spot around the player taken, a vehicle goes on the road ahead of the player, and
    /// there it stays: within the distance at which the next check would take it back again, even
    /// where the road runs straight for 600 m.
    /// </summary>
    [Fact]
    public void SinLugarLibreQuedaDondeLoPusieron()
    {
        p.Cuadros(1);
        var m = p.Mundo;
        var carro = p.Juego.jugador!;
        Vec3 antes = carro.rb!.Position;
        Quat giro = carro.rb.Rotation;
        // A straight: 600 m along the road are more than 520 m as the crow flies.
        int k = Enumerable.Range(0, m.Puntos).First(i => Vec3.Distance(m.Punto(2f * i, 0f), m.Punto(2f * m.Indice(i + 300), 0f)) > Vialuz.Trafico.Lejos + 20f);
        carro.rb.Teleport(m.Punto(2f * k, 0f) + new Vec3(0f, 0.6f, 0f), Mathx.LookRotation(m.Direccion(k), Vec3.UnitY));
        try
        {
            // All the others fill 150 to 450 m either side, 50 m apart: no spot is 30 m from them all.
            var otros = T.Lista.Skip(1).ToList();
            for (int i = 0; i < otros.Count; i++)
            {
                int lado = i % 2 == 0 ? 1 : -1;
                if (i < 14) otros[i].Reiniciar(2f * m.Indice(k + lado * (75 + 25 * (i / 2))), 1.8f * lado, lado, 0f);
                else otros[i].Reiniciar(2f * m.Indice(k - 245), -1.8f, -1, 0f);
            }
            var v = T.Lista[0];
            int sin = T.sinLugar;
            T.Ubicar(v);
            Assert.Equal(sin + 1, T.sinLugar);
            float d = Vec3.Distance(v.Posicion, carro.rb.Position);
            Assert.InRange(d, Vialuz.Trafico.LibreJugador, Vialuz.Trafico.Lejos);
            float s0 = v.s;
            T.Revisar();
            Assert.Equal(sin + 1, T.sinLugar);
            Assert.Equal(s0, v.s);
        }
        finally
        {
            carro.rb.Teleport(antes, giro);
            foreach (var v in T.Lista) T.Ubicar(v);
        }
    }

    /// <summary>
    /// Over hundreds of vehicles the mountain shows only sedans, SUVs, pickups and lorries, 5 : 3 : 1 : 1;
    /// the outer lanes cruise at 22 m/s and the inner ones between 17 and 23.
    /// </summary>
    [Fact]
    public void LaMontanaMezclaCincoTresUnoUnoYCadaCarrilSuVelocidad()
    {
        var cuenta = new int[9];
        int total = 0;
        for (int ronda = 0; ronda < 25; ronda++)
        {
            T.cantidad = 0;
            T.Revisar();
            T.cantidad = 16;
            T.Revisar();
            foreach (var v in T.Lista)
            {
                cuenta[v.tipo]++;
                total++;
                float c = MathF.Abs(v.carril);
                if (c == 5.2f) Assert.Equal(22f, v.crucero);
                else
                {
                    Assert.Equal(1.8f, c);
                    Assert.InRange(v.crucero, 17f, 23f);
                }
                Assert.Equal(MathF.Sign(v.carril), v.sentido);
            }
        }
        p.Cuadros(2);
        Assert.Equal(0, cuenta.Skip(4).Sum());
        Assert.Equal(400, total);
        Assert.InRange(cuenta[0] / (double)total, 0.44, 0.56);
        Assert.InRange(cuenta[1] / (double)total, 0.24, 0.36);
        Assert.InRange(cuenta[2] / (double)total, 0.06, 0.14);
        Assert.InRange(cuenta[3] / (double)total, 0.06, 0.14);
    }
}
