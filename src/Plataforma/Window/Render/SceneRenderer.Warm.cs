using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plataforma;

internal sealed unsafe partial class SceneRenderer
{
    bool warmed;

    /// <summary>
    /// One draw of each program in each state the frame uses (sky, opaque, cut-out, blended and
    /// additive, terrain, a shadow map), wholly outside the view, on a frame with no camera. The
    /// software rasteriser compiles a program's variant for each state at its first draw; on the
    /// GL thread that happens now, while the loading screen shows and the world is built, instead
    /// of in the first frame of the world.
    /// </summary>
    public void Warm()
    {
        if (warmed) return;
        warmed = true;
        int maps = Quality.Shadows == ShadowQuality.Disable ? 0 : Math.Clamp(Quality.ShadowCascades, 1, MaxCascades);
        var piece = meshes.Pieces(Primitives.CubeMesh, 0)[0];
        // Far behind an eye at the origin looking down −z: every triangle is clipped away.
        var away = Matrix4x4.CreateTranslation(0, 0, 1e4f);
        var lookAt = RL.Raymath.MatrixLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
        var projection = RL.Raymath.MatrixPerspective(1f, 1f, 0.3f, 100f);
        RL.Rlgl.DrawRenderBatchActive();
        if (maps > 0)
        {
            EnsureShadowMaps(Quality.ShadowResolution switch
            {
                ShadowResolution.Low => 512,
                ShadowResolution.Medium => 1024,
                ShadowResolution.High => 2048,
                _ => 4096,
            }, maps);
            RL.Rlgl.EnableFramebuffer(shadowFbo[0]);
            RL.Rlgl.Viewport(0, 0, shadowSize, shadowSize);
            RL.Rlgl.EnableDepthTest();
            RL.Rlgl.DisableBackfaceCulling();
            state.Begin(lookAt, projection);
            state.Use(depth);
            Bind(DrawState.MainUnit, null);
            depth.Send(depth.EmissionCut, new Vector4(0, 0, 0, 0.5f));
            state.Draw(piece.Mesh, away, away, -1);
            depth.Send(depth.EmissionCut, Vector4.Zero);
            state.Draw(piece.Mesh, away, away, -1);
            state.Use(depthCopies);
            DrawAwayCopy(piece.Mesh, away, mvpOnly: true);
            state.End();
            RL.Rlgl.EnableBackfaceCulling();
            RL.Rlgl.DisableFramebuffer();
            RL.Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        }
        // The view samples every cascade's map.
        cascades = maps;
        BindShadowMaps(maps > 0);
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.SetCullFace(CullGlFront);
        state.Begin(lookAt, projection);
        // The sky: no depth, no culling.
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.DisableBackfaceCulling();
        state.Use(sky);
        state.Draw(piece.Mesh, away, away, -1);
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
        // Opaque, then blended and additive without depth writes, as the view draws them.
        state.Use(lit);
        Bind(DrawState.MainUnit, null);
        state.Texture(DrawState.CubeUnit, BlackCube.Id, isCube: true);
        state.Draw(piece.Mesh, away, away, -1);
        state.Cull(true);
        state.Draw(piece.Mesh, away, away, -1);
        state.Cull(false);
        state.Use(litCopies);
        DrawAwayCopy(piece.Mesh, away, mvpOnly: false);
        state.Use(lit);
        RL.Rlgl.DisableDepthMask();
        foreach (var blend in (ReadOnlySpan<RL.BlendMode>)[RL.BlendMode.Alpha, RL.BlendMode.Additive])
        {
            // A change of blend draws the library's batch, which leaves no program bound.
            RL.Rlgl.SetBlendMode(blend == RL.BlendMode.Alpha ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
            RL.Rlgl.SetBlendMode(blend);
            state.Flushed();
            state.Use(lit);
            state.Draw(piece.Mesh, away, away, -1);
        }
        SetBlend(RL.BlendMode.Alpha);
        RL.Rlgl.EnableDepthMask();
        state.Use(terrain);
        Bind(DrawState.MainUnit, null);
        for (int l = 0; l < 4; l++) Bind(DrawState.LayerUnit + l, null);
        Bind(DrawState.BaseMapUnit, null);
        state.Draw(piece.Mesh, away, away, -1);
        state.End();
        BindShadowMaps(false);
        cascades = 0;
        RL.Rlgl.SetCullFace(CullGlBack);
        RL.Rlgl.DisableDepthTest();
    }

    /// <summary>One instanced copy of a piece, far away, with the program in use.</summary>
    void DrawAwayCopy(in RL.Mesh mesh, in Matrix4x4 away, bool mvpOnly)
    {
        instances.Begin(meshes.Releases);
        instances.Add(away, away, away);
        instances.Upload();
        state.DrawInstanced(mesh, instances, 0, 1, mvpOnly);
        instances.End();
    }

}
