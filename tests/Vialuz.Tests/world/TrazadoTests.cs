namespace Vialuz.Tests.World;

/// <summary>The mountain road, traced once for the whole class.</summary>
public sealed class MontanaTrazada
{
    public Mundo Mundo { get; }

    public MontanaTrazada()
    {
        Mundo = new Mundo();
        Mundo.TrazarVia();
    }
}

[Collection("Mundo")]
public class TrazadoTests : IClassFixture<MontanaTrazada>
{
    readonly Mundo mundo;

    public TrazadoTests(MontanaTrazada montana) => mundo = montana.Mundo;

    static float Plano(Vec3 a, Vec3 b) => new Vec2(b.X - a.X, b.Z - a.Z).Length();

    static bool EnPueblo(Vec3 p) => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) < 360f;

    int Cercano(Vec2 objetivo)
    {
        int mejor = 0;
        for (int i = 1; i < mundo.Puntos; i++)
            if (Plano(mundo.via[i], new Vec3(objetivo.X, 0f, objetivo.Y)) < Plano(mundo.via[mejor], new Vec3(objetivo.X, 0f, objetivo.Y)))
                mejor = i;
        return mejor;
    }

    [Fact]
    public void Via_EsUnaVueltaDePuntosCadaDosMetros()
    {
        int n = mundo.Puntos;
        Assert.InRange(n, 2740, 2775);
        for (int k = 0; k < n - 1; k++)
            Assert.InRange(Plano(mundo.via[k], mundo.via[k + 1]), 1.99f, 2.001f);
        Assert.InRange(Plano(mundo.via[n - 1], mundo.via[0]), 1f, 3f);
    }

    [Fact]
    public void Via_ArrancaEnElPrimerControlHaciaElNorte()
    {
        Assert.Equal(new Vec3(0f, 10f, -300f), mundo.via[0]);
        Assert.Equal(0f, mundo.via[1].X, 4);
        Assert.Equal(-298f, mundo.via[1].Z, 4);
        // The loop passes every control point closely.
        foreach (Vec2 c in Mundo.Control)
            Assert.True(Plano(mundo.via[Cercano(c)], new Vec3(c.X, 0f, c.Y)) < 1.5f, $"control {c} is off the road");
    }

    [Fact]
    public void Alturas_ElPuebloEsPlanoADiezMetros()
    {
        int enPueblo = 0;
        foreach (Vec3 p in mundo.via)
        {
            if (!EnPueblo(p)) continue;
            enPueblo++;
            Assert.Equal(10f, p.Y);
        }
        Assert.True(enPueblo > 300, $"only {enPueblo} town points");
    }

    [Fact]
    public void Alturas_LejosDelPuebloLaPendienteNoPasaDeOncePorCiento()
    {
        int n = mundo.Puntos;
        var cercaDelPueblo = new bool[n];
        for (int k = 0; k < n; k++)
            if (EnPueblo(mundo.via[k]))
                for (int o = -12; o <= 12; o++) cercaDelPueblo[mundo.Indice(k + o)] = true;

        float peor = 0f;
        int medidos = 0;
        for (int k = 0; k < n; k++)
        {
            int j = mundo.Indice(k + 1);
            if (cercaDelPueblo[k] || cercaDelPueblo[j]) continue;
            medidos++;
            peor = MathF.Max(peor, MathF.Abs(mundo.via[j].Y - mundo.via[k].Y));
        }
        Assert.True(medidos > 2000);
        // Float rounding of the last average may overshoot the limit by a few hundredths of a millimetre.
        Assert.InRange(peor, 0.1f, 0.2205f);
    }

    [Fact]
    public void Alturas_LaPendienteCambiaSuaveEnTodaLaVueltaTambienAlEntrarYSalirDelPueblo()
    {
        // A kink in the profile launches a fast car: the change of height step between
        // neighbouring 2 m steps stays under 2 cm (1 % of grade per step, a vertical curve of
        // 200 m or more), town edges included, and no step is steeper than the 11 % grade.
        int n = mundo.Puntos;
        float peorCambio = 0f, peorPaso = 0f;
        int dondeCambio = 0;
        for (int k = 0; k < n; k++)
        {
            float antes = mundo.via[k].Y - mundo.via[mundo.Indice(k - 1)].Y;
            float despues = mundo.via[mundo.Indice(k + 1)].Y - mundo.via[k].Y;
            peorPaso = MathF.Max(peorPaso, MathF.Abs(despues));
            if (MathF.Abs(despues - antes) > peorCambio)
            {
                peorCambio = MathF.Abs(despues - antes);
                dondeCambio = k;
            }
        }
        Assert.True(peorCambio < 0.02f, $"the grade jumps by {peorCambio / 2f:P1} at point {dondeCambio}");
        Assert.InRange(peorPaso, 0.1f, 0.2205f);
    }

    [Fact]
    public void Alturas_SiguenElTerrenoFueraDelPueblo()
    {
        float min = mundo.via.Min(p => p.Y), max = mundo.via.Max(p => p.Y);
        Assert.Equal(10f, min);
        // The northern switchbacks climb well above the town.
        Assert.InRange(max, 80f, 260f);
        Assert.True(mundo.via[Cercano(Mundo.Control[6])].Y > 60f);
    }

    [Theory]
    // Heights of the finished profile: the terrain, guardrails and minimap are all fitted to them,
    // so a change to the averaging or the grade limit must show here first.
    [InlineData(400, 21.109978f)]
    [InlineData(700, 87.110214f)]
    [InlineData(1000, 140.34734f)]
    [InlineData(1300, 82.04615f)]
    [InlineData(1600, 23.102287f)]
    [InlineData(2200, 26.393427f)]
    [InlineData(2500, 19.387375f)]
    public void Alturas_PerfilDeReferencia(int i, float altura)
    {
        Assert.Equal(altura, mundo.via[i].Y, 0.005f);
    }

    [Fact]
    public void Celdas_CadaIndiceUnaVezEnSuCeldaYEnOrden()
    {
        var visto = new int[mundo.Puntos];
        foreach (var (celda, lista) in mundo.celdasVia)
        {
            Assert.NotEmpty(lista);
            for (int m = 0; m < lista.Count; m++)
            {
                int k = lista[m];
                if (m > 0) Assert.True(lista[m - 1] < k, $"cell {celda} is out of order");
                Assert.Equal(celda, Mundo.Celda(mundo.via[k].X, mundo.via[k].Z));
                visto[k]++;
            }
        }
        Assert.All(visto, veces => Assert.Equal(1, veces));
    }

    [Fact]
    public void Tablas_UnaEntradaPorPuntoYDentroDeSusTopes()
    {
        Assert.Equal(mundo.Puntos, mundo.radioCurva.Length);
        Assert.Equal(mundo.Puntos, mundo.crestaMax.Length);
        Assert.All(mundo.radioCurva, r => Assert.InRange(r, 10f, 5000f));
        Assert.All(mundo.crestaMax, c => Assert.InRange(c, 20f, 200f));
    }

    [Fact]
    public void RadioCurva_LasHorquillasSonLasCurvasMasCerradas()
    {
        int n = mundo.Puntos;
        int masCerrada = 0;
        for (int i = 1; i < n; i++)
            if (mundo.radioCurva[i] < mundo.radioCurva[masCerrada]) masCerrada = i;

        var horquillas = new[] { 4, 5, 6 }.Select(c => Cercano(Mundo.Control[c])).ToArray();
        Assert.Contains(horquillas, h => Math.Abs(h - masCerrada) <= 15);
        Assert.InRange(mundo.radioCurva[masCerrada], 15f, 33f);
        foreach (int h in horquillas)
        {
            float r = Enumerable.Range(h - 15, 31).Min(i => mundo.radioCurva[mundo.Indice(i)]);
            Assert.InRange(r, 15f, 40f);
        }

        // Away from the switchbacks no bend is that tight.
        for (int i = 0; i < n; i++)
            if (horquillas.All(h => Math.Abs(h - i) > 40))
                Assert.True(mundo.radioCurva[i] > 60f, $"point {i} has radius {mundo.radioCurva[i]}");
    }

    [Fact]
    public void RadioCurva_LaRectaDelPuebloYUnQuintoDeLaVueltaSonRectos()
    {
        for (int i = 0; i < mundo.Puntos; i++)
        {
            Vec3 p = mundo.via[i];
            if (MathF.Abs(p.X) < 0.01f && MathF.Abs(p.Z) <= 250f)
                Assert.Equal(5000f, mundo.radioCurva[i]);
        }
        float parte = mundo.radioCurva.Count(r => r == 5000f) / (float)mundo.Puntos;
        Assert.InRange(parte, 0.15f, 0.28f);
    }

    [Fact]
    public void CrestaMax_PlanaEnElPuebloYMenorSobreLasLomas()
    {
        for (int i = 0; i < mundo.Puntos; i++)
            if (MathF.Max(MathF.Abs(mundo.via[i].X), MathF.Abs(mundo.via[i].Z)) < 320f)
                Assert.Equal(200f, mundo.crestaMax[i]);
        Assert.Contains(mundo.crestaMax, c => c < 80f);
    }

    [Fact]
    public void Salida_DelJugadorEnLaRectaSur()
    {
        mundo.Salida(new Vec2(0f, -150f), out Vec3 pos, out Quat rot, 3.5f);
        mundo.DistanciaVia(0f, -150f, out int i);
        Vec3 p = mundo.via[i];
        Assert.True(Plano(p, new Vec3(0f, 0f, -150f)) < 1f);
        Assert.Equal(3.5f, pos.X - p.X, 4);
        Assert.Equal(0.6f, pos.Y - p.Y, 4);
        Assert.Equal(0f, pos.Z - p.Z, 4);
        Vec3 adelante = Mathx.Forward(rot);
        Assert.Equal(1f, adelante.Z, 4);
    }

    [Fact]
    public void Trazado_DosCorridasDanLaMismaVia()
    {
        var otro = new Mundo();
        otro.TrazarVia();
        Assert.Equal(mundo.via, otro.via);
        Assert.Equal(mundo.radioCurva, otro.radioCurva);
        Assert.Equal(mundo.crestaMax, otro.crestaMax);
        Assert.Equal(mundo.celdasVia.Count, otro.celdasVia.Count);
        foreach (var (celda, lista) in mundo.celdasVia)
            Assert.Equal(lista, otro.celdasVia[celda]);
    }
}

