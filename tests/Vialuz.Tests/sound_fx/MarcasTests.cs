namespace Vialuz.Tests.SoundFx;

/// <summary>
/// The skid-mark ring: strips begun, extended, skipped when too short, faded by intensity, and the
/// slots reused once the ring is full. The ring is one for the whole program, so these run alone.
/// </summary>
[Collection("Mundo")]
public class MarcasTests
{
    static readonly Vec3 Derecha = Vec3.UnitX;
    readonly Engine motor = new(_ => { });

    public MarcasTests()
    {
        Marcas.Limpiar();
        motor.Frame(0f);
    }

    /// <summary>Lays a strip along +z from z0, a point every <paramref name="paso"/> metres; the slot it ends at.</summary>
    int Tira(int puntos, float z0 = 0f, float paso = 0.5f, float intensidad = 1f, int anterior = -1)
    {
        for (int i = 0; i < puntos; i++)
            anterior = Marcas.Agregar(motor.Scene, new Vec3(0f, 0f, z0 + i * paso), Derecha, intensidad, anterior);
        return anterior;
    }

    static void Cerca(Vec3 esperado, Vec3 real) =>
        Assert.True(Vec3.Distance(esperado, real) < 1e-4f, $"expected {esperado}, got {real}");

    static bool Invisible(int k) => Marcas.Colores(k).ToArray().All(c => c.A == 0) && Marcas.Vertices(k).ToArray().Distinct().Count() == 1;

    /// <summary>A scene that laid marks and was then let go without being destroyed, as a finished test or tool leaves it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference<Scene> Dejada()
    {
        var otro = new Engine(_ => { });
        otro.Frame(0f);
        Marcas.Agregar(otro.Scene, Vec3.Zero, Derecha, 1f, Marcas.Agregar(otro.Scene, new Vec3(0f, 0f, 1f), Derecha, 1f, -1));
        PhysicsWorld.Forget(otro);
        return new WeakReference<Scene>(otro.Scene);
    }

    [Fact]
    public void ElAnilloNoRetieneUnaEscenaQueNadieUsa()
    {
        // A city's scene held this way kept some 375 MB alive for the rest of a run.
        var escena = Dejada();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(escena.TryGetTarget(out _), "the mark ring keeps a scene no one holds alive");
        // The next mark, in another scene, makes its ring there.
        int k = Tira(2);
        Assert.NotNull(motor.Scene.Find("Marcas"));
        Assert.False(Invisible(k));
    }

    [Fact]
    public void ElPrimerPuntoGastaUnPuestoSinDibujarYElSegundoTiendeLaFranja()
    {
        int antes = Marcas.siguiente;
        int k = Marcas.Agregar(motor.Scene, new Vec3(2f, 1f, 3f), Derecha, 1f, -1);
        Assert.Equal(antes, k);
        Assert.Equal((antes + 1) % Marcas.Max, Marcas.siguiente);
        Assert.True(Invisible(k), "the first point only says where the strip begins");
        Assert.NotNull(Marcas.malla);
        Assert.NotNull(motor.Scene.Find("Marcas"));

        int k2 = Marcas.Agregar(motor.Scene, new Vec3(2f, 1f, 3.5f), Derecha, 1f, k);
        Assert.Equal((k + 1) % Marcas.Max, k2);
        var v = Marcas.Vertices(k2).ToArray();
        // Left and right at the previous point, then at the new one: 0.26 m wide, 2.5 cm up.
        Cerca(new Vec3(1.87f, 1.025f, 3f), v[0]);
        Cerca(new Vec3(2.13f, 1.025f, 3f), v[1]);
        Cerca(new Vec3(1.87f, 1.025f, 3.5f), v[2]);
        Cerca(new Vec3(2.13f, 1.025f, 3.5f), v[3]);
        Assert.All(Marcas.Colores(k2).ToArray(), c => Assert.Equal(new Rgba32(20, 20, 20, 170), c));
    }

    [Fact]
    public void UnPuntoAMenosDeVeinteCentimetrosNoCuentaYLaFranjaSigueDesdeDondeIba()
    {
        int k = Tira(1);
        int siguiente = Marcas.siguiente;
        // 0.19 m from the strip's end: nothing is drawn and the end stays where it was.
        Assert.Equal(k, Marcas.Agregar(motor.Scene, new Vec3(0f, 0f, 0.19f), Derecha, 1f, k));
        Assert.Equal(k, Marcas.Agregar(motor.Scene, new Vec3(0.1f, 0f, 0.15f), Derecha, 1f, k));
        Assert.Equal(siguiente, Marcas.siguiente);
        int k2 = Marcas.Agregar(motor.Scene, new Vec3(0f, 0f, 0.21f), Derecha, 1f, k);
        Assert.NotEqual(k, k2);
        Assert.Equal(0f, Marcas.Vertices(k2)[0].Z, 4);
        Assert.Equal(0.21f, Marcas.Vertices(k2)[2].Z, 4);
    }

    /// <summary>Darkness is the integer part of intensity × 170, the intensity held to 0..1; alpha 0 collapses the segment.</summary>
    [Theory]
    [InlineData(1f, 170)]
    [InlineData(3f, 170)]
    [InlineData(0.5f, 85)]
    [InlineData(0.15f, 25)]
    [InlineData(1f / 170f + 1e-4f, 1)]
    [InlineData(1f / 170f - 1e-4f, 0)]
    [InlineData(-1f, 0)]
    public void LaIntensidadDaLaOpacidad(float intensidad, int alfa)
    {
        int k = Tira(1);
        int k2 = Marcas.Agregar(motor.Scene, new Vec3(0f, 0f, 1f), Derecha, intensidad, k);
        Assert.All(Marcas.Colores(k2).ToArray(), c => Assert.Equal(alfa, c.A));
        Assert.Equal(alfa == 0, Invisible(k2));
        // An invisible segment still moves the strip on: the next one starts at its point.
        int k3 = Marcas.Agregar(motor.Scene, new Vec3(0f, 0f, 2f), Derecha, 1f, k2);
        Assert.Equal(1f, Marcas.Vertices(k3)[0].Z, 4);
    }

