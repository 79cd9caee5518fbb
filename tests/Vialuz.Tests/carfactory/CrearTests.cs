/*
 * Checks the object tree and `ModeloCarro` that `FabricaCarros.Crear` builds, and the materials
 * that `Cargar` supplies to it. The first tests walk one car from body to wheels, then compare two
 * cars to see which meshes and materials are shared. Others run further types against the
 * measurements from `FormaDe`, including a value outside the enum. The last test swaps the static
 * `Resources.Root`, so it has to put the root back and empty the `Assets` cache for whatever runs
 * next.
 */
namespace Vialuz.Tests.Carfactory;

/// <summary>The factory's materials come from the assets folder, which other tests of the collection swap.</summary>
[Collection("Solos")]
public class CrearTests
{
    static readonly Rgba Rojo = Juego.Pinturas[0];

    static Scene Escena() => new Engine(_ => { }).Scene;

    [Fact]
    public void UnDeportivoRojoTraeSuArbolYSuModelo()
    {
        var escena = Escena();
        var raiz = FabricaCarros.Crear(escena, Tipo.Deportivo, Rojo);
        Assert.Equal("Deportivo", raiz.Name);
        Assert.Null(raiz.Parent);
        // Order matters here: the body comes first, so wheel i is child i + 1. Wheels run front
        // left, front right, rear left, rear right, which makes even indexes left and the first
        // two front.
        Assert.Equal(["Carroceria", "DelanteraIzq", "DelanteraDer", "TraseraIzq", "TraseraDer"], raiz.Children.Select(c => c.Name));
        var modelo = raiz.GetComponent<ModeloCarro>()!;
        Assert.NotNull(modelo);

        var cuerpo = raiz.FindChild("Carroceria")!;
        Assert.Equal(Vec3.Zero, cuerpo.Transform.LocalPosition);
        var r = cuerpo.GetComponent<MeshRenderer>()!;
        Assert.Equal("carroceria", r.Mesh!.Name);
        Assert.Same(r, modelo.carroceria);
        Assert.Equal([r], modelo.carrocerias);
        // `pintura` lists the material slots that take the paint colour; `Juego.Pintar` later uses
        // it to know what to replace.
        Assert.Equal([0], modelo.pintura);
        Assert.Equal(r.Mesh.Bounds.Size, modelo.tamano);
        Assert.Equal(0.34f, modelo.radio);

        // The paint sits in slot 0; the other slots are the shared materials in sub-mesh order.
        Assert.Equal(7, r.Materials.Length);
        Assert.Equal(Rojo, r.Materials[0].Color);
        Assert.Equal("Pintura", r.Materials[0].Name);
        Assert.Equal(["Pintura", "Vidrio", "Plastico", "Faro", "Stop", "Placa", "Cromo"], r.Materials.Select(m => m.Name));
        // Paint is a separate material for this car. If slot 0 held the shared `mats[0]`,
        // colouring one car would colour the others too.
        Assert.NotSame(FabricaCarros.mats![0], r.Materials[0]);
        for (int s = 1; s < 7; s++) Assert.Same(FabricaCarros.mats[s], r.Materials[s]);

        // Wheels 0.02 m inside the body's half-width, at the axles, at wheel-radius height.
        (float x, float z)[] esperado = [(-0.805f, 1.424f), (0.805f, 1.424f), (-0.805f, -1.335f), (0.805f, -1.335f)];
        for (int i = 0; i < 4; i++)
        {
            var rueda = modelo.ruedas[i]!;
            Assert.Same(raiz.Children[i + 1].Transform, rueda);
            Vec3 p = rueda.LocalPosition;
            Assert.Equal(esperado[i].x, p.X, 4);
            Assert.Equal(0.34f, p.Y, 5);
            Assert.Equal(esperado[i].z, p.Z, 4);
            // The mesh hangs on a "Giro" child with an identity pose rather than on the wheel
            // object, so the child can be rotated without disturbing the wheel's own position.
            var giro = modelo.giros[i]!;
            Assert.Equal("Giro", giro.GameObject.Name);
            Assert.Same(rueda.GameObject, giro.GameObject.Parent);
            Assert.Equal(Vec3.Zero, giro.LocalPosition);
            Assert.Equal(Quat.Identity, giro.LocalRotation);
            var rr = giro.GameObject.GetComponent<MeshRenderer>()!;
            // Odd indexes are the right-hand wheels. The same cached mesh must come back when the
            // test asks with the same shape and side.
            Assert.Same(FabricaCarros.Rueda(FabricaCarros.FormaDe(Tipo.Deportivo), derecha: i % 2 == 1), rr.Mesh);
            Assert.Equal(3, rr.Materials.Length);
            Assert.Same(FabricaCarros.llanta, rr.Materials[0]);
            Assert.Equal(["Llanta", "Cromo", "Plastico"], rr.Materials.Select(m => m.Name));
            Assert.Same(FabricaCarros.mats[FabricaCarros.Cromo], rr.Materials[1]);
            Assert.Same(FabricaCarros.mats[FabricaCarros.Plastico], rr.Materials[2]);
            // The rim faces out of the car on both sides.
            Assert.All(rr.Mesh!.GetTriangles(1), k => Assert.Equal(Math.Sign(p.X), Math.Sign(rr.Mesh.Vertices[k].X)));
        }
    }

