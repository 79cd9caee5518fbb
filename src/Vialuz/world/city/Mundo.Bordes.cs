namespace Vialuz;

// What keeps the city's cars in the mapped square and fills the view beyond it.
public sealed partial class Mundo
{
    /// <summary>The walls stand this far inside the map's edge.</summary>
    const float DentroBorde = 40f;

    /// <summary>Four invisible walls, 2 m thick and 900 m tall, 40 m inside the map's edge: north, south, east, west.</summary>
    public void Bordes()
    {
        float h = Tam / 2f - DentroBorde;
        (Vec3 centro, Vec3 tam)[] muros =
        [
            (new Vec3(0f, 300f, h), new Vec3(Tam, 900f, 2f)),
            (new Vec3(0f, 300f, -h), new Vec3(Tam, 900f, 2f)),
            (new Vec3(h, 300f, 0f), new Vec3(2f, 900f, Tam)),
            (new Vec3(-h, 300f, 0f), new Vec3(2f, 900f, Tam)),
        ];
        foreach (var (centro, tam) in muros)
        {
            var objeto = Scene.CreateObject("Borde", GameObject);
            objeto.IsStatic = true;
            objeto.Transform.Position = centro;
            objeto.AddComponent<BoxCollider>().Size = tam;
        }
    }

    /// <summary>A flat untextured ground 40 km across just above height 0, with no collider, under and around the terrain.</summary>
    public void Alrededores()
    {
        var objeto = Scene.CreateObject("Alrededores", GameObject);
        objeto.IsStatic = true;
        objeto.Transform.Position = new Vec3(0f, 1.5f, 0f);
        objeto.Transform.LocalScale = new Vec3(4000f, 1f, 4000f);
        var material = new Material(Assets.LoadMaterial("Base")) { Color = new Rgba(0.42f, 0.4f, 0.38f, 1f) };
        material.SetFloat("_Glossiness", 0f);
        var render = objeto.AddComponent<MeshRenderer>();
        render.Mesh = Primitives.PlaneMesh;
        render.Material = material;
        render.CastShadows = false;
    }
}