/// <summary>Curvatura on hand-made roads whose radius and crests are known.</summary>
[Collection("Mundo")]
public class CurvaturaTests
{
    static Mundo Medido(IEnumerable<Vec3> puntos)
    {
        var mundo = ModeloViaTests.ConVia(puntos);
        mundo.Curvatura();
        return mundo;
    }

    /// <summary>Closed circle of radius r with points about 2 m apart.</summary>
    static Mundo Circulo(float r)
    {
        int n = (int)MathF.Round(MathF.PI * r);
        return Medido(Enumerable.Range(0, n).Select(k =>
        {
            double a = 2.0 * Math.PI * k / n;
            return new Vec3((float)(r * Math.Sin(a)), 0f, (float)(r * Math.Cos(a)));
        }));
    }

    /// <summary>A straight road north along x = 0 with the given height per point.</summary>
    static Mundo Recta(int n, Func<int, float> altura) =>
        Medido(Enumerable.Range(0, n).Select(k => new Vec3(0f, altura(k), 2f * k)));

    [Fact]
    public void Recta_Da5000()
    {
        var mundo = Recta(200, k => 0f);
        // Away from the seam, where the loop jumps back to the start.
        for (int i = 20; i < 180; i++) Assert.Equal(5000f, mundo.radioCurva[i]);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(60f)]
    [InlineData(300f)]
    [InlineData(1500f)]
    public void Circulo_DaSuRadio(float r)
    {
        var mundo = Circulo(r);
        // n points on the circle turn 10π/n per 10 m, so the radius measured is n / π.
        float esperado = mundo.Puntos / MathF.PI;
        Assert.All(mundo.radioCurva, x => Assert.InRange(x, esperado * 0.98f, esperado * 1.02f));
        Assert.InRange(esperado, r - 0.5f, r + 0.5f);
    }

