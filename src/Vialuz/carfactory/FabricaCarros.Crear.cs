namespace Vialuz;

public static partial class FabricaCarros
{
    static readonly string[] NombresMateriales = ["Pintura", "Vidrio", "Plastico", "Faro", "Stop", "Placa", "Cromo"];
    static readonly object candadoMateriales = new();

    /// <summary>The body materials by sub-mesh number; absent until the first car.</summary>
    internal static Material[]? mats;
    internal static Material? llanta, rin, freno;

    static readonly string[] NombresRuedas = ["DelanteraIzq", "DelanteraDer", "TraseraIzq", "TraseraDer"];

    /// <summary>Loads the shared car materials once.</summary>
    public static void Materiales()
    {
        lock (candadoMateriales)
        {
            if (mats != null) return;
            var m = new Material[NSub];
            for (int i = 0; i < NSub; i++) m[i] = Cargar(NombresMateriales[i]);
            llanta = Cargar("Llanta");
            rin = m[Cromo];
            freno = m[Plastico];
            mats = m;
        }
    }

    /// <summary>
    /// A car material by name. A missing file is not fatal, as with the sky: the car is drawn with
    /// a plain material of the same role until the asset exists.
    /// </summary>
    internal static Material Cargar(string nombre)
    {
        try { return Assets.LoadMaterial(nombre); }
        catch (MissingResourceException) { return Sustituto(nombre); }
    }

    internal static Material Sustituto(string nombre) => nombre switch
    {
        "Pintura" => new Material(nombre) { Metallic = 0.35f, Glossiness = 0.85f },
        "Vidrio" => new Material(nombre, ShaderKind.Transparent) { Color = new Rgba(0.08f, 0.1f, 0.12f, 0.6f), Glossiness = 0.95f },
        "Plastico" => new Material(nombre) { Color = new Rgba(0.05f, 0.05f, 0.055f), Glossiness = 0.2f },
        "Faro" => new Material(nombre) { Color = new Rgba(0.95f, 0.95f, 0.9f), EmissionColor = new Rgba(0.9f, 0.88f, 0.75f), Glossiness = 0.9f },
        "Stop" => new Material(nombre) { Color = new Rgba(0.6f, 0.03f, 0.03f), EmissionColor = new Rgba(0.7f, 0.02f, 0.02f), Glossiness = 0.8f },
        "Placa" => new Material(nombre) { Color = new Rgba(0.95f, 0.8f, 0.15f), Glossiness = 0.4f },
        "Cromo" => new Material(nombre) { Color = new Rgba(0.85f, 0.86f, 0.88f), Metallic = 1f, Glossiness = 0.92f },
        "Llanta" => new Material(nombre) { Color = new Rgba(0.06f, 0.06f, 0.065f), Glossiness = 0.12f },
        _ => new Material(nombre),
    };

    /// <summary>
    /// The visual car of a type painted <paramref name="color"/>: a root with its <see cref="ModeloCarro"/>,
    /// the body and four wheel positions each holding a spinning wheel. No physics.
    /// </summary>
    public static GameObject Crear(Scene escena, Tipo tipo, Rgba color)
    {
        Materiales();
        var f = FormaDe(tipo);
        var raiz = escena.CreateObject(tipo.ToString());
        var modelo = raiz.AddComponent<ModeloCarro>();

        var objetoCuerpo = escena.CreateObject("Carroceria", raiz);
        var cuerpo = objetoCuerpo.AddComponent<MeshRenderer>();
        cuerpo.Mesh = Carroceria(f);
        var materiales = (Material[])mats!.Clone();
        materiales[Pintura] = new Material(mats[Pintura]) { Color = color };
        cuerpo.Materials = materiales;

        modelo.carroceria = cuerpo;
        modelo.carrocerias = [cuerpo];
        modelo.pintura = [Pintura];
        modelo.tamano = cuerpo.Mesh.Bounds.Size;
        modelo.radio = f.radio;

        var derecha = Rueda(f, true);
        var izquierda = Rueda(f, false);
        float h = f.ancho / 2 - f.anchoLlanta / 2 - 0.02f;
        float L = f.largo;
        Material[] deRueda = [llanta!, rin!, freno!];
        for (int i = 0; i < 4; i++)
        {
            bool esDerecha = (i & 1) == 1;
            float z = L / 2 - L * (i < 2 ? f.ejeDel : f.ejeTras);
            var posicion = escena.CreateObject(NombresRuedas[i], raiz);
            posicion.Transform.LocalPosition = new Vec3(esDerecha ? h : -h, f.radio, z);
            var giro = escena.CreateObject("Giro", posicion);
            var r = giro.AddComponent<MeshRenderer>();
            r.Mesh = esDerecha ? derecha : izquierda;
            r.Materials = (Material[])deRueda.Clone();
            modelo.ruedas[i] = posicion.Transform;
            modelo.giros[i] = giro.Transform;
        }
        return raiz;
    }
}
