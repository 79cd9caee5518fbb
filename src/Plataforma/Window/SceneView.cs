using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plataforma;

/// <summary>
/// Draws the scene from a camera. The world is left-handed and the GPU's frame right-handed, so
/// every position crosses over with z negated, which also turns clockwise faces into the
/// GPU's counter-clockwise front faces.
/// </summary>
internal static class SceneView
{
    public static Vec3 ToGpu(Vec3 p) => new(p.X, p.Y, -p.Z);

    public static Camera3D GpuCamera(Camera camera)
    {
        var t = camera.Transform;
        Vec3 pos = t.Position;
        return new Camera3D(ToGpu(pos), ToGpu(pos + t.Forward), ToGpu(t.Up), camera.FieldOfView, CameraProjection.Perspective);
    }

    public static void Draw(Scene scene, Camera camera, int width, int height)
    {
        DrawSky(scene.RenderSettings, camera, width, height);
    }

    /// <summary>A gradient sky from zenith to the fog colour at the horizon, with the sun's disc.</summary>
    static void DrawSky(RenderSettings rs, Camera camera, int width, int height)
    {
        var t = camera.Transform;
        Rgba horizon = rs.Fog ? rs.FogColor : new Rgba(0.7f, 0.78f, 0.88f);
        var zenith = new Rgba(0.23f, 0.42f, 0.72f);
        Vec3 f = t.Forward;
        // Screen row of the horizon straight ahead: tan of the pitch over tan of half the view.
        float pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        float half = camera.FieldOfView * 0.5f * Mathx.Deg2Rad;
        float horizonY = height * 0.5f + MathF.Tan(pitch) / MathF.Tan(half) * height * 0.5f;
        int hy = (int)Math.Clamp(horizonY, 0, height);
        DrawRectangleGradientV(0, 0, width, hy, ToColor(zenith), ToColor(horizon));
        DrawRectangle(0, hy, width, height - hy, ToColor(Rgba.Lerp(horizon, new Rgba(0.42f, 0.47f, 0.42f), 0.35f)));

        if (rs.Sun is { } sun)
        {
            Vec3 toSun = -sun.Direction;
            if (Vec3.Dot(toSun, f) > 0.1f)
            {
                var cam = GpuCamera(camera);
                Vec2 s = GetWorldToScreenEx(ToGpu(t.Position + toSun * 1000f), cam, width, height);
                var (r, g, b, _) = sun.Color.ToBytes();
                DrawCircleV(s, height * 0.05f, new Color(r, g, b, (byte)60));
                DrawCircleV(s, height * 0.022f, new Color((byte)255, (byte)250, (byte)235, (byte)255));
            }
        }
    }

    static Color ToColor(Rgba c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }
}
