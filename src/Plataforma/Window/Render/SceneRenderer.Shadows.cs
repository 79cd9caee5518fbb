using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plataforma;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// One cascade's map: each caster whose box, and then each piece whose box, meets the
    /// cascade's own light box, sorted so pieces without an alpha cut-off share one state and
    /// cut-out materials are bound once each.
    /// </summary>
    void RenderShadowMap(int c, Matrix4x4 view, Matrix4x4 proj, in Frustum box, Vec3 eye)
    {
        Stats.ShadowPasses++;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableFramebuffer(shadowFbo[c]);
        RL.Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        RL.Rlgl.ClearScreenBuffers();
        // Set the matrices outright: rlgl's push in model-view mode redirects to its transform
        // matrix, which pop never resets, and the main pass would inherit the light's view.
        var savedProjection = RL.Rlgl.GetMatrixProjection();
        var savedModelview = RL.Rlgl.GetMatrixModelview();
        RL.Rlgl.SetMatrixProjection(proj);
        RL.Rlgl.SetMatrixModelView(view);
        Trace?.BeginPass(TracedTarget.ShadowMap, shadowSize, proj, view);
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.DisableBackfaceCulling();
        state.Begin(view, proj);

        state.ReleaseVertexArray();
        for (int n = 0; n < standingCount; n++)
        {
            ref var e = ref standing[n];
            if (e.Shadow is not { } mat || !e.Cast || !box.Visible(e.Box)) continue;
            Add(mat, e.Pieces, e.Piece, e.Placed, false, mat.AlphaCutoff > 0f ? (uint)mat.Rank : 0);
        }
        for (int i = standingPlaced; i < placedCount; i++)
        {
            ref var p = ref placed[i];
            if (!p.Cast || !box.Visible(p.Bounds)) continue;
            var mesh = p.Mesh;
            var mats = p.Materials;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = s < mats.Length ? mats[s] : null;
                if (mat == null || mat.IsTransparent) continue;
                var pieces = p.Cache.Pieces(meshes, mesh, s);
                var boxes = p.Cache.Boxes(s, pieces);
                ulong group = mat.AlphaCutoff > 0f ? (uint)mat.Rank : 0;
                for (int k = 0; k < pieces.Length; k++)
                    if (box.Visible(boxes[k])) Add(mat, pieces, k, i, false, group);
            }
        }
        SortItems();
        state.Use(depth);
        Material? bound = null;
        bool plain = false;
        for (int n = 0; n < itemCount; n++)
        {
            ref var it = ref Sorted(n);
            if (it.Material.AlphaCutoff > 0f)
            {
                if (it.Material != bound)
                {
                    bound = it.Material;
                    plain = false;
                    Bind(DrawState.MainUnit, bound.MainTexture);
                    state.Color(bound.Color);
                    depth.Send(depth.Surface, new Vector4(bound.Tiling.X, bound.Tiling.Y, 0, 0));
                    depth.Send(depth.EmissionCut, new Vector4(0, 0, 0, bound.AlphaCutoff));
                }
            }
            else if (!plain)
            {
                plain = true;
                bound = null;
                BindPlainDepth();
            }
            var cache = placed[it.Placed].Cache;
            state.Draw(it.Pieces[it.Piece].Mesh, cache.Gpu, cache.Normal, cache.SharedSerial >= 0 ? cache.SharedSerial : it.Placed);
            Stats.ShadowDrawCalls++;
        }
        ClearItems();
        for (int t = 0; t < registries.Terrains.Count; t++)
            if (registries.Terrains[t].CastShadows) DrawTerrain(registries.Terrains[t], box, eye, shadow: true);
        state.End();

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetMatrixProjection(savedProjection);
        RL.Rlgl.SetMatrixModelView(savedModelview);
        RL.Rlgl.DisableFramebuffer();
        RL.Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
    }

    /// <summary>Depth of pieces with no cut-off: no texture or colour is read, nothing is discarded.</summary>
    void BindPlainDepth()
    {
        depth.Send(depth.Surface, new Vector4(1, 1, 0, 0));
        depth.Send(depth.EmissionCut, Vector4.Zero);
    }
}
