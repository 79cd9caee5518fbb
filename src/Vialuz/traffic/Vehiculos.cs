namespace Vialuz;

/// <summary>
/// Turns a traffic vehicle type and a paint into a ready scene object: a body, wheels, a box
/// collider and a kinematic rigid body, all on the vehicle layer. Cars and buses come from the car
/// factory; the lorry and the motorbike are built here from bevelled boxes, flat-shaded.
/// </summary>
public static partial class Vehiculos
{
    public const int TipoCamion = 3;
    public const int TipoMoto = 8;

    static readonly object candado = new();
    /// <summary>Shared by every lorry and motorbike of the run, made with the first one.</summary>
    internal static Material? vidrio, llanta, luces, baseMat;

    /// <summary>The factory car type of a traffic type, or none for the lorry and the motorbike.</summary>
    public static Tipo? TipoDeFabrica(int tipo) => tipo switch
    {
        0 => Tipo.Sedan,
        1 => Tipo.Camioneta,
        2 => Tipo.Pickup,
        4 => Tipo.Taxi,
        5 or 6 => Tipo.Bus,
        7 => Tipo.Buseta,
        _ => null,
    };

    /// <summary>A traffic vehicle of type <paramref name="tipo"/> (0 sedan, 1 SUV, 2 pickup, 3 lorry, 4 taxi, 5 and 6 bus, 7 minibus, 8 motorbike) painted <paramref name="color"/>.</summary>
    public static GameObject Crear(Scene escena, int tipo, Rgba color)
    {
        if (TipoDeFabrica(tipo) is { } t) return DeFabrica(escena, t, color);
        Materiales();
        return tipo == TipoMoto ? Moto(escena, color, baseMat!) : Camion(escena, color);
    }

    static void Materiales()
    {
        lock (candado)
        {
            if (vidrio != null) return;
            var b = FabricaCarros.Cargar("Base");
            baseMat = b;
            var v = new Material(b) { Color = new Rgba(0.05f, 0.07f, 0.09f, 1f) };
            v.SetFloat("_Glossiness", 0.95f);
            v.SetFloat("_Metallic", 0.3f);
            var l = new Material(b) { Color = new Rgba(0.03f, 0.03f, 0.03f, 1f) };
            l.SetFloat("_Glossiness", 0.2f);
            luces = new Material(b) { Color = new Rgba(0.9f, 0.9f, 0.85f, 1f) };
            llanta = l;
            vidrio = v;
        }
    }

    static GameObject DeFabrica(Scene escena, Tipo tipo, Rgba color)
    {
        var raiz = FabricaCarros.Crear(escena, tipo, color);
        var modelo = raiz.GetComponent<ModeloCarro>()!;
        Bounds b = modelo.carroceria!.Mesh!.Bounds;
        // Traffic wheels neither turn nor steer: nothing is left to read the model.
        raiz.DestroyComponent(modelo);
        raiz.Name = "Trafico";
        foreach (var o in raiz.SelfAndDescendants()) o.Layer = Juego.Capa;
        Vec3 c = b.Center, e = b.Extents;
        var caja = raiz.AddComponent<BoxCollider>();
        caja.Center = new Vec3(0f, c.Y + 0.05f, c.Z);
        caja.Size = new Vec3(2f * e.X, 2f * e.Y - 0.1f, 2f * e.Z);
        Bajos(raiz, caja);
        Cuerpo(raiz, tipo switch { Tipo.Bus => 12000f, Tipo.Buseta => 6000f, _ => 1400f }, new Vec3(0f, 0.6f, 0f));
        return raiz;
    }

    /// <summary>
    /// A second, flat box under the body down to the wheels' bottom (the model stands at the
    /// origin): the body's box ends above the wheels, and a vehicle knocked loose came to rest on
    /// it with its wheels sunk into the road. The body's box stays the first collider, the one the
    /// traffic measures.
    /// </summary>
    static void Bajos(GameObject o, BoxCollider caja)
    {
        float suelo = float.MaxValue;
        foreach (var x in o.SelfAndDescendants())
            if (x.GetComponent<MeshRenderer>() is { Mesh: not null } r) suelo = MathF.Min(suelo, r.WorldBounds.Min.Y);
        float abajo = suelo + 0.02f, arriba = caja.Center.Y - caja.Size.Y / 2f + 0.02f;
        if (!(arriba - abajo > 0.05f)) return;
        var bajos = o.AddComponent<BoxCollider>();
        bajos.Center = new Vec3(caja.Center.X, (abajo + arriba) / 2f, caja.Center.Z);
        bajos.Size = new Vec3(caja.Size.X - 0.1f, arriba - abajo, caja.Size.Z - 0.1f);
    }

