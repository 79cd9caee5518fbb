namespace Plataforma;

/// <summary>The headless front end: no window, no GPU, no audio; the caller steps the clock.</summary>
public static class HeadlessHost
{
    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="until"/> holds or the count runs out.</summary>
    public static int RunUntil(Engine engine, Func<bool> until, int maxFrames, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            engine.Frame(frameSeconds);
            if (until()) return i + 1;
        }
        return -1;
    }

    public static void RunFrames(Engine engine, int frames, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) engine.Frame(frameSeconds);
    }
}
