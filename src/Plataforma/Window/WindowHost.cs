using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plataforma;

/// <summary>
/// The window front end: feeds real frame times and input to the engine and draws its frames.
/// A start that cannot get a window ends with <see cref="NoWindow"/>, one without usable fonts
/// with <see cref="BrokenFiles"/>; either says why in one sentence on standard error (and on
/// screen when there is a window to show it in), with the detail in the log.
/// </summary>
public static partial class WindowHost
{
    public const int NoWindow = 2, BrokenFiles = 3;

    /// <summary>Runs the engine in a window until it is closed; returns the process exit code.</summary>
    public static int Run(Engine engine, WindowOptions options)
    {
        // The window library ends the process when it is refused a window, so ask first.
        var (problem, checkedDisplay) = TakeCheck();
        if (problem is { } refused)
        {
            Tell(engine, options, refused);
            return NoWindow;
        }
        // Refused all the same (the server full a moment later, say), the window library would go on
        // and crash: end with the game's sentence instead.
        try
        {
            WindowLibraryLog.WatchStart(() => InitWindowAfterCheck(options, engine.Quality), detail =>
            {
                Tell(engine, options, new(StartFailure.WindowLibraryFailed, detail));
                Environment.Exit(NoWindow);
            });
        }
        // The check's connection kept the OpenGL driver loaded for the window library.
        finally { checkedDisplay?.Dispose(); }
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
        // No sound card is no error: the game runs silently and the log says so once.
        if (AudioDevice.Open(engine.Audio, engine.Log) is { } audio) engine.Audio.Attach(audio);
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
                // A hidden window never has the focus; only a shown one loses it.
                engine.Audio.Focused = options.Hidden || IsWindowFocused();
                options.BeforeFrame?.Invoke(engine);
                screenSaver.Hold(!engine.Screen.AllowSleep);
                engine.Frame(options.FrameSeconds > 0 ? options.FrameSeconds : GetFrameTime());
                // F11 and the game's menus ask through the screen; the window switches here.
                if (engine.Screen.TakeFullScreenToggle()) ToggleBorderlessWindowed();
                engine.Screen.FullScreen = IsWindowState(ConfigFlags.BorderlessWindowMode);
                options.AfterFrame?.Invoke(engine, presenter.LastStats);
                if (engine.QuitRequested) break;
                if (options.QuitAfterFrame > 0 && engine.Time.FrameCount >= options.QuitAfterFrame) break;
                if (options.QuitWhen?.Invoke(engine) == true) break;
            }
        }
        finally
        {
            engine.Presenter = null;
            engine.Audio.Detach();
            presenter.Dispose();
            CloseWindow();
        }
        return 0;
    }

    static Task<(StartProblem?, IDisposable?)>? earlyCheck;

    /// <summary>
    /// Starts the display check <see cref="Run"/> makes first on another thread now, so a program
    /// can go on with its own start (the check loads and tries the OpenGL driver: a tenth of a
    /// second with the software one). Run takes its answer.
    /// </summary>
    public static void CheckDisplayEarly() =>
        earlyCheck ??= Task.Run(() => (Display.Check(out var held), held));

    static (StartProblem? problem, IDisposable? held) TakeCheck()
    {
        var early = earlyCheck;
        earlyCheck = null;
        if (early != null) return early.GetAwaiter().GetResult();
        return (Display.Check(out var held), held);
    }

    static void InitWindowAfterCheck(WindowOptions options, QualitySettings quality)
    {
        // Multisampling and vertical sync are chosen with the window; set the quality before Run.
        var flags = ConfigFlags.ResizableWindow;
        if (quality.AntiAliasing > 0) flags |= ConfigFlags.Msaa4xHint;
        if (quality.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        // The game's ID_RAYLIB_LOG=info shows the window library's own log (shader compilation, GL context).
        WindowLibraryLog.Quiet();
        InitWindow(options.Width, options.Height, options.Title.Length > 0 ? options.Title : AppIdentity.Current.Name);
        SetExitKey(KeyboardKey.Null);
    }

    // Through the non-generic lookup and a plain loop: the generic ones and a query would be
    // compiled at start-up for these two enums alone.
    static readonly Key[] keys = KeysToRead();

    static Key[] KeysToRead()
    {
        var all = (Key[])Enum.GetValues(typeof(Key));
        int n = 0;
        foreach (var k in all) if (k != Key.None) n++;
        var read = new Key[n];
        n = 0;
        foreach (var k in all) if (k != Key.None) read[n++] = k;
        return read;
    }

    static readonly GamepadButton[] padButtons = (GamepadButton[])Enum.GetValues(typeof(GamepadButton));

    static void ReadInput(Input input)
    {
        foreach (var k in keys) input.SetKey(k, IsKeyDown((KeyboardKey)(int)k));
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c is > 0 and < 0xD800) input.Type((char)c);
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
