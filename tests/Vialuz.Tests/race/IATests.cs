namespace Vialuz.Tests.Race;

/// <summary>
/// The driver's rules, stepped by hand on a rival of a formed grid: its component is switched off
/// so only these calls drive it, and no frame runs, so the car stays where the test puts it.
/// </summary>
[Collection("Mundo")]
public class IATests(Montana f) : IClassFixture<Montana>
{
    Pista P => f.p;
    Carrera C => P.Carrera;
    const float Dt = 0.01f;

    IA Rival(int slot = 0)
    {
        C.Empezar(P.Mundo.eventos[1], Carrera.Rivales);
        foreach (var x in C.pilotos.Where(x => x.ia != null)) x.ia!.Enabled = false;
        var ia = C.pilotos[slot].ia!;
        ia.carro!.bloqueado = false;
        return ia;
    }

    static void Pasos(IA ia, float segundos, Action? antes = null)
    {
        for (int i = 0; i < Mathx.RoundToInt(segundos / Dt); i++) { antes?.Invoke(); ia.Paso(Dt); }
    }

    [Fact]
    public void RetenidoNuncaAcelera()
    {
        var ia = Rival();
        ia.carro!.bloqueado = true;
        ia.habilidad = 1f;
        Pasos(ia, 1f);
        Assert.Equal(0f, ia.carro.acelerador);
        Assert.Equal(0, ia.rescates);
    }

    [Fact]
    public void AtascadoRetrocedeYSiVuelveAAtascarseSeRescata()
    {
        var ia = Rival();
        var c = ia.carro!;
        Pasos(ia, 2.5f);
        Assert.Equal(0f, ia.reversa);
        Pasos(ia, 0.02f);
        Assert.True(ia.reversa > 2f);
        Assert.Equal(1, ia.intentos);
        Assert.Equal((0f, 1f, false), (c.acelerador, c.freno, c.nitro));
        Vec3 meta = c.Transform.InverseTransformPoint(P.Mundo.Punto(2f * ia.recorrido!.indice + 10f, ia.carril));
        Assert.Equal(meta.X >= 0f ? -1f : 1f, c.direccion);
        Pasos(ia, 2.2f);
        Assert.True(ia.reversa <= 0f);
        Assert.Equal(0f, c.freno);
        Assert.Equal(0, ia.rescates);
        // Stuck again without having gone past 8 m/s: rescued at once.
        for (int i = 0; i < 300 && ia.rescates == 0; i++) ia.Paso(Dt);
        Assert.InRange(ia.atascado, 0f, 0f);
        Assert.Equal(1, ia.rescates);
        Assert.Single(ia.registro);
        Assert.StartsWith($"i={ia.recorrido.indice} r=", ia.registro[0]);
        Assert.Contains("intentos=2", ia.registro[0]);
        Assert.Equal((0, 0f, 0f), (ia.intentos, ia.reversa, ia.atascado));
        C.Terminar();
    }

    [Fact]
    public void SinAvanzar25MetrosEn10SegundosSeRescataAunqueVayaRapido()
    {
        var ia = Rival();
        var rb = ia.carro!.rb!;
        Pasos(ia, 9.9f, () => rb.Velocity = rb.Rotation.Adelante() * 12f);
        Assert.Equal(0, ia.rescates);
        Pasos(ia, 0.2f, () => rb.Velocity = rb.Rotation.Adelante() * 12f);
        Assert.Equal(1, ia.rescates);
        Assert.InRange(ia.sinAvanzar, 0f, 0.2f);
        C.Terminar();
    }

    [Fact]
    public void VolcadoTresSegundosOLejosDeLaViaSeRescata()
    {
        var ia = Rival();
        var c = ia.carro!;
        var rb = c.rb!;
        c.Poner(rb.Position + new Vec3(0, 1, 0), rb.Rotation * Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2f));
        Pasos(ia, 3f);
        Assert.Equal(0, ia.rescates);
        Pasos(ia, 0.03f);
        Assert.Equal(1, ia.rescates);
        Assert.Contains("arriba=0.00", ia.registro[0]);
        Assert.True(Vec3.Dot(c.Transform.Up, Vec3.UnitY) > 0.99f);

