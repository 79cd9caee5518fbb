namespace Plataforma;

/// <summary>The headless front end: no window, no GPU, no audio; the caller steps the clock.</summary>
public static class HeadlessHost
{
    /// <summary>
    /// Runs frames of <paramref name="frameSeconds"/> until <paramref name="until"/> holds, the
    /// game asks to quit or the count runs out; the frames run, or -1 when the count ran out.
    /// </summary>
    public static int RunUntil(Engine engine, Func<bool> until, int maxFrames, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Step(engine, frameSeconds);
            if (engine.QuitRequested || until()) return i + 1;
        }
        return -1;
    }

    /// <summary>Runs <paramref name="frames"/> frames, fewer if the game asks to quit; returns how many ran.</summary>
    public static int RunFrames(Engine engine, int frames, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            if (engine.QuitRequested) return i;
            Step(engine, frameSeconds);
        }
        return frames;
    }

    static void Step(Engine engine, float frameSeconds)
    {
        engine.Frame(frameSeconds);
        // No window to resize: full screen is only a state here.
        if (engine.Screen.TakeFullScreenToggle()) engine.Screen.FullScreen = !engine.Screen.FullScreen;
    }
}
