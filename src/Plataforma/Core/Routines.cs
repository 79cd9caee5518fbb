using System.Collections;

namespace Plataforma;

/// <summary>Yield one of these from a routine to wait that many seconds of game time.</summary>
public sealed class Wait
{
    /// <summary>Zero waits for the next frame; a negative or not-a-number wait is a caller's mistake.</summary>
    public Wait(float seconds)
    {
        if (!(seconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A wait must be zero or more seconds.");
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>A routine in flight; ends when its body ends, its owner is destroyed or it is stopped.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body) { Owner = owner; Body = body; }
    internal readonly Component Owner;
    internal readonly IEnumerator Body;
    internal double ResumeAt;
    internal int ResumeFrame;
    public bool Finished { get; internal set; }
}

/// <summary>Runs routines once per frame, after the frame updates.</summary>
public sealed class Routines
{
    readonly Engine engine;
    readonly List<Routine> running = new();

    internal Routines(Engine engine) => this.engine = engine;

    public int Count => running.Count;

    /// <summary>Runs the body up to its first yield at once, like every later resume.</summary>
    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        running.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r) { r.Finished = true; running.Remove(r); }

    internal void StopAll(Component owner)
    {
        for (int i = running.Count - 1; i >= 0; i--)
            if (running[i].Owner == owner) { running[i].Finished = true; running.RemoveAt(i); }
    }

    internal void Clear()
    {
        foreach (var r in running) r.Finished = true;
        running.Clear();
    }

    internal void Resume()
    {
        int n = running.Count;
        for (int i = 0; i < n && i < running.Count; i++)
        {
            var r = running[i];
            if (r.Finished || engine.Time.FrameCount < r.ResumeFrame || engine.Time.now < r.ResumeAt) continue;
            if (!r.Owner.IsActiveAndEnabled) continue;
            Advance(r);
        }
        running.RemoveAll(r => r.Finished);
    }

    void Advance(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            engine.Log.Error($"routine of {r.Owner.GetType().Name} on \"{r.Owner.GameObject.Name}\" stopped", e);
            more = false;
        }
        if (!more) { r.Finished = true; return; }
        // Every yield waits at least for the next frame; a Wait also for its seconds of game time.
        r.ResumeFrame = engine.Time.FrameCount + 1;
        r.ResumeAt = r.Body.Current is Wait w ? engine.Time.now + w.Seconds : double.MinValue;
    }
}