        int k = ia.recorrido!.indice;
        c.Poner(P.Mundo.Punto(2f * k, 70f), rb.Rotation);
        ia.Paso(Dt);
        Assert.Equal(2, ia.rescates);
        Vec3 donde = P.Mundo.Punto(2f * k, P.Mundo.CarrilValido(k, ia.carril)) + new Vec3(0, 0.5f, 0);
        Assert.True(Vec3.Distance(donde, rb.Position) < 0.01f);
        Assert.Equal(2, ia.registro.Count);
        C.Terminar();
    }

    /// <summary>
    /// A car held again where its last rescue put it is held by something the clear-spot check
    /// cannot see: the next rescue starts 30 m further on. A rescue for a roll or for leaving the
    /// road does not count as a repeat.
    /// </summary>
    [Fact]
    public void RetenidoOtraVezDondeLoDejoElRescateSigueMasAdelante()
    {
        var ia = Rival();
        ia.Rescatar(retenido: true);
        int primero = ia.recorrido!.indice;
        ia.Rescatar(retenido: true);
        int segundo = ia.recorrido.indice;
        Assert.InRange(P.Mundo.Indice(segundo - primero + P.Mundo.Puntos), 15, 20);
        ia.Rescatar();
        Assert.Equal(segundo, ia.recorrido.indice);
        ia.Rescatar(retenido: true);
        Assert.Equal(segundo, ia.recorrido.indice);
        C.Terminar();
    }

    /// <summary>
    /// A rescue behind cars standing across the road (a pile of wrecks, the queue behind it) goes on
    /// to the first clear spot past them and counts the metres skipped; with the road clear it puts
    /// the car on the tracked point; either way the progress watch starts again, so a car just put
    /// back is not rescued a second time a moment later.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 0)]
    [InlineData(new[] { 1.8f, -1.8f, 5.2f, -5.2f }, 1)]
    public void ElRescateVaAlPrimerSitioLibre(float[] ocupados, int pasados)
    {
        var (ia, m, k, rb) = EnRecta(ocupados, enLaVia: true);
        float metros = ia.recorrido.metros;
        ia.sinAvanzar = 9.5f;
        ia.Rescatar();
        int o = ia.recorrido.indice - k;
        Assert.Equal(metros + 2f * o, ia.recorrido.metros);
        if (pasados == 0) Assert.Equal(0, o);
        else
        {
            // Past the row, which stands 15 m (7 to 8 points) on, with nothing standing 25 m ahead.
            Assert.InRange(o, 9, IA.BuscaLibre);
            Assert.True(ia.Delante(ia.carril, 25f, out _) >= 25f);
        }
        Vec3 donde = m.Punto(2f * ia.recorrido.indice, m.CarrilValido(ia.recorrido.indice, ia.carril)) + new Vec3(0, 0.5f, 0);
        Assert.True(Vec3.Distance(donde, rb.Position) < 0.01f);
        Assert.Equal((0f, ia.recorrido.metros), (ia.sinAvanzar, ia.ultimoAvance));
        Assert.Equal(1, ia.rescates);
        C.Terminar();
    }

    /// <summary>
    /// Rival 0 in lane 1.8 on a straight stretch well away from the grid, the other rivals standing
    /// 15 m ahead in <paramref name="ocupados"/> (narrowed to the road when <paramref name="enLaVia"/>)
    /// and the rest 300 m behind.
    /// </summary>
    (IA ia, Mundo m, int k, Rigidbody rb) EnRecta(float[] ocupados, bool enLaVia)
    {
        var ia = Rival(0);
        var m = P.Mundo;
        int k = m.Indice(C.inicio + 400);
        var rb = ia.carro!.rb!;
        var rot = Mathx.LookRotation(m.Direccion(k), Vec3.UnitY);
        ia.carro.Poner(m.Punto(2f * k, 1.8f) + new Vec3(0, 0.5f, 0), rot);
        ia.recorrido = new Recorrido(m, rb.Position);
        ia.carril = 1.8f;
        var otros = C.pilotos.Where(x => x.ia != null && x.ia != ia).ToList();
        for (int i = 0; i < otros.Count; i++)
        {
            Vec3 donde = i < ocupados.Length
                ? m.Punto(2f * k + 15f, enLaVia ? m.CarrilValido(k + 8, ocupados[i]) : ocupados[i])
                : m.Punto(2f * k - 300f - 20f * i, 0f);
            otros[i].carro.Poner(donde + new Vec3(0, 0.5f, 0), rot);
        }
        P.Motor.Physics.Step(0.0001f);
        return (ia, m, k, rb);
    }

    [Theory]
    // Lanes held by a slow car 15 m ahead, and the lane a rival in 1.8 moves to (1.8: it stays).
    [InlineData(new[] { 1.8f }, -1.8f)]
    [InlineData(new[] { 1.8f, -1.8f }, 5.2f)]
    [InlineData(new[] { 1.8f, -1.8f, 5.2f }, 1.8f)]
    public void DetrasDeUnLentoCambiaAlPrimerCarrilLibre(float[] ocupados, float esperado)
    {
        var (ia, m, k, rb) = EnRecta(ocupados, enLaVia: false);
        rb.Velocity = m.Direccion(k) * 20f;
        ia.Paso(Dt);
        Assert.Equal(esperado, ia.carril);
        Assert.Equal(esperado != 1.8f ? 2f : -Dt, ia.cambio, 3);
        if (esperado != 1.8f)
        {
            // The cool-down holds the new lane even if it is blocked now.
            rb.Velocity = m.Direccion(k) * 20f;
            float d = ia.Delante(ia.carril, 25f, out _);
            ia.Paso(Dt);
            Assert.Equal(esperado, ia.carril);
        }
        C.Terminar();
    }

    [Theory]
    // Where a car comes the other way in lane −1.8 (m ahead), and the lane a rival in 1.8 at
    // 20 m/s takes round the slow car 15 m ahead of it.
    [InlineData(50f, 5.2f)]
    [InlineData(80f, -1.8f)]
    public void NoSaleAlCarrilDeUnoQueVieneDeFrente(float frente, float esperado)
    {
        var (ia, m, k, rb) = EnRecta([1.8f], enLaVia: false);
        var otro = C.pilotos.Where(x => x.ia != null && x.ia != ia).ElementAt(1).carro;
        otro.Poner(m.Punto(2f * k + frente, -1.8f) + new Vec3(0, 0.5f, 0), Mathx.LookRotation(-m.Direccion(k), Vec3.UnitY));
        P.Motor.Physics.Step(0.0001f);
        otro.rb!.Velocity = -m.Direccion(k) * 15f;
        rb.Velocity = m.Direccion(k) * 20f;
        // 25 m would not see it at all; three seconds of travel reach 60 m.
        Assert.Equal(frente < 60f, ia.Contrario(-1.8f, 20f));
        Assert.False(ia.Contrario(5.2f, 20f));
        ia.Paso(Dt);
        Assert.Equal(esperado, ia.carril);
        C.Terminar();
    }

    [Theory]
    // A traffic vehicle held before a narrow stretch 7 m ahead of a rival, a second rival 7 m
    // behind that one; neither moves. Waiting for the stretch, the whole queue holds its timers;
    // stopped for nothing, both back out after 2.5 s.
    [InlineData(true)]
    [InlineData(false)]
    public void EnLaColaDeUnoQueEsperaSuTurnoNadieSeCuentaAtascado(bool espera)
    {
        var (atras, m, k, rb) = EnRecta([], enLaVia: false);
        var rot = Mathx.LookRotation(m.Direccion(k), Vec3.UnitY);
        var delante = C.pilotos.Where(x => x.ia != null && x.ia != atras).First().ia!;
        delante.carro!.Poner(m.Punto(2f * k + 7f, 1.8f) + new Vec3(0, 0.5f, 0), rot);
        delante.recorrido = new Recorrido(m, delante.carro.rb!.Position);
        delante.carril = 1.8f;
        delante.carro.bloqueado = false;
        var v = C.trafico!.vehiculos[0];
        v.Reiniciar(2f * k + 14f, 1.8f, 1, 0f);
        v.esperaTurno = espera;
        P.Motor.Physics.Step(0.0001f);
        for (int i = 0; i < Mathx.RoundToInt(12f / Dt); i++)
        {
            delante.Paso(Dt);
            atras.Paso(Dt);
        }
        foreach (var ia in new[] { delante, atras })
        {
            Assert.Equal(espera, ia.esperando);
            if (espera) Assert.Equal((0, 0, 0f), (ia.rescates, ia.intentos, ia.reversa));
            else Assert.True(ia.rescates + ia.intentos > 0, "stopped for nothing, yet never backed out");
        }
        C.trafico.Limpiar(m.via[k], 100f);
        C.Terminar();
    }

    [Fact]
    public void ConElTopeDe40LaVelocidadObjetivoNoPasaDe11_1()
    {
        var ia = Rival();
        ia.limiteKmh = 40f;
        for (int k = 0; k < P.Mundo.Puntos; k += 97)
            Assert.InRange(ia.Objetivo(30f, k), 0f, 40f / 3.6f + 1e-4f);
        C.Terminar();
    }
}

