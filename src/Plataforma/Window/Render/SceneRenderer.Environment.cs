using System.Numerics;
using RL = Raylib_cs;

namespace Plataforma;

// What every material is lit and fogged by: the sun, the ambient light, the fog and the bound shadow maps.
internal sealed unsafe partial class SceneRenderer
{
    ReflectionProbe? FirstRealtimeProbe()
    {
        var probes = registries.Probes;
        for (int i = 0; i < probes.Count; i++)
            if (probes[i].Mode == ReflectionProbeMode.Realtime) return probes[i];
        return null;
    }

    void SetEnvironment(RenderSettings rs, Vec3 eye, bool shadows, bool reflections)
    {
        if (rs.Skybox != skyName)
        {
            skyName = rs.Skybox;
            skyMaterial = null;
            if (skyName != null)
                try { skyMaterial = Assets.LoadMaterial(skyName); }
                // Missing or damaged, the sky is drawn in its default colours.
                catch (Exception e) when (Assets.IsUnusable(e)) { }
        }
        var skyColours = rs.SkyMaterial ?? skyMaterial;
        Rgba skyC = skyColours?.Color ?? new Rgba(0.36f, 0.55f, 0.85f);
        Rgba groundC = skyColours?.GroundColor ?? new Rgba(0.37f, 0.35f, 0.33f);
        Rgba horizonC = rs.Fog ? rs.FogColor : Rgba.Lerp(skyC, Rgba.White, 0.55f);
        Vec3 sunDir = rs.Sun is { } s ? ToGpu(-s.Direction) : Vec3.Normalize(new Vec3(0.3f, 0.8f, 0.2f));
        Vec3 sunCol = rs.Sun is { } s2 && s2.Enabled ? V(s2.Color) * s2.Intensity : Vec3.Zero;
        var fog = new Vec3(rs.FogStart, rs.FogEnd, rs.Fog && rs.FogMode == FogMode.Linear ? 1 : 0);
        float texel = shadowSize > 0 ? 1f / shadowSize : 0;
        // cascades in use (0 for none), strength, texel size, 1 for a 3×3 filter or 0 for one tap
        var shadowParams = new Vector4(shadows ? cascades : 0, rs.Sun?.ShadowStrength ?? 0, texel, softShadows ? 1 : 0);
        // Box projection: the reflected ray is followed to the probe's box and looked up from where
        // the capture was drawn; a zero box looks the ray up as if the world were far away.
        bool box = reflections && probe is { BoxProjection: true };
        Vec3 half = box ? Vec3.Abs(probe!.Size) * 0.5f : Vec3.Zero;
        foreach (var p in environmentPrograms)
        {
            p.Set(p.CamPos, ToGpu(eye));
            p.Set(p.SunDir, sunDir);
            p.Set(p.SunColor, sunCol);
            p.Set(p.Sky, V(skyC));
            p.Set(p.Horizon, V(horizonC));
            p.Set(p.Ground, V(groundC));
            p.Set(p.Ambient, rs.AmbientIntensity);
            p.Set(p.FogColor, V(rs.FogColor));
            p.Set(p.FogParams, fog);
            p.Set(p.ShadowParams, shadowParams);
            for (int c = 0; c < cascades; c++) p.Set(p.LightVP[c], lightVP[c]);
            p.Set(p.Reflections, reflections ? 1f : 0f);
            p.Set(p.ProbePos, ToGpu(capturedAt));
            p.Set(p.ProbeBoxMin, ToGpu(capturedAt) - half);
            p.Set(p.ProbeBoxMax, ToGpu(capturedAt) + half);
        }
    }

    static Vec3 V(Rgba c) => new(c.R, c.G, c.B);

    /// <summary>Puts this frame's shadow maps on their units for the view, or takes them off before they are drawn into again.</summary>
    void BindShadowMaps(bool on)
    {
        RL.Rlgl.DrawRenderBatchActive();
        for (int c = 0; c < MaxCascades; c++)
        {
            RL.Rlgl.ActiveTextureSlot(ShadowUnit + c);
            if (on && c < cascades) RL.Rlgl.EnableTexture(shadowTex[c].Id);
            else RL.Rlgl.DisableTexture();
        }
        RL.Rlgl.ActiveTextureSlot(0);
    }
}