    [Fact]
    public void DosCarrosDelMismoTipoCompartenTodoMenosPinturaYCarroceria()
    {
        var escena = Escena();
        var a = FabricaCarros.Crear(escena, Tipo.Sedan, Juego.Pinturas[1]).GetComponent<ModeloCarro>()!;
        var b = FabricaCarros.Crear(escena, Tipo.Sedan, Juego.Pinturas[1]).GetComponent<ModeloCarro>()!;
        // The body mesh is per car even for equal types and colours, so a change to one car's
        // vertices stays on that car. Wheel meshes below are shared, and changing one would alter
        // both cars.
        Assert.NotSame(a.carroceria!.Mesh, b.carroceria!.Mesh);
        Assert.NotSame(a.carroceria.Materials[0], b.carroceria.Materials[0]);
        // The arrays must differ as well as the paint: with one shared array, replacing slot 0 for
        // one car would replace it for the other.
        Assert.NotSame(a.carroceria.Materials, b.carroceria.Materials);
        for (int s = 1; s < 7; s++) Assert.Same(a.carroceria.Materials[s], b.carroceria.Materials[s]);
        for (int i = 0; i < 4; i++)
            Assert.Same(a.giros[i]!.GameObject.GetComponent<MeshRenderer>()!.Mesh, b.giros[i]!.GameObject.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Theory]
    [InlineData(Tipo.GT)]
    [InlineData(Tipo.Taxi)]
    [InlineData(Tipo.Pickup)]
    [InlineData(Tipo.Bus)]
    public void CadaTipoLlenaSuModelo(Tipo tipo)
    {
        var f = FabricaCarros.FormaDe(tipo);
        var raiz = FabricaCarros.Crear(Escena(), tipo, Juego.Pinturas[7]);
        var m = raiz.GetComponent<ModeloCarro>()!;
        Assert.Equal(tipo.ToString(), raiz.Name);
        Assert.Equal(f.radio, m.radio);
        Assert.Equal(m.carroceria!.Mesh!.Bounds.Size, m.tamano);
        // The built body may exceed the nominal length by up to 0.2, but may not be shorter. For
        // the bus that allows 12 to 12.2.
        Assert.InRange(m.tamano.Z, f.largo, f.largo + 0.2f);
        // Height runs from the underside to the roof, so the clearance is subtracted. For the GT
        // the lower limit is 1.28 - 0.13 - 0.05 = 1.1; the upper one, 1.58, leaves room for parts
        // above the roof.
        Assert.InRange(m.tamano.Y, f.altoTecho - f.despeje - 0.05f, f.altoTecho + 0.3f);
        float h = f.ancho / 2 - f.anchoLlanta / 2 - 0.02f;
        for (int i = 0; i < 4; i++)
        {
            Vec3 p = m.ruedas[i]!.LocalPosition;
            Assert.Equal(i % 2 == 0 ? -h : h, p.X, 5);
            // `ejeDel` and `ejeTras` are fractions of the length measured from the nose, while z
            // is measured from the car's middle. A fraction of 0.5 would give z = 0.
            Assert.Equal(f.largo / 2 - f.largo * (i < 2 ? f.ejeDel : f.ejeTras), p.Z, 4);
        }
    }

    [Fact]
    public void UnValorFueraDeLosTiposSeLlamaPorSuNumeroYEsUnBus()
    {
        // An enum value without a name prints as its number, hence the root name "9", and
        // `FormaDe` falls back to the bus shape.
        var raiz = FabricaCarros.Crear(Escena(), (Tipo)9, Rojo);
        Assert.Equal("9", raiz.Name);
        Assert.Equal(FabricaCarros.FormaDe(Tipo.Bus).radio, raiz.GetComponent<ModeloCarro>()!.radio);
    }

    [Fact]
    public void SinElArchivoDeUnMaterialQuedaUnoDelMismoPapel()
    {
        string antes = Resources.Root;
        using var carpeta = new Carpeta();
        try
        {
            Directory.CreateDirectory(carpeta["Materiales"]);
            File.WriteAllLines(Path.Combine(carpeta["Materiales"], "Placa.material"), ["color = 0.1 0.2 0.3", "smoothness = 0.5"]);
            Resources.Root = carpeta.Ruta;
            // Clearing after the root changes is what makes the next loads read the temporary
            // folder; a material cached earlier would otherwise be returned.
            Assets.Clear();
            var placa = FabricaCarros.Cargar("Placa");
            Assert.Equal(new Rgba(0.1f, 0.2f, 0.3f), placa.Color);
            // A second request returns the cached instance, which is what lets cars share their
            // materials.
            Assert.Same(placa, FabricaCarros.Cargar("Placa"));

            // From here the folder has no file for the requested names, so each result is the
            // built-in substitute. It must keep the trait that its role needs: transparent glass,
            // metallic chrome, glowing lamps, glossy paint.
            var vidrio = FabricaCarros.Cargar("Vidrio");
            Assert.Equal("Vidrio", vidrio.Name);
            Assert.True(vidrio.IsTransparent);
            Assert.True(FabricaCarros.Cargar("Cromo").Metallic > 0.9f);
            Assert.True(FabricaCarros.Cargar("Faro").EmissionColor.R > 0.5f);
            Assert.True(FabricaCarros.Cargar("Stop").EmissionColor.R > 0.5f);
            Assert.True(FabricaCarros.Cargar("Pintura").Glossiness > 0.7f);

            // A damaged file is a fault to see, not something to paper over.
            File.WriteAllText(Path.Combine(carpeta["Materiales"], "Llanta.material"), "brillo = mucho");
            Assert.Throws<InvalidDataException>(() => FabricaCarros.Cargar("Llanta"));
        }
        finally
        {
            // The root is restored before the clear, and both run even when an assertion fails, so
            // later tests neither read the temporary folder nor receive its materials.
            Resources.Root = antes;
            Assets.Clear();
        }
    }
}
