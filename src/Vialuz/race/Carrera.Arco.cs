namespace Vialuz;

public sealed partial class Carrera
{
    static Texture2D? cuadros;
    static readonly Rgba Oscuro = new(0.12f, 0.12f, 0.14f, 1f);

    /// <summary>The checkered texture of every arch, made once for the program's run.</summary>
    public static Texture2D Cuadros()
    {
        if (cuadros != null) return cuadros;
        var t = new Texture2D(16, 2, mipMaps: false, name: "Cuadros") { Filter = TextureFilter.Point, Wrap = TextureWrap.Repeat };
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, (x + y) % 2 == 1 ? Rgba32.From(new Rgba(0.05f, 0.05f, 0.05f, 1f)) : new Rgba32(255, 255, 255));
        t.Apply();
        return cuadros = t;
    }

    /// <summary>An arch over the road at point <paramref name="i"/>: two solid posts, a checkered banner and a stripe on the ground.</summary>
    public GameObject Arco(int i, string texto)
    {
        var m = mundo!;
        var arco = Scene.CreateObject("Arco " + texto);
        arco.Transform.SetPositionAndRotation(m.via[m.Indice(i)], Mathx.LookRotation(m.Direccion(i), Vec3.UnitY));
        var baseMat = Assets.LoadMaterial("Base");
        var oscuro = new Material(baseMat) { Color = Oscuro };
        var cuadrado = new Material(baseMat) { Color = Rgba.White, MainTexture = Cuadros() };

        void Pieza(Vec3 centro, Vec3 escala, Material mat)
        {
            var p = Scene.CreateObject("Pieza", arco);
            p.Transform.LocalPosition = centro;
            p.Transform.LocalScale = escala;
            var r = p.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.CubeMesh;
            r.Materials = [mat];
            // Only the posts are solid: the banner is out of reach and the stripe is driven over.
            if (escala.Y >= 2f) p.AddComponent<BoxCollider>();
        }

        Pieza(new Vec3(-7.8f, 3.5f, 0f), new Vec3(0.6f, 7f, 0.6f), oscuro);
        Pieza(new Vec3(7.8f, 3.5f, 0f), new Vec3(0.6f, 7f, 0.6f), oscuro);
        Pieza(new Vec3(0f, 6.6f, 0f), new Vec3(16.2f, 1.2f, 0.3f), cuadrado);
        Pieza(new Vec3(0f, 0.08f, 0f), new Vec3(14f, 0.02f, 0.8f), cuadrado);
        return arco;
    }
}
