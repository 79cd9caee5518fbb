/*
 * Draws a terrain chunk by chunk, either into a view or into a shadow map. DrawTerrain gets the
 * cached chunks from ChunksOf, keeps those inside the frustum, picks a level of detail for each,
 * and only then binds a program and draws the collected pieces. RenderView calls it between
 * state.Begin and state.End, so the matrices are already set. The level choice and the size test
 * in TooFarOrSmall share pixelsPerMetre.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Plataforma;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Keyed by object identity, so two terrains sharing one TerrainData share its chunks; a
    /// changed Version replaces the entry.
    /// </summary>
    readonly Dictionary<TerrainData, TerrainChunks> chunks = new(ReferenceEqualityComparer.Instance);
    readonly List<GpuPiece> chunkPieces = new(256);

    TerrainChunks ChunksOf(TerrainData d)
    {
        if (!chunks.TryGetValue(d, out var c) || c.Version != d.Version)
        {
            c?.Release();
            c = new TerrainChunks(d);
            chunks[d] = c;
        }
        return c;
    }

    /// <summary>Pixels per metre at one metre from the eye, for the level-of-detail choice.</summary>
    float pixelsPerMetre = 600f;

    void DrawTerrain(Terrain tr, in Frustum view, Vec3 eye, bool shadow)
    {
        if (tr.Data is not { } data) return;
        var tc = ChunksOf(data);
        Vec3 origin = tr.Transform.Position;
        var gpuModel = ToGpu(Matrix4x4.CreateTranslation(origin));
        var normal = shadow ? gpuModel : RL.Raymath.MatrixTranspose(RL.Raymath.MatrixInvert(gpuModel));
        int serial = SerialAfterRenderers(registries.Terrains.Count > 0 ? IndexOf(tr) : 0);
        // The chunks in view first: a level met for the first time is uploaded before anything is bound.
        chunkPieces.Clear();
        // A vertex array records the element buffer bound while it is current, so none may stay
        // bound while PieceFor uploads.
        state.ReleaseVertexArray();
        for (int c = 0; c < tc.Bounds.Length; c++)
        {
            var b = tc.Bounds[c];
            // Only the position is applied, here and in the model matrix: rotation and scale of
            // the transform have no effect.
            var wb = new Bounds(b.Center + origin, b.Extents);
            if (!view.Visible(wb) || (!shadow && TooFarOrSmall(wb))) { if (!shadow) Stats.Culled++; continue; }
            int level = tc.LevelFor(c, Distance(wb, eye), pixelsPerMetre, tr.HeightmapPixelError);
            // The shadow map is coarser than the screen: one level coarser is plenty.
            if (shadow) level = Math.Min(level + 1, TerrainChunks.Levels - 1);
            chunkPieces.Add(tc.PieceFor(c, level));
        }
        if (chunkPieces.Count == 0) return;
        if (shadow)
        {
            state.Use(depth);
            BindPlainDepth(depth);
        }
        else
        {
            state.Use(terrain);
            Bind(DrawState.MainUnit, tc.Splat);
            state.Color(tr.MaterialTemplate?.Color ?? Rgba.White);
            terrain.Send(terrain.Receive, 1f);
            state.Texture(DrawState.CubeUnit, ReflectionCube.Id, isCube: true);
            // Defaults for missing layers: the shader divides by the tile size, so it must not be
            // zero.
            Vector4 tx = Vector4.One * 10, tz = Vector4.One * 10, sm = Vector4.Zero;
            for (int l = 0; l < 4; l++)
            {
                var layer = l < data.LayerCount ? data.Layers[l] : null;
                Bind(DrawState.LayerUnit + l, layer?.Texture);
                if (layer == null) continue;
                tx[l] = layer.TileSize.X;
                tz[l] = layer.TileSize.Y;
                sm[l] = layer.Smoothness;
            }
            Bind(DrawState.BaseMapUnit, tc.BaseMap);
            terrain.Send(terrain.TileX, tx);
            terrain.Send(terrain.TileZ, tz);
            terrain.Send(terrain.Smooth, sm);
            terrain.Send(terrain.BasemapDistance, tr.BasemapDistance);
        }
        foreach (var piece in chunkPieces)
        {
            state.Draw(piece.Mesh, gpuModel, normal, serial);
            if (shadow) Stats.ShadowDrawCalls++;
            else { Stats.DrawCalls++; Stats.Triangles += piece.Mesh.TriangleCount; }
        }
        chunkPieces.Clear();
    }

    int IndexOf(Terrain tr)
    {
        var ts = registries.Terrains;
        for (int i = 0; i < ts.Count; i++) if (ts[i] == tr) return i;
        return 0;
    }

    /// <summary>Past the view's distance limit, or under its least size; the player's view has neither.</summary>
    bool TooFarOrSmall(in Bounds b)
    {
        if (detailPixels <= 0f && detailFar == float.MaxValue) return false;
        float d = Distance(b, detailEye);
        // Compares the box's diagonal in pixels with the limit, multiplied through by d so a
        // distance of zero divides nothing. With 600 pixels per metre, a 10 m diagonal and a limit
        // of 10 pixels, the box goes beyond 600 m.
        return d > detailFar || b.Extents.Length() * 2f * pixelsPerMetre < detailPixels * d;
    }

    static float Distance(in Bounds b, Vec3 p)
    {
        // Distance to the box's nearest point, zero inside: extent 2 seen from 5 along one axis
        // gives 3.
        Vec3 d = Vec3.Max(Vec3.Zero, Vec3.Abs(p - b.Center) - b.Extents);
        return d.Length();
    }
}
