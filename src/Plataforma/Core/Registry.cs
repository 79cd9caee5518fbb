namespace Plataforma;

/// <summary>
/// The components of one kind that are enabled on active, live objects, kept up to date as they
/// are added, enabled, disabled, moved under another parent, deactivated or destroyed, so each
/// frame finds them without walking the scene. Kept in the order they became live.
/// </summary>
public sealed class Registry<T> : IReadOnlyList<T> where T : Component
{
    readonly List<T> items = new();

    public int Count => items.Count;
    public T this[int i] => items[i];
    /// <summary>Moves whenever a component joins or leaves.</summary>
    public int Version { get; private set; }

    public bool Contains(T c) => c.Registered && items.Contains(c);

    /// <summary>The members as they stand now, for work done on other threads while the scene may change.</summary>
    public T[] Snapshot() => items.ToArray();

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => items.GetEnumerator();

    internal void Set(T c, bool live)
    {
        if (live) items.Add(c);
        else items.Remove(c);
        Version++;
    }

    /// <summary>A member changed in a way its users follow (a renderer's mesh or materials).</summary>
    internal void Touch() => Version++;

    internal void Clear()
    {
        items.Clear();
        Version++;
    }
}

/// <summary>The scene's registries of what the renderer and the window look up every frame.</summary>
public sealed class SceneRegistries
{
    public Registry<Camera> Cameras { get; } = new();
    public Registry<MeshRenderer> Renderers { get; } = new();
    public Registry<Terrain> Terrains { get; } = new();
    public Registry<ParticleSystem> ParticleSystems { get; } = new();
    public Registry<ReflectionProbe> Probes { get; } = new();
    public Registry<Light> Lights { get; } = new();

    /// <summary>Puts a component in or out of its kind's registry by whether it is live now.</summary>
    internal void Track(Component c)
    {
        bool live = !c.Destroyed && c.Enabled && c.GameObject is { IsDestroyed: false, ActiveInHierarchy: true };
        if (live == c.Registered) return;
        switch (c)
        {
            case MeshRenderer mr: Renderers.Set(mr, live); break;
            case Terrain t: Terrains.Set(t, live); break;
            case ParticleSystem ps: ParticleSystems.Set(ps, live); break;
            case ReflectionProbe rp: Probes.Set(rp, live); break;
            case Camera cam: Cameras.Set(cam, live); break;
            case Light l: Lights.Set(l, live); break;
            default: return;
        }
        c.Registered = live;
    }

    /// <summary>After an object's activation or parent changed: its components and its descendants'.</summary>
    internal void TrackTree(GameObject go)
    {
        var cs = go.Components;
        for (int i = 0; i < cs.Count; i++) Track(cs[i]);
        var children = go.Children;
        for (int i = 0; i < children.Count; i++) TrackTree(children[i]);
    }
}
