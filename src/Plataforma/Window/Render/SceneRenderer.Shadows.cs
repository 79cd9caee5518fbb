/*
 * Draws the sun's shadow maps, and also lets go of the renderer's GPU resources when the scene
 * changes or the renderer ends. PrepareShadows decides whether there are shadows, cuts the view's
 * depth into slices, fits a light box around each with StableFit or CloseFit, and has
 * RenderShadowMap draw it before going on to the next. The results stay in lightVP, shadowTex and
 * cascades. EnsureShadowMaps has to run before any map is drawn, since RenderShadowMap binds
 * shadowFbo without checking it. ForgetOldScene empties the caches but leaves the renderer usable;
 * Dispose ends it.
 */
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
        // Whatever rlgl still holds in its batch is drawn now, or it would land in the shadow map
        // once the framebuffer changes.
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

        // Meshes may be uploaded while pieces are gathered, and an upload must not land in a
        // vertex array left bound.
        state.ReleaseVertexArray();
        for (int n = 0; n < standingCount; n++)
        {
            ref var e = ref standing[n];
            if (e.Shadow is not { } mat || !e.Cast || !box.Visible(e.Box)) continue;
            // The last argument is the sorting group: 0 for every material without a cut-off, so
            // they fall together whatever their material, and the material's rank for cut-outs.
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
                // A submesh past the end of the materials casts nothing: with three submeshes and
                // two materials, s = 2 gives null and is skipped.
                var mat = s < mats.Length ? mats[s] : null;
                if (mat == null || mat.IsTransparent) continue;
                var pieces = p.Cache.Pieces(meshes, mesh, s);
                var boxes = p.Cache.Boxes(s, pieces);
                ulong group = mat.AlphaCutoff > 0f ? (uint)mat.Rank : 0;
                for (int k = 0; k < pieces.Length; k++)
                    if (box.Visible(boxes[k])) Add(mat, pieces, k, i, false, group, moving: true);
            }
        }
        SortItems();
        // Needs the sorted order, and has to come before the loop, which reads a run length for
        // the item it stands on.
        GatherCopies(depthPass: true);
        state.Use(depth);
        Material? bound = null;
        bool plain = false;
        for (int n = 0; n < itemCount; n++)
        {
            ref var it = ref Sorted(n);
            int length = runLength[n];
            var program = length > 1 ? depthCopies : depth;
            if (state.Program != program)
            {
                // Uniform values belong to a program, so after a switch neither the bound material
                // nor the plain setup can be taken as already sent.
                state.Use(program);
                bound = null;
                plain = false;
            }
            if (it.Material.AlphaCutoff > 0f)
            {
                if (it.Material != bound)
                {
                    bound = it.Material;
                    plain = false;
                    Bind(DrawState.MainUnit, bound.MainTexture);
                    state.Color(bound.Color);
                    program.Send(program.Surface, new Vector4(bound.Tiling.X, bound.Tiling.Y, 0, 0));
                    program.Send(program.EmissionCut, new Vector4(0, 0, 0, bound.AlphaCutoff));
                }
            }
            else if (!plain)
            {
                plain = true;
                bound = null;
                BindPlainDepth(program);
            }
            if (length > 1)
            {
                DrawCopies(n);
                // The loop's own step adds the last one: a run of 5 at n = 10 leaves n at 14, and
                // the next item is 15. The whole run counts as one draw call.
                n += length - 1;
            }
            else
            {
                var cache = placed[it.Placed].Cache;
                state.Draw(it.Pieces[it.Piece].Mesh, cache.Gpu, cache.Normal, cache.SharedSerial >= 0 ? cache.SharedSerial : it.Placed);
            }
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
    void BindPlainDepth(GpuProgram p)
    {
        // The program keeps the values of the last cut-out material, so the tiling is set back to
        // 1 and the cut-off, carried in w, to 0.
        p.Send(p.Surface, new Vector4(1, 1, 0, 0));
        p.Send(p.EmissionCut, Vector4.Zero);
    }

    /// <summary>Where each cascade ends, as a share of the shadow distance, for one to four cascades.</summary>
    static readonly float[][] CascadeEnds =
    [
        [1f],
        [0.25f, 1f],
        [0.1f, 0.3f, 1f],
        [0.067f, 0.2f, 0.467f, 1f],
    ];

    /// <summary>
    /// Works out lightVP and draws the map for each cascade; th and tv are the tangents of half the
    /// view's horizontal and vertical angles.
    /// </summary>
    void PrepareShadows(RenderSettings rs, Vec3 eye, Vec3 f, Vec3 r, Vec3 u, Camera camera, float aspect)
    {
        // Zeroed before the early return, so a frame without shadows doesn't keep the last count.
        cascades = 0;
        shadowsThisFrame = rs.Sun is { Enabled: true, Shadows: not LightShadows.None } && Quality.Shadows != ShadowQuality.Disable
                           && Quality.ShadowDistance > 0;
        if (!shadowsThisFrame) return;
        softShadows = rs.Sun!.Shadows == LightShadows.Soft && Quality.Shadows == ShadowQuality.All;
        // The count also picks the row of CascadeEnds, so MaxCascades can't grow past the rows of
        // that table.
        cascades = Math.Clamp(Quality.ShadowCascades, 1, MaxCascades);
        bool stable = Quality.ShadowProjection == ShadowProjection.StableFit;
        int size = Quality.ShadowResolution switch
        {
            ShadowResolution.Low => 512,
            ShadowResolution.Medium => 1024,
            ShadowResolution.High => 2048,
            _ => 4096,
        };
        EnsureShadowMaps(size, cascades);
        Vec3 lf = rs.Sun.Direction;
        // With the light almost vertical, its cross product with Y shrinks towards zero and can't
        // be normalised reliably, so Z stands in.
        Vec3 lr = Vec3.Cross(MathF.Abs(lf.Y) > 0.99f ? Vec3.UnitZ : Vec3.UnitY, lf);
        lr = Vec3.Normalize(lr);
        Vec3 lu = Vec3.Cross(lf, lr);
        float tv = MathF.Tan(camera.FieldOfView * 0.5f * Mathx.Deg2Rad), th = tv * aspect;
        var ends = CascadeEnds[cascades - 1];
        float a = camera.NearClip;
        for (int c = 0; c < cascades; c++)
        {
            // With a shadow distance of 150 and four cascades the slices end at 10.05, 30, 70.05
            // and 150. A near clip of 20 would lie past the first end; the slice then ends at
            // 20.01, so it is never empty or reversed.
            float b = MathF.Max(a + 0.01f, ends[c] * Quality.ShadowDistance);
            var (center, halfR, halfU, front) = stable ? StableFit(eye, f, a, b, th, tv, size, lr, lu, lf) : CloseFit(eye, f, r, u, a, b, th, tv, lr, lu, lf);
            // The box reaches this far from the centre towards the light, so casters outside the
            // view's slice still throw shadows into it. With front = 40 the far plane lies at 840.
            const float back = 800f;
            Vec3 lightEye = center - lf * back;
            var lightView = RL.Raymath.MatrixLookAt(ToGpu(lightEye), ToGpu(center), ToGpu(lu));
            var lightProj = RL.Raymath.MatrixOrtho(-halfR, halfR, -halfU, halfU, 1, back + front);
            lightVP[c] = RL.Raymath.MatrixMultiply(lightView, lightProj);
            // Same extents as the projection, but in world axes: the matrices take ToGpu vectors,
            // the culling box does not.
            var box = Frustum.Box(center, lf, lr, lu, halfR, halfU, back, front);
            RenderShadowMap(c, lightView, lightProj, box, eye);
            a = b;
        }
    }

    /// <summary>
    /// A square around the sphere of the view's slice, its centre snapped to whole texels of the
    /// light's grid: the map neither changes size with the camera's turn nor slides under it, so
    /// shadow edges keep still.
    /// </summary>
    static (Vec3 center, float halfR, float halfU, float front) StableFit(Vec3 eye, Vec3 f, float a, float b, float th, float tv, int size, Vec3 lr, Vec3 lu, Vec3 lf)
    {
        Vec3 center = eye + f * ((a + b) * 0.5f);
        float corner = MathF.Sqrt(th * th + tv * tv);
        // Distance from the slice's middle to a far corner. For a = 0, b = 10, th = 1 and tv = 0.5
        // it is the root of 25 + 125, about 12.25, rounded up to 13. No direction enters it, so
        // turning leaves the texel size alone.
        float radius = MathF.Ceiling(MathF.Sqrt(MathF.Pow((b - a) * 0.5f, 2) + MathF.Pow(b * corner, 2)));
        float texel = 2 * radius / size;
        // With texels of 0.5, a centre at 5.07 snaps to 5. Depth along the light stays unsnapped,
        // as it moves no texel sideways.
        float x = MathF.Floor(Vec3.Dot(center, lr) / texel) * texel;
        float y = MathF.Floor(Vec3.Dot(center, lu) / texel) * texel;
        center = lr * x + lu * y + lf * Vec3.Dot(center, lf);
        return (center, radius, radius, radius);
    }

    /// <summary>The tightest box of the light around the slice's eight corners: sharper, but it moves with every turn.</summary>
    static (Vec3 center, float halfR, float halfU, float front) CloseFit(Vec3 eye, Vec3 f, Vec3 r, Vec3 u, float a, float b, float th, float tv, Vec3 lr, Vec3 lu, Vec3 lf)
    {
        Vec3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            // The bits of k choose the corner: 4 far, 2 up, 1 right. So k = 6 is the far, upper,
            // left one.
            float d = (k & 4) == 0 ? a : b;
            Vec3 p = eye + f * d + r * (((k & 1) == 0 ? -th : th) * d) + u * (((k & 2) == 0 ? -tv : tv) * d);
            var l = new Vec3(Vec3.Dot(p, lr), Vec3.Dot(p, lu), Vec3.Dot(p, lf));
            lo = Vec3.Min(lo, l);
            hi = Vec3.Max(hi, l);
        }
        Vec3 mid = (lo + hi) * 0.5f, half = (hi - lo) * 0.5f;
        // Turns the middle from light coordinates back to world ones, which needs the three axes
        // to be perpendicular units. The floor of 0.5 keeps the projection from collapsing.
        return (lr * mid.X + lu * mid.Y + lf * mid.Z, MathF.Max(half.X, 0.5f), MathF.Max(half.Y, 0.5f), MathF.Max(half.Z, 0.5f));
    }

    /// <summary>
    /// Going from four cascades to two keeps all four maps; a larger count or another size rebuilds
    /// every one.
    /// </summary>
    void EnsureShadowMaps(int size, int count)
    {
        if (shadowSize == size && shadowMaps >= count) return;
        ReleaseShadowMaps();
        shadowSize = size;
        shadowMaps = count;
        for (int c = 0; c < count; c++)
        {
            uint fbo = RL.Rlgl.LoadFramebuffer();
            uint tex = RL.Rlgl.LoadTextureDepth(size, size, false);
            RL.Rlgl.FramebufferAttach(fbo, tex, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
            if (!RL.Rlgl.FramebufferComplete(fbo)) throw new InvalidOperationException("The shadow framebuffer could not be completed.");
            shadowFbo[c] = fbo;
            shadowTex[c] = new RL.Texture2D { Id = tex, Width = size, Height = size, Mipmaps = 1, Format = RL.PixelFormat.UncompressedGrayscale };
            RL.Rlgl.TextureParameters(tex, 0x2802, 0x812F); // wrap s: clamp to edge
            RL.Rlgl.TextureParameters(tex, 0x2803, 0x812F); // wrap t
        }
    }

    /// <summary>
    /// Slots with id 0 are skipped, so this may run before any map exists or twice over. The zeroed
    /// size makes the next EnsureShadowMaps build anew.
    /// </summary>
    void ReleaseShadowMaps()
    {
        for (int c = 0; c < MaxCascades; c++)
        {
            if (shadowFbo[c] != 0) RL.Rlgl.UnloadFramebuffer(shadowFbo[c]);
            if (shadowTex[c].Id != 0) RL.Rlgl.UnloadTexture(shadowTex[c].Id);
            shadowFbo[c] = 0;
            shadowTex[c] = default;
        }
        shadowSize = 0;
        shadowMaps = 0;
    }

    int generation = -1;

    /// <summary>
    /// A reloaded scene is all new objects: what the old one put on the GPU goes at once, and
    /// whatever lives on (shared materials, cached meshes) is uploaded again when it is next drawn.
    /// </summary>
    void ForgetOldScene(Scene scene)
    {
        if (scene.Generation == generation) return;
        generation = scene.Generation;
        // The same object goes on serving the new scene, so its Dispose has to leave it ready for
        // new uploads.
        meshes.Dispose();
        textures.Clear();
        foreach (var c in chunks.Values) c.Release();
        chunks.Clear();
        particleBuffers.Clear();
        // The old scene's merged cells and standing pieces went with its meshes.
        batches = new StaticBatches();
        standingAt = -1;
        // Clears the references too, so the old scene's meshes and materials aren't kept alive by
        // unused slots.
        Array.Clear(placed);
        placedCount = standingPlaced = 0;
    }

    public void Dispose()
    {
        // The merge runs on other threads and lays out meshes, so it has to end before they are
        // disposed. Its failure is swallowed here so the releases still run; FinishMerging
        // rethrows it.
        try { merging?.Wait(); }
        catch (AggregateException) { }
        ReleaseShadowMaps();
        ReleaseProbeTarget();
        if (blackCube.Id != 0) RL.Rlgl.UnloadTexture(blackCube.Id);
        meshes.Dispose();
        foreach (var c in chunks.Values) c.Release();
        textures.Dispose();
        foreach (var p in environmentPrograms) p.Dispose();
        depth.Dispose();
        depthCopies.Dispose();
        instances.Dispose();
    }
}
