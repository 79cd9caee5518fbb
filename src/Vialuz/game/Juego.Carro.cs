namespace Vialuz;

public sealed partial class Juego
{
    /// <summary>The car paints; entry 0 is the player's.</summary>
    public static readonly Rgba[] Pinturas =
    [
        new(0.72f, 0.05f, 0.04f, 1f),
        new(0.04f, 0.10f, 0.42f, 1f),
        new(0.92f, 0.92f, 0.90f, 1f),
        new(0.03f, 0.03f, 0.035f, 1f),
        new(0.95f, 0.55f, 0.05f, 1f),
        new(0.10f, 0.45f, 0.15f, 1f),
        new(0.55f, 0.56f, 0.58f, 1f),
        new(0.95f, 0.80f, 0.05f, 1f),
    ];

    /// <summary>
    /// A driveable car of the type at the pose: a root "Carro …" holding the factory's painted model
    /// at its origin, its rigid body and the <see cref="Carro"/> assembled on it, everything on the
    /// vehicle layer. The effects and (with <paramref name="conSonido"/>) the engine sound join the
    /// root when they exist. The car keeps the world it drives in, to go back to the road if it leaves it.
    /// </summary>
    public Carro CrearCarro(Tipo tipo, Rgba pintura, Vec3 pos, Quat rot, bool conSonido)
    {
        var raiz = Scene.CreateObject("Carro " + tipo);
        raiz.Transform.SetPositionAndRotation(pos, rot);
        var objetoModelo = FabricaCarros.Crear(Scene, tipo, pintura);
        objetoModelo.SetParent(raiz, worldPositionStays: false);
        var modelo = objetoModelo.GetComponent<ModeloCarro>()!;
        raiz.AddComponent<Rigidbody>();
        var carro = raiz.AddComponent<Carro>();
        carro.Armar(modelo);
        carro.mundo = mundo ?? Scene.FindObjectOfType<Mundo>();
        if (conSonido)
        {
            raiz.AddComponent<AudioSource>();
            raiz.AddComponent<MotorSonido>().carro = carro;
        }
        foreach (var o in raiz.SelfAndDescendants()) o.Layer = Capa;
        raiz.AddComponent<Efectos>().carro = carro;
        return carro;
    }

    /// <summary>
    /// Repaints a model. Each painted slot gets one new material, made from the first renderer that
    /// has the slot and shared by the others.
    /// </summary>
    public static void Pintar(ModeloCarro m, Rgba c)
    {
        MeshRenderer?[] renderers = m.carrocerias.Length > 0 ? m.carrocerias : new MeshRenderer?[] { m.carroceria };
        var hechos = new Dictionary<int, Material>();
        foreach (var r in renderers)
        {
            if (r == null) continue;
            var lista = (Material[])r.Materials.Clone();
            foreach (int k in m.pintura)
            {
                if (k < 0 || k >= lista.Length) continue;
                if (!hechos.TryGetValue(k, out var mat))
                {
                    mat = new Material(lista[k]) { Color = c };
                    hechos[k] = mat;
                }
                lista[k] = mat;
            }
            r.Materials = lista;
        }
    }
}