    [Fact]
    public void ConElAnilloLlenoSeReusaElPuestoMasViejo()
    {
        int primero = Marcas.siguiente;
        int fin = Tira(Marcas.Max, paso: 0.3f);
        // 1800 accepted points went round once: the next one lands on the first slot again.
        Assert.Equal(primero, Marcas.siguiente);
        Assert.True(Invisible(primero), "the slot that began the strip");
        int k = Marcas.Agregar(motor.Scene, new Vec3(0f, 0f, Marcas.Max * 0.3f), Derecha, 1f, fin);
        Assert.Equal(primero, k);
        Assert.False(Invisible(k));
        // It joins the strip's last segment, wherever in the ring that one sits.
        Assert.Equal(Marcas.Vertices(fin)[2], Marcas.Vertices(k)[0]);
        Assert.Equal(Marcas.Vertices(fin)[3], Marcas.Vertices(k)[1]);
    }

    [Fact]
    public void DosRuedasAlternanPuestosYCadaFranjaSigueLaSuya()
    {
        int a = -1, b = -1;
        for (int i = 0; i < 5; i++)
        {
            a = Marcas.Agregar(motor.Scene, new Vec3(-1f, 0f, i * 0.5f), Derecha, 1f, a);
            b = Marcas.Agregar(motor.Scene, new Vec3(1f, 0f, i * 0.5f), Derecha, 0.5f, b);
        }
        Assert.Equal((a + 1) % Marcas.Max, b);
        Assert.All(Marcas.Vertices(a).ToArray(), p => Assert.InRange(p.X, -1.2f, -0.8f));
        Assert.All(Marcas.Vertices(b).ToArray(), p => Assert.InRange(p.X, 0.8f, 1.2f));
        Assert.Equal(170, Marcas.Colores(a)[0].A);
        Assert.Equal(85, Marcas.Colores(b)[0].A);
    }

    [Fact]
    public void LaSubidaEsUnaPorCuadroYSoloConMarcasNuevas()
    {
        Tira(3);
        var malla = Marcas.malla!;
        Assert.True(Marcas.sucio);
        motor.Frame(0.016f);
        Assert.False(Marcas.sucio);
        int version = malla.Version;
        motor.Frame(0.016f);
        Assert.Equal(version, malla.Version);
        // Points too close change nothing, so nothing is sent either.
        int k = Tira(1, z0: 5f);
        motor.Frame(0.016f);
        version = malla.Version;
        Marcas.Agregar(motor.Scene, new Vec3(0f, 0f, 5.1f), Derecha, 1f, k);
        motor.Frame(0.016f);
        Assert.Equal(version, malla.Version);
    }

    [Fact]
    public void SinElObjetoSeOlvidaLaMallaYLaSiguienteMarcaHaceOtraNueva()
    {
        Tira(4);
        var vieja = Marcas.malla!;
        int siguiente = Marcas.siguiente;
        motor.Scene.Find("Marcas")!.Destroy();
        motor.Frame(0f);
        Assert.Null(Marcas.malla);

        int k = Tira(1);
        Assert.NotSame(vieja, Marcas.malla);
        // The ring goes on where it was; the new arrays start transparent.
        Assert.Equal(siguiente, k);
        for (int s = 0; s < Marcas.Max; s++)
            if (s != k) Assert.All(Marcas.Colores(s).ToArray(), c => Assert.Equal(0, c.A));
    }

    [Fact]
    public void TrasRecargarLaEscenaLasMarcasEmpiezanDeNuevoDondeIbaElAnillo()
    {
        Tira(3);
        int siguiente = Marcas.siguiente;
        motor.Scene.Reload();
        motor.Frame(0f);
        motor.Frame(0f);
        Assert.Null(Marcas.malla);
        Assert.Null(motor.Scene.Find("Marcas"));
        Assert.Equal(siguiente, Tira(1));
        Assert.NotNull(motor.Scene.Find("Marcas"));
    }

    [Fact]
    public void OtraEscenaTieneSuPropioAnillo()
    {
        Tira(2);
        var otra = new Engine(_ => { });
        otra.Frame(0f);
        Marcas.Agregar(otra.Scene, Vec3.Zero, Derecha, 1f, -1);
        var objeto = otra.Scene.Find("Marcas");
        Assert.NotNull(objeto);
        Assert.Same(Marcas.malla, objeto!.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void LaMallaEsUnaSolaConLaMaterialMarcasSinSombras()
    {
        Tira(2);
        var r = motor.Scene.Find("Marcas")!.GetComponent<MeshRenderer>()!;
        Assert.Same(Marcas.malla, r.Mesh);
        Assert.Equal("Marcas", r.Material!.Name);
        Assert.True(r.Material.IsTransparent);
        Assert.Equal(CullMode.Off, r.Material.Cull);
        Assert.False(r.CastShadows);
        Assert.Equal(4 * Marcas.Max, r.Mesh!.VertexCount);
        Assert.Equal(6 * Marcas.Max, r.Mesh.GetTriangles(0).Length);
        Assert.True(r.Mesh.Dynamic);
        // Far bounds: the marks are never culled, wherever they lie.
        Assert.True(r.Mesh.Bounds.Extents.X >= 10000f);
    }
}
