namespace Plataforma;

/// <summary>Draws a frame and owns the pixels; the window front end has one, headless runs have none.</summary>
public interface IPresenter
{
    void Present(Engine engine);

    /// <summary>The scene's world is built and not shown yet: the front end may ready its drawing meanwhile.</summary>
    void BeginPreparing(Scene scene) { }

    /// <summary>Whether the scene's first frame finds what it draws ready (always, with nothing to draw on).</summary>
    bool Prepared => true;

    /// <summary>Finishes the readying begun by <see cref="BeginPreparing"/> now, on the front end's own thread.</summary>
    void FinishPreparing() { }
}

/// <summary>
/// One running game loop: the scene, its clock and the frame order. A front end (window or
/// headless) feeds it frame times and input; nothing in the game knows which front end runs.
/// </summary>
public sealed class Engine
{
    readonly List<Component> guiOrder = new();
    readonly Comparison<Component> byGuiDepth = (a, b) => b.GuiDepth.CompareTo(a.GuiDepth);

    public Engine(Action<Scene> populate, int screenWidth = 1280, int screenHeight = 720)
    {
        Time = new Clock();
        Routines = new Routines(this);
        Gui = new Gui(this);
        Input = new Input();
        Screen = new Screen { Width = screenWidth, Height = screenHeight };
        Scene = new Scene(this, populate);
        Physics = new PhysicsWorld(this);
    }

    public Clock Time { get; }
    public Routines Routines { get; }
    public Gui Gui { get; }
    public Input Input { get; }
    public Screen Screen { get; }
    public Scene Scene { get; }
    public Log Log { get; } = new();
    /// <summary>Sound: the device (when the front end opened one), master volume and mutes.</summary>
    public AudioOutput Audio { get; } = new();
    public IPresenter? Presenter { get; set; }
    /// <summary>Graphics quality the window draws this engine's scene with; multisampling and vertical sync are taken when the window opens.</summary>
    public QualitySettings Quality { get; } = new();
    /// <summary>Rigid bodies, colliders and wheels of this engine's scene.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>
    /// Called once the world is built and before it is shown: the front end readies its drawing
    /// (work that needs no GPU on other threads at once, uploads in the frames that follow, which
    /// show no camera). Frames until <see cref="DrawingReady"/> then keep the first frame of the
    /// world from doing that work itself.
    /// </summary>
    public void PrepareDrawing() => Presenter?.BeginPreparing(Scene);

    /// <summary>Whether the drawing asked for by <see cref="PrepareDrawing"/> is ready; true headless.</summary>
    public bool DrawingReady => Presenter?.Prepared ?? true;

    /// <summary>
    /// Does at once, in this frame, what the loading frames after <see cref="PrepareDrawing"/>
    /// would: waits for the work on other threads and uploads it. Other threads may meanwhile
    /// read the scene (the physics taking the world in), as long as nothing changes it.
    /// </summary>
    public void FinishPreparingDrawing() => Presenter?.FinishPreparing();

    /// <summary>Called once per fixed step after every component's FixedUpdate (the physics hook).</summary>
    public event Action<float>? AfterFixedStep;

    bool started;
    int seeds;

    /// <summary>A new seed for a component's own random draws: 2, 3, … in the order they ask, per engine.</summary>
    public int NextSeed() => ++seeds + 1;

