using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plataforma;

/// <summary>Draws each frame in the window: the scene from its camera, the GUI record on top, and any captures.</summary>
internal sealed class WindowPresenter : IPresenter, IDisposable
{
    readonly WindowOptions options;
    readonly TextRenderer text;
    readonly SceneRenderer scene = new();

    /// <summary>Throws <see cref="FontsUnavailableException"/> when neither bundled font can be used.</summary>
    public WindowPresenter(WindowOptions options, Log log)
    {
        this.options = options;
        scene.Trace = options.DrawTrace;
        try { text = new TextRenderer(Path.Combine(Resources.Root, "Fuentes"), log); }
        catch { scene.Dispose(); throw; }
    }

    public void BeginPreparing(Scene scene) => this.scene.BeginPreparing(scene);

    public bool Prepared => scene.Prepared;

    /// <summary>
    /// The programs' variants are drawn once first, so the GL thread compiles them while this one
    /// waits for the world's merge; the loading screen's first frame is shown without that wait.
    /// </summary>
    public void FinishPreparing()
    {
        scene.Warm();
        scene.Prepare(double.PositiveInfinity);
    }

    public void Present(Engine engine)
    {
        double cpu0 = ThreadClock.Milliseconds();
        scene.Quality = engine.Quality;
        scene.Textures.Anisotropic = engine.Quality.AnisotropicFiltering;
        BeginDrawing();
        ClearBackground(Color.Black);
        var camera = Camera.Main(engine.Scene);
        if (camera != null) scene.Draw(engine.Scene, camera, engine.Screen.Width, engine.Screen.Height);
        else if (!scene.Prepared)
        {
            // A built world not readied at once (FinishPreparing) goes up in the one loading
            // frame after it, so a start takes the same number of frames on any machine.
            scene.Warm();
            scene.Prepare(double.PositiveInfinity);
        }
        var stats = camera != null ? scene.Stats : default;
        DrawGui(engine.Gui);
        Rlgl.DrawRenderBatchActive();

        int frame = engine.Time.FrameCount;
        if (options.CaptureFolder != null && options.CaptureFrames.Contains(frame))
            Capture(Path.Combine(options.CaptureFolder, $"cuadro-{frame:D4}.png"), engine.Log);
        if (engine.Input.GetKeyDown(Key.F12))
        {
            string name = AppIdentity.Current.Id + "-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
            string path = Path.Combine(UserFolders.Screenshots(AppIdentity.Current.Id), name);
            if (Capture(path, engine.Log)) engine.Screen.ReportScreenshot(path);
        }
        EndDrawing();
        stats.PresentCpuMs = ThreadClock.Milliseconds() - cpu0;
        LastStats = stats;
    }

    void DrawGui(Gui gui)
    {
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var commands = gui.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case GuiCommandKind.Box:
                    if (c.Rotation == 0f && c.Shift == Vec2.Zero)
                        DrawRectangleRec(new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), ToColor(c.Color));
                    else
                    {
                        Vec2 corner = Corner(c);
                        DrawRectanglePro(new Rectangle(corner.X, corner.Y, c.Rect.Width, c.Rect.Height), Vec2.Zero, c.Rotation, ToColor(c.Color));
                    }
                    break;
                case GuiCommandKind.Texture:
                    DrawGuiTexture(c);
                    break;
                case GuiCommandKind.Label:
                    text.Draw(c.Text!, c.Rect, c.Style!, c.Color);
                    break;
            }
        }
    }

    static Color ToColor(Rgba c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    /// <summary>Where the rectangle's top-left corner lands under the command's rotation.</summary>
    static Vec2 Corner(in GuiCommand c) => Gui.Rotate(new Vec2(c.Rect.X, c.Rect.Y), Vec2.Zero, c.Rotation) + c.Shift;

    void DrawGuiTexture(in GuiCommand c)
    {
        var tex = scene.Textures.Get(c.Texture);
        var uv = c.TexCoords;
        // Texture rows are stored bottom first and raylib reads the first row as the top: a
        // negative height shows the part with v up the screen.
        var source = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, -uv.Height * tex.Height);
        Vec2 corner = Corner(c);
        DrawTexturePro(tex, source, new Rectangle(corner.X, corner.Y, c.Rect.Width, c.Rect.Height), Vec2.Zero, c.Rotation, ToColor(c.Color));
    }

    /// <summary>Saves the frame drawn so far (the batch must be flushed) as a PNG; false when it could not.</summary>
    internal static bool Capture(string path, Log log)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            Image image = LoadImageFromScreen();
            bool ok = ExportImage(image, path);
            UnloadImage(image);
            if (!ok) log.Warning($"[Plataforma] could not write the screenshot {path}");
            return ok;
        }
        catch (IOException e) { log.Warning($"[Plataforma] could not write the screenshot {path}: {e.Message}"); }
        catch (UnauthorizedAccessException e) { log.Warning($"[Plataforma] could not write the screenshot {path}: {e.Message}"); }
        return false;
    }

    public FrameStats LastStats { get; private set; }

    public void Dispose()
    {
        text.Dispose();
        scene.Dispose();
    }
}