static class Giros
{
    public static Vec3 Adelante(this Quat q) => Vec3.Transform(Vec3.UnitZ, q);
}

/// <summary>The corner speed the driver plans, on hand-made circular roads.</summary>
[Collection("Mundo")]
public class IAEsquinasTests
{
    static Mundo Circulo(float r, int sentido = 1)
    {
        int n = (int)MathF.Round(MathF.PI * r);
        var mundo = Vialuz.Tests.World.ModeloViaTests.ConVia(Enumerable.Range(0, n).Select(k =>
        {
            double a = sentido * 2.0 * Math.PI * k / n;
            return new Vec3((float)(r * Math.Sin(a)), 0f, (float)(r * Math.Cos(a)));
        }));
        mundo.Curvatura();
        return mundo;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void LaCurvaturaDelCaminoLlevaElSignoDeLaDireccion(int sentido)
    {
        // One way round the circle turns towards Lado (to the right) all along: positive, as the steering counts it.
        var ia = new IA { mundo = Circulo(60f, sentido) };
        Assert.Equal(sentido / 60f, ia.Curvatura(10), 0.0005f);
    }

    [Theory]
    // Radius of the road, the driver's lane, the radius the speed is planned for.
    [InlineData(6f, 0f, 6f)]
    [InlineData(6f, 4f, 2f)]
    [InlineData(6f, -3f, 3f)]
    [InlineData(11f, 4f, 9f)]
    [InlineData(30f, 5.2f, 30f)]
    public void EnEsquinasCerradasCuentaElRadioDeSuCarril(float r, float carril, float radioCarril)
    {
        var mundo = Circulo(r);
        var ia = new IA { mundo = mundo, carril = carril, habilidad = 0.9f };
        // Such a circle measures a radius of n / π, within 2 % of r.
        float esperado = MathF.Sqrt(0.9f * IA.AgarreCurva * radioCarril);
        Assert.InRange(ia.Objetivo(0f, 0), esperado * 0.97f, esperado * 1.03f);
    }
}