    /// <summary>The game asked to end; the front end stops after the frame it was asked in.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Ends the loop cleanly once this frame is drawn (the process exits with 0).</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Runs one frame of <paramref name="seconds"/> real time.</summary>
    public void Frame(float seconds)
    {
        if (float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A frame's time must be a number of seconds.");
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        PhysicsWorld.MakeCurrent(Physics);
        if (!started) { started = true; Scene.Populate(); }
        // F11 is the engine's own key, so every game and front end treats it alike.
        if (Input.GetKeyDown(Key.F11)) Screen.ToggleFullScreen();
        var t = Time;
        t.FrameCount++;
        float unscaled = Math.Clamp(seconds, 0f, t.MaximumDelta);
        float dt = unscaled * t.Scale;
        t.UnscaledDelta = unscaled;
        t.unscaledNow += unscaled;
        t.now += dt;

        RunStarts();
        FixedSteps();
        Physics.Interpolate(Math.Clamp((float)((t.now - t.fixedNow) / t.FixedDelta), 0f, 1f));
        t.Delta = dt;
        RunStarts();
        Run(Scene.Updates.Items, static c => c.Update());
        Routines.Resume();
        Run(Scene.Late.Items, static c => c.LateUpdate());
        GuiPass();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        Presenter?.Present(this);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        Input.EndFrame();
        Scene.EndOfFrame();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        t.FrameGameMs = (t1 - t0 + t3 - t2) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    void FixedSteps()
    {
        var t = Time;
        float fd = t.FixedDelta;
        t.Delta = fd;
        t.InFixedStep = true;
        while (t.fixedNow + fd <= t.now + 1e-7)
        {
            t.fixedNow += fd;
            t.FixedStepCount++;
            Run(Scene.Fixed.Items, static c => c.FixedUpdate());
            Physics.Step(fd);
            AfterFixedStep?.Invoke(fd);
        }
        t.InFixedStep = false;
    }

    void RunStarts()
    {
        var pending = Scene.PendingStart;
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (c.Destroyed || c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Guard(c, static x => x.Start());
        }
        pending.RemoveAll(c => c.Started || c.Destroyed);
    }

    void Run(List<Component> items, Action<Component> hook)
    {
        // Components added during the pass wait for the next frame.
        int n = items.Count;
        for (int i = 0; i < n && i < items.Count; i++)
        {
            var c = items[i];
            if (c.Started && c.IsActiveAndEnabled) Guard(c, hook);
        }
    }

    void GuiPass()
    {
        Gui.Begin(Screen.Width, Screen.Height);
        guiOrder.Clear();
        foreach (var c in Scene.Guis.Items)
            if (c.Started && c.IsActiveAndEnabled) guiOrder.Add(c);
        // Stable order: higher depth first, so lower depth lands on top.
        for (int i = 1; i < guiOrder.Count; i++)
        {
            var x = guiOrder[i];
            int j = i - 1;
            while (j >= 0 && byGuiDepth(guiOrder[j], x) > 0) { guiOrder[j + 1] = guiOrder[j]; j--; }
            guiOrder[j + 1] = x;
        }
        foreach (var c in guiOrder)
        {
            Gui.Depth = c.GuiDepth;
            Guard(c, static x => x.OnGui(x.Engine.Gui));
        }
        Gui.End();
    }

    void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on \"{c.GameObject.Name}\"", e); }
    }
}

/// <summary>Screen size and the frame-rate and sleep settings the window honours.</summary>
public sealed class Screen
{
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>Frames per second the window aims at; 0 for no cap.</summary>
    public int TargetFrameRate { get; set; }
    /// <summary>False keeps the display from dimming or sleeping while the game runs.</summary>
    public bool AllowSleep { get; set; } = true;

    /// <summary>The window fills the display, as the front end last found it.</summary>
    public bool FullScreen { get; set; }

    /// <summary>A switch between window and full screen waits for the front end.</summary>
    public bool FullScreenToggleRequested { get; private set; }

    /// <summary>Asks for a switch between window and full screen after this frame; two in one frame cancel out.</summary>
    public void ToggleFullScreen() => FullScreenToggleRequested = !FullScreenToggleRequested;

    /// <summary>For the front end: whether to switch now; the request is cleared.</summary>
    public bool TakeFullScreenToggle()
    {
        bool r = FullScreenToggleRequested;
        FullScreenToggleRequested = false;
        return r;
    }

    /// <summary>Where the front end saved the last screenshot, or null.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Screenshots saved so far; a game compares it with the count it last saw.</summary>
    public int ScreenshotCount { get; private set; }

    /// <summary>For the front end: a screenshot was written to <paramref name="path"/>.</summary>
    public void ReportScreenshot(string path)
    {
        LastScreenshot = path;
        ScreenshotCount++;
    }
}

/// <summary>Engine-level error and information lines, to standard error.</summary>
public sealed class Log
{
    public Action<string> Sink { get; set; } = line => Console.Error.WriteLine(line);

    public void Info(string line) => Sink(line);
    public void Warning(string line) => Sink(line);
    public void Error(string what, Exception e) => Sink($"[Plataforma] {what}: {e}");
}