    static void Cuerpo(GameObject o, float masa, Vec3? centroMasa)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = masa;
        rb.IsKinematic = true;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        if (centroMasa is { } cm) rb.CenterOfMass = cm;
    }

    static Material Pintura(Material desde, Rgba color, float brillo, float? metal)
    {
        var m = new Material(desde) { Color = color };
        m.SetFloat("_Glossiness", brillo);
        if (metal is { } x) m.SetFloat("_Metallic", x);
        return m;
    }

    /// <summary>The lorry: 8 m long, 2.45 m wide, 3.3 m to the roof; front at +z.</summary>
    static GameObject Camion(Scene escena, Rgba color)
    {
        const float Largo = 8f, Ancho = 2.45f, Techo = 3.3f, AltoCuerpo = 1.3f, Radio = 0.5f;
        var pintura = Pintura(baseMat!, color, 0.78f, 0.35f);
        const float Piso = 0.75f * Radio;
        var v = new List<Vec3>(72);
        var cuerpo = new List<int>(96);
        var cristal = new List<int>(30);
        var faros = new List<int>(72);
        Caja(v, cuerpo, new Vec3(0f, (Piso + AltoCuerpo) / 2f, 0f), new Vec3(Ancho, AltoCuerpo - Piso, Largo), 0.18f);
        Cabina(v, cristal, Largo / 2f - 0.22f * Largo, Largo / 2f, AltoCuerpo, Techo, 0.9f * Ancho, 0.1f);
        Caja(v, cuerpo, new Vec3(0f, (AltoCuerpo + Techo) / 2f + 0.1f, -0.12f * Largo), new Vec3(Ancho, Techo - AltoCuerpo + 0.2f, 0.74f * Largo), 0.05f);
        for (int lado = -1; lado <= 1; lado += 2)
            Caja(v, faros, new Vec3(lado * 0.33f * Ancho, 1.12f, Largo / 2f), new Vec3(0.4f, 0.12f, 0.04f), 0f);

        var o = escena.CreateObject("Trafico");
        o.Layer = Juego.Capa;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Malla("Camion", v, cuerpo, cristal, faros);
        r.Materials = [pintura, vidrio!, luces!];

        var rueda = Rueda(Radio, 0.4f);
        float x = Ancho / 2f - 0.12f, z = Largo / 2f - MathF.Max(0.9f, 0.18f * Largo);
        for (int i = 0; i < 4; i++)
            Llanta(escena, o, rueda, new Vec3((i & 1) == 0 ? -x : x, Radio, i < 2 ? z : -z));

        var caja = o.AddComponent<BoxCollider>();
        caja.Center = new Vec3(0f, (Piso + Techo) / 2f, 0f);
        caja.Size = new Vec3(Ancho, Techo - Piso, Largo);
        Bajos(o, caja);
        Cuerpo(o, 9000f, new Vec3(0f, 0.5f, 0f));
        return o;
    }

    /// <summary>The motorbike with its rider; the rider and helmet take the glass and lamp materials.</summary>
    public static GameObject Moto(Scene escena, Rgba color, Material baseMat)
    {
        Materiales();
        var pintura = Pintura(baseMat, color, 0.8f, null);
        var v = new List<Vec3>(64);
        var cuerpo = new List<int>(48);
        var cristal = new List<int>(48);
        var faros = new List<int>(96);
        Caja(v, cuerpo, new Vec3(0f, 0.62f, 0.05f), new Vec3(0.42f, 0.42f, 1.45f), 0.1f);
        Caja(v, cristal, new Vec3(0f, 1.12f, -0.18f), new Vec3(0.48f, 0.72f, 0.36f), 0.08f);
        Caja(v, faros, new Vec3(0f, 1.62f, -0.1f), new Vec3(0.3f, 0.3f, 0.32f), 0.08f);
        Caja(v, faros, new Vec3(0f, 0.85f, 0.78f), new Vec3(0.18f, 0.12f, 0.05f), 0f);

        var o = escena.CreateObject("Moto");
        o.Layer = Juego.Capa;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Malla("Moto", v, cuerpo, cristal, faros);
        r.Materials = [pintura, vidrio!, luces!];

        var rueda = Rueda(0.31f, 0.12f);
        Llanta(escena, o, rueda, new Vec3(0f, 0.31f, 0.68f));
        Llanta(escena, o, rueda, new Vec3(0f, 0.31f, -0.68f));

        var caja = o.AddComponent<BoxCollider>();
        caja.Center = new Vec3(0f, 0.9f, 0f);
        caja.Size = new Vec3(0.7f, 1.6f, 2f);
        Cuerpo(o, 260f, null);
        return o;
    }

    static void Llanta(Scene escena, GameObject padre, Mesh rueda, Vec3 donde)
    {
        var w = escena.CreateObject("Rueda", padre);
        w.Layer = Juego.Capa;
        w.Transform.LocalPosition = donde;
        var r = w.AddComponent<MeshRenderer>();
        r.Mesh = rueda;
        r.Material = llanta!;
    }

    /// <summary>Body, glass and lamp sub-meshes over one vertex list, then flat-shaded.</summary>
    static Mesh Malla(string nombre, List<Vec3> v, List<int> cuerpo, List<int> cristal, List<int> faros)
    {
        var m = new Mesh(nombre) { Vertices = v.ToArray() };
        m.SubMeshCount = 3;
        m.SetTriangles(cuerpo.ToArray(), 0, calculateBounds: false);
        m.SetTriangles(cristal.ToArray(), 1, calculateBounds: false);
        m.SetTriangles(faros.ToArray(), 2, calculateBounds: false);
        Facetar(m);
        return m;
    }
}
