namespace Vialuz.Tests.World;

[Collection("Solos")]
public class ModeloViaTests
{
    /// <summary>A world holding only the given road points, registered in their cells.</summary>
    internal static Mundo ConVia(IEnumerable<Vec3> puntos, float[]? medioAncho = null)
    {
        var mundo = new Mundo { medioAncho = medioAncho };
        foreach (Vec3 p in puntos)
        {
            int k = mundo.via.Count;
            mundo.via.Add(p);
            Vec2i celda = Mundo.Celda(p.X, p.Z);
            if (!mundo.celdasVia.TryGetValue(celda, out var lista)) mundo.celdasVia[celda] = lista = new List<int>();
            lista.Add(k);
        }
        return mundo;
    }

    /// <summary>n points 2 m apart heading north along x = 0, rising 0.1 m per point.</summary>
    static Mundo Recta(int n) =>
        ConVia(Enumerable.Range(0, n).Select(k => new Vec3(0f, 0.1f * k, 2f * k)));

    static void Cerca(Vec3 esperado, Vec3 real, float tol = 1e-4f) =>
        Assert.True(Vec3.Distance(esperado, real) <= tol, $"expected {esperado}, got {real}");

    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 9)]
    [InlineData(10, 0)]
    [InlineData(25, 5)]
    [InlineData(-1, 9)]
    [InlineData(-10, 0)]
    [InlineData(-11, 9)]
    [InlineData(int.MinValue, 2)]
    [InlineData(int.MaxValue, 7)]
    public void Indice_EnvuelveCualquierEnteroSobreLaVuelta(int i, int esperado)
    {
        Assert.Equal(esperado, Recta(10).Indice(i));
    }

    [Fact]
    public void PuntosYLongitud()
    {
        var mundo = Recta(10);
        Assert.Equal(10, mundo.Puntos);
        Assert.Equal(20f, mundo.Longitud);
    }

    [Theory]
    [InlineData(-0.1f, 39.9f, -1, 0)]
    [InlineData(40f, -40f, 1, -1)]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(39.999f, -0.001f, 0, -1)]
    [InlineData(-80f, 119.9f, -2, 2)]
    public void Celda_TomaElPisoDeCadaEjeEnCuarentaMetros(float x, float z, int cx, int cz)
    {
        Assert.Equal(new Vec2i(cx, cz), Mundo.Celda(x, z));
    }

    [Theory]
    [InlineData(-1200f, -1200f, 0f, 0f)]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    [InlineData(1200f, 600f, 1f, 0.75f)]
    public void EnMapa_LlevaElCuadradoDelMundoAUnoPorUno(float x, float z, float u, float v)
    {
        Mundo.Tam = 2400f;
        Vec2 m = Mundo.EnMapa(new Vec3(x, 55f, z));
        Assert.Equal(u, m.X, 6);
        Assert.Equal(v, m.Y, 6);
    }

    [Fact]
    public void MedioAncho_SinTablaEsSieteYConTablaEnvuelve()
    {
        Assert.Equal(7f, Recta(4).MedioAncho(2));

        var ciudad = ConVia(Recta(4).via, [1f, 2f, 3f, 4f]);
        Assert.Equal(4f, ciudad.MedioAncho(-1));
        Assert.Equal(2f, ciudad.MedioAncho(5));
    }

    [Theory]
    // Mountain road: 7 m half-width leaves 5.7 m each side.
    [InlineData(null, 0, 100f, 5.7f)]
    [InlineData(null, 3, -100f, -5.7f)]
    [InlineData(null, 1, 2.5f, 2.5f)]
    // Narrow street: 1.5 m would leave 0.2 m, but the room never shrinks below 0.5 m.
    [InlineData(1.5f, 0, 100f, 0.5f)]
    [InlineData(1.5f, 0, -3f, -0.5f)]
    [InlineData(1.5f, 0, 0.3f, 0.3f)]
    [InlineData(4f, 0, 100f, 2.7f)]
    public void CarrilValido_AcotaAlAnchoUtil(float? ancho, int i, float carril, float esperado)
    {
        var mundo = ancho is float a ? ConVia(Recta(4).via, [a, a, a, a]) : Recta(4);
        Assert.Equal(esperado, mundo.CarrilValido(i, carril), 5);
    }

    [Fact]
    public void CarrilValido_LeeElAnchoDelPuntoEnvuelto()
    {
        var mundo = ConVia(Recta(4).via, [7f, 7f, 7f, 1f]);
        Assert.Equal(0.5f, mundo.CarrilValido(-1, 100f));
        Assert.Equal(0.5f, mundo.CarrilValido(7, 100f));
        Assert.Equal(5.7f, mundo.CarrilValido(8, 100f));
    }

    [Fact]
    public void DistanciaVia_LejosDeTodoDa999YMenosUno()
    {
        var mundo = Recta(20);
        Assert.Equal(999f, mundo.DistanciaVia(500f, 500f, out int indice));
        Assert.Equal(-1, indice);

        Assert.Equal(999f, new Mundo().DistanciaVia(0f, 0f, out indice));
        Assert.Equal(-1, indice);
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(0f, 0f)]
    [InlineData(0f, 38f)]
    public void DistanciaVia_SobreUnPuntoDaCeroYSuIndice(float x, float z)
    {
        var mundo = Recta(20);
        Assert.Equal(0f, mundo.DistanciaVia(x, z, out int indice));
        Assert.Equal((int)(z / 2f), indice);
    }

    [Theory]
    // Same cell and neighbouring cells.
    [InlineData(100f, 100f, true, 0f)]
    [InlineData(130f, 70f, true, 42.4264f)]
    // (41, 41) lies in cell (1, 1), whose block still reaches cell (2, 2): found though 83 m away.
    [InlineData(41f, 41f, true, 83.4386f)]
    // Cell (0, 2): the block stops at column 1, so a point 60 m away along x is missed.
    [InlineData(39.9f, 100f, false, 999f)]
    [InlineData(100f, 200f, false, 999f)]
    public void DistanciaVia_SoloMiraLosNueveCuadrosVecinos(float x, float z, bool hallado, float distancia)
    {
        var mundo = ConVia([new Vec3(100f, 5f, 100f)]);
        float d = mundo.DistanciaVia(x, z, out int indice);
        Assert.Equal(distancia, d, 3);
        Assert.Equal(hallado ? 0 : -1, indice);
    }

    [Fact]
    public void DistanciaVia_EnEmpateGanaElPrimeroEnOrdenDeBarrido()
    {
        // From (40, 40) both points lie 28.28 m away. Point 1 sits in column 0, scanned before
        // column 1 where point 0 sits, so it wins although its index is higher.
        var mundo = ConVia([new Vec3(60f, 0f, 20f), new Vec3(20f, 0f, 60f)]);
        mundo.DistanciaVia(40f, 40f, out int indice);
        Assert.Equal(1, indice);

        // In the same column the lower row comes first.
        mundo = ConVia([new Vec3(20f, 0f, 60f), new Vec3(20f, 0f, 20f)]);
        mundo.DistanciaVia(20f, 40f, out indice);
        Assert.Equal(1, indice);

        // In one cell the list order decides.
        mundo = ConVia([new Vec3(10f, 0f, 10f), new Vec3(30f, 0f, 10f)]);
        mundo.DistanciaVia(20f, 15f, out indice);
        Assert.Equal(0, indice);
    }

    [Fact]
    public void DireccionYLado_SonHorizontalesYLadoQuedaALaDerecha()
    {
        var norte = Recta(10);
        Cerca(new Vec3(0f, 0f, 1f), norte.Direccion(4), 1e-6f);
        Cerca(new Vec3(1f, 0f, 0f), norte.Lado(4), 1e-6f);

        var este = ConVia(Enumerable.Range(0, 10).Select(k => new Vec3(2f * k, 3f * k, 0f)));
        Cerca(new Vec3(1f, 0f, 0f), este.Direccion(4), 1e-6f);
        Cerca(new Vec3(0f, 0f, -1f), este.Lado(4), 1e-6f);

        // Point 0 looks from the last point back across the seam to point 1.
        Cerca(new Vec3(-1f, 0f, 0f), este.Direccion(0), 1e-6f);
    }

    /// <summary>Point 1's neighbours coincide in plan (they differ only in height).</summary>
    static Mundo Degenerada() =>
        ConVia([new Vec3(0f, 0f, 0f), new Vec3(5f, 1f, 5f), new Vec3(0f, 4f, 0f)]);

    [Fact]
    public void DireccionYLado_SonCeroConVecinosSuperpuestos()
    {
        var mundo = Degenerada();
        Assert.Equal(Vec3.Zero, mundo.Direccion(1));
        Assert.Equal(Vec3.Zero, mundo.Lado(1));
        Cerca(new Vec3(5f, 1.06f, 5f), mundo.Punto(2f, 4f), 1e-6f);
    }

    [Fact]
    public void Punto_EnCadaPuntoEsElPuntoLevantadoSeisCentimetros()
    {
        var mundo = Recta(10);
        for (int k = 0; k < 10; k++)
            Assert.Equal(mundo.via[k] + new Vec3(0f, 0.06f, 0f), mundo.Punto(2f * k, 0f));
        Assert.Equal(mundo.via[3] + new Vec3(0f, 0.06f, 0f), mundo.Punto(-14f, 0f));
    }

    [Fact]
    public void Punto_InterpolaYDesplazaHaciaLaDerecha()
    {
        var mundo = Recta(10);
        Cerca(new Vec3(2.5f, 0.25f + 0.06f, 5f), mundo.Punto(5f, 2.5f));
        Cerca(new Vec3(-1f, 0.31f + 0.06f, 6.2f), mundo.Punto(6.2f, -1f));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(7.3f, 2f)]
    [InlineData(-3.9f, -1.5f)]
    [InlineData(17.1f, 3.5f)]
    public void Punto_DaLaMismaPosicionUnaVueltaAntesODespues(float s, float carril)
    {
        // A circle of radius 20 in 63 points, so the side vector turns all the way round.
        var mundo = ConVia(Enumerable.Range(0, 63).Select(k =>
        {
            float a = k * 2f * MathF.PI / 63f;
            return new Vec3(20f * MathF.Sin(a), 1f, 20f * MathF.Cos(a));
        }));
        Vec3 p = mundo.Punto(s, carril);
        Cerca(p, mundo.Punto(s + mundo.Longitud, carril), 1e-3f);
        Cerca(p, mundo.Punto(s - mundo.Longitud, carril), 1e-3f);
        Cerca(p, mundo.Punto(s + 3f * mundo.Longitud, carril), 1e-3f);
    }

    [Fact]
    public void Salida_MiraALoLargoDeLaViaConElCarrilALaDerecha()
    {
        var mundo = ConVia(Enumerable.Range(0, 30).Select(k => new Vec3(2f * k - 30f, 4f, 7f)));
        mundo.Salida(new Vec2(0.5f, 9f), out Vec3 pos, out Quat rot, 3.5f);
        // Nearest point is 15 at (0, 4, 7); the right of +x is −z.
        Cerca(new Vec3(0f, 4.6f, 3.5f), pos, 1e-5f);
        Cerca(new Vec3(1f, 0f, 0f), Mathx.Forward(rot), 1e-5f);

        // Far from every road cell: the nearest point of the whole route, 29, which looks ahead
        // across the seam, back along the line.
        mundo.Salida(new Vec2(900f, 900f), out pos, out rot, 0f);
        Cerca(new Vec3(28f, 4.6f, 7f), pos, 1e-5f);
        Cerca(new Vec3(-1f, 0f, 0f), Mathx.Forward(rot), 1e-5f);
    }

    /// <summary>A closed square of side 80 m, 2 m points, driven anticlockwise seen from above: +x, +z, −x, −z.</summary>
    static Mundo Cuadra(float[]? medioAncho = null)
    {
        var puntos = new List<Vec3>();
        Vec2[] esquinas = [new(0, 0), new(80, 0), new(80, 80), new(0, 80)];
        for (int l = 0; l < 4; l++)
            for (int k = 0; k < 40; k++)
            {
                Vec2 p = Vec2.Lerp(esquinas[l], esquinas[(l + 1) % 4], k / 40f);
                puntos.Add(new Vec3(p.X, 1f, p.Y));
            }
        var mundo = ConVia(puntos, medioAncho);
        mundo.Curvatura();
        return mundo;
    }

    [Theory]
    [InlineData(7f, 3.5f)]    // the mountain's width: the usual right-hand lane
    [InlineData(3f, 1.5f)]    // a narrow street: the middle of its right-hand half
    public void Salida_EnUnaEsquinaEsperaEnLaRectaDeDespues(float medio, float carril)
    {
        var mundo = Cuadra(medio == Mundo.AnchoVia ? null : Enumerable.Repeat(medio, 160).ToArray());
        // Just before the corner at (80, 0), where the road turns from +x to +z: looking a few
        // points ahead from there would face the far side of the corner.
        mundo.Salida(new Vec2(78.2f, -1f), out Vec3 pos, out Quat rot, 3.5f);
        Cerca(new Vec3(0f, 0f, 1f), Mathx.Forward(rot), 1e-5f);
        // On the side that runs north, in its right-hand lane (+x), past the corner's bend.
        Assert.Equal(80f + carril, pos.X, 4);
        Assert.InRange(pos.Z, 8f, 30f);
        Assert.Equal(1.6f, pos.Y, 4);

        // Midway along a side nothing moves.
        mundo.Salida(new Vec2(80f, 40f), out pos, out rot, 3.5f);
        Cerca(new Vec3(80f + carril, 1.6f, 40f), pos, 1e-4f);
    }

    [Fact]
    public void Consultas_NoReservanMemoria()
    {
        var mundo = Recta(200);
        float suma = 0f;
        void Ronda()
        {
            for (int i = 0; i < 200; i++)
            {
                suma += mundo.DistanciaVia(1f, i * 2f + 0.5f, out int k);
                suma += mundo.Punto(i * 2.3f, 1.5f).X + mundo.CarrilValido(k, 9f) + mundo.MedioAncho(i);
                suma += mundo.Direccion(i).Z + mundo.Lado(i - 1).X + mundo.Indice(-i);
                mundo.Salida(new Vec2(0f, i), out Vec3 pos, out Quat rot, 3.5f);
                suma += pos.Y + rot.W + Mundo.Celda(i, -i).x + Mundo.EnMapa(pos).X;
                // A car lost far from every road cell: the whole route is searched.
                suma += mundo.Cercano(900f + i, -900f) + (mundo.Fuera(pos) ? 1 : 0);
            }
        }
        Ronda();
        long antes = GC.GetAllocatedBytesForCurrentThread();
        Ronda();
        long despues = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, despues - antes);
        Assert.True(float.IsFinite(suma));
    }
}