    [Fact]
    public void Circulo_MasAbiertoQueElTopeDa5000()
    {
        Assert.All(Circulo(8000f).radioCurva, x => Assert.Equal(5000f, x));
    }

    [Fact]
    public void RadioCurva_UnQuiebreAfectaSoloALaVentana()
    {
        // North for 100 points, then a 30° turn at point 100.
        var puntos = new List<Vec3>();
        for (int k = 0; k <= 100; k++) puntos.Add(new Vec3(0f, 0f, 2f * k));
        float s = MathF.Sin(MathF.PI / 6f), c = MathF.Cos(MathF.PI / 6f);
        for (int k = 1; k <= 100; k++) puntos.Add(new Vec3(2f * k * s, 0f, 200f + 2f * k * c));
        var mundo = Medido(puntos);

        // The raw turn shows at points 96..104; the 9-point minimum spreads it to 92..108.
        for (int i = 92; i <= 108; i++) Assert.True(mundo.radioCurva[i] < 5000f, $"point {i}");
        Assert.Equal(5000f, mundo.radioCurva[91]);
        Assert.Equal(5000f, mundo.radioCurva[109]);
        Assert.Equal(10f / (MathF.PI / 6f), mundo.radioCurva[100], 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(50f)]
    [InlineData(400f)]
    public void CrestaMax_PlanoYHondonadaDan200(float radioVertical)
    {
        // 0 is flat ground; otherwise a dip curving up with that vertical radius.
        var mundo = Recta(200, k => radioVertical == 0f ? 3f : (2f * k - 200f) * (2f * k - 200f) / (2f * radioVertical));
        for (int i = 20; i < 180; i++) Assert.Equal(200f, mundo.crestaMax[i]);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(100f)]
    [InlineData(2000f)]
    public void CrestaMax_UnaLomaDaLaVelocidadDeSuRadio(float radioVertical)
    {
        var mundo = Recta(200, k => -(2f * k - 200f) * (2f * k - 200f) / (2f * radioVertical));
        // Lift-off at 0.75 g over a crest of that radius.
        float esperado = MathF.Sqrt(radioVertical * 9.81f * 0.75f);
        for (int i = 20; i < 180; i++) Assert.Equal(esperado, mundo.crestaMax[i], esperado * 1e-3f);
    }

    [Fact]
    public void CrestaMax_UnTopeAfectaSoloALaVentana()
    {
        // A 1 m bump on point 100 of a flat road: only point 100 sees a crest, over 12 m each side.
        var mundo = Recta(200, k => k == 100 ? 1f : 0f);
        float esperado = MathF.Sqrt(12f / (2f / 12f) * 9.81f * 0.75f);
        for (int i = 95; i <= 105; i++) Assert.Equal(esperado, mundo.crestaMax[i], 3);
        Assert.Equal(200f, mundo.crestaMax[94]);
        Assert.Equal(200f, mundo.crestaMax[106]);
    }
}
