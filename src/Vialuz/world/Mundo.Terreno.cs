namespace Vialuz;

// The terrain object of either map: its layers, level of detail and collider.
public sealed partial class Mundo
{
    public Terrain? terreno { get; private set; }

    /// <summary>A splat layer from "Texturas/" + <paramref name="textura"/>, repeating every <paramref name="tam"/> metres.</summary>
    public static TerrainLayer Capa(string textura, float tam)
    {
        string nombre = "Texturas/" + textura;
        return new TerrainLayer
        {
            TextureName = nombre,
            Texture = Assets.LoadTexture(nombre),
            TileSize = new Vec2(tam, tam),
            // Paving shows a little sheen; soil and grass stay matte.
            Smoothness = textura == "concreto" ? 0.15f : 0.05f,
        };
    }

    /// <summary>The world's terrain object "Terreno" over the whole map square, kept in <see cref="terreno"/>.</summary>
    Terrain PonerTerreno(TerrainData datos, float errorPixeles)
    {
        var t = Terrain.Create(Scene, "Terreno", datos, GameObject);
        t.Transform.LocalPosition = new Vec3(-Tam / 2f, 0f, -Tam / 2f);
        t.MaterialTemplate = Assets.LoadMaterial("Terreno");
        t.HeightmapPixelError = errorPixeles;
        t.BasemapDistance = 350f;
        t.DrawInstanced = true;
        t.DrawTreesAndFoliage = false;
        terreno = t;
        return t;
    }
}
