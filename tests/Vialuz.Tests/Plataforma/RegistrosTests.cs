namespace Vialuz.Tests.Plataforma;

/// <summary>The scene's registries follow components as they come and go, with no walk of the scene.</summary>
public class RegistrosTests
{
    static (Engine motor, Scene escena) Escena()
    {
        Scene? escena = null;
        var motor = new Engine(s => escena = s);
        motor.Frame(0);
        return (motor, escena!);
    }

    public static TheoryData<string> Salidas => new() { "desactivar", "objeto inactivo", "padre inactivo", "bajo un padre inactivo", "destruir", "destruir el padre", "quitar el componente" };

    /// <summary>Every way a renderer stops being live takes it out; the ways back put it in again.</summary>
    [Theory]
    [MemberData(nameof(Salidas))]
    public void UnRendererQueDejaDeEstarVivoSaleDelRegistro(string salida)
    {
        var (motor, s) = Escena();
        var padre = s.CreateObject("padre");
        var inactivo = s.CreateObject("inactivo");
        inactivo.SetActive(false);
        var hijo = s.CreateObject("hijo", padre);
        var mr = hijo.AddComponent<MeshRenderer>();
        var otro = s.CreateObject("otro").AddComponent<MeshRenderer>();
        var rs = s.Registries.Renderers;
        Assert.True(rs.Contains(mr) && rs.Contains(otro));
        Assert.Equal(2, rs.Count);

        Action vuelta = salida switch
        {
            "desactivar" => Hacer(() => mr.Enabled = false, () => mr.Enabled = true),
            "objeto inactivo" => Hacer(() => hijo.SetActive(false), () => hijo.SetActive(true)),
            "padre inactivo" => Hacer(() => padre.SetActive(false), () => padre.SetActive(true)),
            "bajo un padre inactivo" => Hacer(() => hijo.SetParent(inactivo), () => hijo.SetParent(padre)),
            "destruir" => Hacer(() => { hijo.Destroy(); motor.Frame(0.01f); }, null),
            "destruir el padre" => Hacer(() => { padre.Destroy(); motor.Frame(0.01f); }, null),
            "quitar el componente" => Hacer(() => hijo.DestroyComponent(mr), null),
            _ => throw new ArgumentException(salida),
        };
        Assert.False(rs.Contains(mr), $"{salida}: still registered");
        Assert.Equal(1, rs.Count);
        Assert.Same(otro, rs[0]);
        if (vuelta == null) return;
        vuelta();
        Assert.True(rs.Contains(mr), $"{salida}: not back");
        Assert.Equal(2, rs.Count);
    }

    static Action Hacer(Action ida, Action? vuelta)
    {
        ida();
        return vuelta!;
    }

    [Fact]
    public void CadaTipoVaASuRegistroYUnComponenteCualquieraANinguno()
    {
        var (_, s) = Escena();
        var o = s.CreateObject("o");
        o.AddComponent<Camera>();
        o.AddComponent<Light>();
        o.AddComponent<ReflectionProbe>();
        o.AddComponent<ParticleSystem>();
        o.AddComponent<Terrain>();
        o.AddComponent<AudioListener>();
        var r = s.Registries;
        Assert.Equal((1, 1, 1, 1, 1, 0), (r.Cameras.Count, r.Lights.Count, r.Probes.Count, r.ParticleSystems.Count, r.Terrains.Count, r.Renderers.Count));
        o.SetActive(false);
        Assert.Equal((0, 0, 0, 0, 0), (r.Cameras.Count, r.Lights.Count, r.Probes.Count, r.ParticleSystems.Count, r.Terrains.Count));
    }

    /// <summary>
    /// The window draws from the first live camera, read from the registry: a disabled camera or
    /// one on an inactive object is passed over (a search of the scene found those too), and the
    /// next one takes over at once when the first goes.
    /// </summary>
    [Fact]
    public void LaCamaraPrincipalEsLaPrimeraVivaDelRegistro()
    {
        var (motor, s) = Escena();
        Assert.Null(Camera.Main(s));
        var hondo = s.CreateObject("a");
        for (int i = 0; i < 20; i++) hondo = s.CreateObject("n" + i, hondo);
        var primera = hondo.AddComponent<Camera>();
        var segunda = s.CreateObject("b").AddComponent<Camera>();
        Assert.Same(primera, Camera.Main(s));
        primera.Enabled = false;
        Assert.Same(segunda, Camera.Main(s));
        primera.Enabled = true;
        segunda.GameObject.SetActive(false);
        Assert.Same(primera, Camera.Main(s));
        s.Find("n3")!.SetActive(false);
        Assert.Null(Camera.Main(s));
        segunda.GameObject.SetActive(true);
        Assert.Same(segunda, Camera.Main(s));
        segunda.GameObject.Destroy();
        motor.Frame(0.01f);
        Assert.Null(Camera.Main(s));
    }

    /// <summary>A renderer's change of mesh or materials moves the registry's version, which the renderer's merged cells follow.</summary>
    [Fact]
    public void CambiarMallaOMaterialesDeUnRendererMueveLaVersion()
    {
        var (_, s) = Escena();
        var mr = s.CreateObject("o").AddComponent<MeshRenderer>();
        var rs = s.Registries.Renderers;
        int v = rs.Version;
        mr.Mesh = Primitives.CubeMesh;
        Assert.True(rs.Version > v);
        v = rs.Version;
        mr.Materials = [new Material("m")];
        Assert.True(rs.Version > v);
        v = rs.Version;
        mr.GameObject.IsStatic = true;
        Assert.True(rs.Version > v);
    }
}
