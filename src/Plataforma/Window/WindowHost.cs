using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plataforma;

/// <summary>
/// The window front end: feeds real frame times and input to the engine and draws its frames.
/// A start that cannot get a window ends with <see cref="NoWindow"/>, one without usable fonts
/// with <see cref="BrokenFiles"/>; either says why in one sentence on standard error (and on
/// screen when there is a window to show it in), with the detail in the log.
/// </summary>
public static class WindowHost
{
    public const int NoWindow = 2, BrokenFiles = 3;

    /// <summary>Runs the engine in a window until it is closed; returns the process exit code.</summary>
    public static int Run(Engine engine, WindowOptions options)
    {
        // The window library ends the process when it is refused a window, so ask first.
        if (Display.Check() is { } refused)
        {
            Tell(engine, options, refused);
            return NoWindow;
        }
        // Multisampling and vertical sync are chosen with the window; set the quality before Run.
        var flags = ConfigFlags.ResizableWindow;
        if (QualitySettings.AntiAliasing > 0) flags |= ConfigFlags.Msaa4xHint;
        if (QualitySettings.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        // The game's ID_RAYLIB_LOG=info shows the window library's own log (shader compilation, GL context).
        WindowLibraryLog.Quiet();
        InitWindow(options.Width, options.Height, options.Title.Length > 0 ? options.Title : AppIdentity.Current.Name);
        SetExitKey(KeyboardKey.Null);
        if (!IsWindowReady())
        {
            Tell(engine, options, new(StartFailure.WindowNotCreated, "InitWindow returned without a window"));
            return NoWindow;
        }
        GpuInfo.Read(engine.Log);
        WindowPresenter presenter;
        try { presenter = new WindowPresenter(options, engine.Log); }
        catch (FontsUnavailableException e)
        {
            ShowFailure(Tell(engine, options, new(StartFailure.Fonts, e.Message)), options, engine.Log);
            CloseWindow();
            return BrokenFiles;
        }
        engine.Presenter = presenter;
        int applied = -1;
        using var screenSaver = new ScreenSaver();
        try
        {
            while (!WindowShouldClose())
            {
                if (engine.Screen.TargetFrameRate != applied)
                {
                    applied = engine.Screen.TargetFrameRate;
                    SetTargetFPS(applied);
                }
                engine.Screen.Width = GetScreenWidth();
                engine.Screen.Height = GetScreenHeight();
                ReadInput(engine.Input);
                options.BeforeFrame?.Invoke(engine);
                screenSaver.Hold(!engine.Screen.AllowSleep);
                if (IsKeyPressed(KeyboardKey.F11)) ToggleBorderlessWindowed();
                engine.Frame(options.FrameSeconds > 0 ? options.FrameSeconds : GetFrameTime());
                options.AfterFrame?.Invoke(engine, presenter.LastStats);
                if (options.QuitAfterFrame > 0 && engine.Time.FrameCount >= options.QuitAfterFrame) break;
                if (options.QuitWhen?.Invoke(engine) == true) break;
            }
        }
        finally
        {
            engine.Presenter = null;
            presenter.Dispose();
            CloseWindow();
        }
        return 0;
    }

    /// <summary>Says why the start failed: the sentence on standard error, the detail in the log.</summary>
    static string Tell(Engine engine, WindowOptions options, StartProblem problem)
    {
        string text = options.FailureText?.Invoke(problem.Failure) ?? PlainText(problem.Failure);
        Console.Error.WriteLine(text);
        engine.Log.Warning($"[Plataforma] {problem.Failure}: {problem.Detail}");
        return text;
    }

    static string PlainText(StartFailure failure) => failure switch
    {
        StartFailure.NoDisplay => "No graphical display: DISPLAY is not set. Start from a desktop session (X11), or under xvfb-run.",
        StartFailure.NoX11Library => "The X11 client library (libX11.so.6) is missing; install it.",
        StartFailure.DisplayUnreachable => "The X11 display named by DISPLAY does not answer.",
        StartFailure.TooFewColours => "The window could not be opened: the screen has too few colours; set it to 24-bit colour.",
        StartFailure.NoGlx => "The window could not be opened: this display offers no OpenGL (GLX).",
        StartFailure.NoOpenGL33 => "The window could not be opened: the graphics driver offers no OpenGL 3.3.",
        StartFailure.WindowNotCreated => "The window could not be created (no usable OpenGL 3.3 context).",
        _ => "The bundled fonts are missing or damaged; reinstall.",
    };

    /// <summary>
    /// Shows a failure in the window, in the window library's own font (the bundled ones are what
    /// failed), until the player closes it; a harness's hidden window shows it for its frames.
    /// </summary>
    static unsafe void ShowFailure(string text, WindowOptions options, Log log)
    {
        var font = GetFontDefault();
        const float size = 20f, spacing = 2f;
        var lines = new List<(IntPtr utf8, Vec2 at)>();
        try
        {
            float maxWidth = GetScreenWidth() * 0.85f;
            var wrapped = new List<string>();
            foreach (string paragraph in text.Split('\n'))
            {
                string line = "";
                foreach (string word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    string longer = line.Length == 0 ? word : line + " " + word;
                    if (line.Length > 0 && MeasureTextEx(font, longer, size, spacing).X > maxWidth) { wrapped.Add(line); line = word; }
                    else line = longer;
                }
                wrapped.Add(line);
            }
            float y = (GetScreenHeight() - wrapped.Count * size * 1.4f) / 2f;
            foreach (string line in wrapped)
            {
                float x = (GetScreenWidth() - MeasureTextEx(font, line, size, spacing).X) / 2f;
                lines.Add((System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(line), new Vec2(MathF.Round(x), MathF.Round(y))));
                y += size * 1.4f;
            }
            SetTargetFPS(30);
            var colour = new Color(255, 255, 255, 255);
            for (int frame = 1; ; frame++)
            {
                BeginDrawing();
                ClearBackground(Color.Black);
                foreach (var (utf8, at) in lines) DrawTextEx(font, (sbyte*)utf8, at, size, spacing, colour);
                Rlgl.DrawRenderBatchActive();
                if (options.CaptureFolder != null && options.CaptureFrames.Contains(frame))
                    WindowPresenter.Capture(Path.Combine(options.CaptureFolder, $"cuadro-{frame:D4}.png"), log);
                EndDrawing();
                if (WindowShouldClose() || IsKeyPressed(KeyboardKey.Escape) || IsKeyPressed(KeyboardKey.Enter)) break;
                if (options.QuitAfterFrame > 0 ? frame >= options.QuitAfterFrame : options.Hidden) break;
            }
        }
        finally
        {
            foreach (var (utf8, _) in lines) System.Runtime.InteropServices.Marshal.FreeCoTaskMem(utf8);
        }
    }

    static readonly Key[] keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    static readonly GamepadButton[] padButtons = Enum.GetValues<GamepadButton>();

    static void ReadInput(Input input)
    {
        foreach (var k in keys) input.SetKey(k, IsKeyDown((KeyboardKey)(int)k));
        input.MousePosition = GetMousePosition();
        for (int b = 0; b < 3; b++) input.SetMouseButton((MouseButton)b, IsMouseButtonDown((Raylib_cs.MouseButton)b));
        // The window library reports the mouse as touch point 0 on a desktop; that is not a touch.
        input.Touches.Clear();
        input.AccelerometerAvailable = false;
        bool pad = IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        if (!pad) return;
        foreach (var b in padButtons) input.SetGamepadButton(b, IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)(int)b));
        for (int a = 0; a < 4; a++) input.SetGamepadAxis((GamepadAxis)a, GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a));
        // Triggers rest at −1 in the library; the game wants 0 released, 1 pressed.
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, (GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, (GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
    }
}
