namespace Plataforma;

/// <summary>
/// The objects of one running game. The scene is filled by its populate callback; a reload
/// destroys every object and runs that callback again, so only static state and the preference
/// store carry over.
/// </summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();
    readonly List<GameObject> pendingDestroy = new();
    readonly Action<Scene> populate;
    bool reloadRequested;

    internal readonly PhaseList Fixed = new(nameof(Component.FixedUpdate));
    internal readonly PhaseList Updates = new(nameof(Component.Update));
    internal readonly PhaseList Late = new(nameof(Component.LateUpdate));
    internal readonly PhaseList Guis = new(nameof(Component.OnGui));
    internal readonly List<Component> PendingStart = new();

    internal Scene(Engine engine, Action<Scene> populate)
    {
        Engine = engine;
        this.populate = populate;
        RenderSettings = new RenderSettings();
    }

    public Engine Engine { get; }
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>The live cameras, renderers, terrains, particle systems, probes and lights.</summary>
    public SceneRegistries Registries { get; } = new();

    /// <summary>Sky, sun, ambient light and fog of this scene.</summary>
    public RenderSettings RenderSettings { get; private set; }

    /// <summary>How many times the scene has been populated; 1 after the first start.</summary>
    public int Generation { get; private set; }

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var go = new GameObject(this, name);
        roots.Add(go);
        if (parent != null) go.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>The first root or descendant with this name, depth first.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in roots)
            foreach (var go in root.SelfAndDescendants())
                if (go.Name == name && !go.IsDestroyed) return go;
        return null;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var root in roots)
            if (root.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var root in roots.ToArray())
            foreach (var go in root.SelfAndDescendants()) yield return go;
    }

    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || pendingDestroy.Contains(go)) return;
        pendingDestroy.Add(go);
    }

    /// <summary>
    /// Destroys an object and everything under it now, its bodies leaving the physics at once; for
    /// outside the fixed step, when something new must stand where it stood before the frame ends.
    /// </summary>
    public void DestroyImmediate(GameObject go)
    {
        pendingDestroy.Remove(go);
        DestroyNow(go);
    }

    /// <summary>Components the engine calls, counted over its per-step, per-frame and GUI lists and those waiting to start.</summary>
    public int RegisteredComponents => Fixed.Items.Count + Updates.Items.Count + Late.Items.Count + Guis.Items.Count + PendingStart.Count;

    /// <summary>Destroys everything at the end of this frame and populates the scene again.</summary>
    public void Reload() => reloadRequested = true;

    internal void Populate()
    {
        Generation++;
        RenderSettings = new RenderSettings();
        populate(this);
    }

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal void Register(Component c)
    {
        PendingStart.Add(c);
        Fixed.Add(c);
        Updates.Add(c);
        Late.Add(c);
        Guis.Add(c);
    }

    /// <summary>End of frame: deferred destruction, then a requested reload.</summary>
    internal void EndOfFrame()
    {
        while (pendingDestroy.Count > 0)
        {
            var go = pendingDestroy[^1];
            pendingDestroy.RemoveAt(pendingDestroy.Count - 1);
            DestroyNow(go);
        }
        if (reloadRequested)
        {
            reloadRequested = false;
            foreach (var root in roots.ToArray()) DestroyNow(root);
            Engine.Routines.Clear();
            Populate();
        }
    }

    void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var child in go.Children.ToArray()) DestroyNow(child);
        foreach (var c in go.Components.ToArray())
        {
            c.Destroyed = true;
            Registries.Track(c);
            try { c.OnDestroy(); }
            catch (Exception e) { Engine.Log.Error($"OnDestroy of {c.GetType().Name} on \"{go.Name}\"", e); }
            Fixed.Remove(c); Updates.Remove(c); Late.Remove(c); Guis.Remove(c);
            PendingStart.Remove(c);
            Engine.Routines.StopAll(c);
        }
        go.IsDestroyed = true;
        if (go.Parent is { } parent) { parent.RemoveChild(go); go.DetachFromParent(); }
        else roots.Remove(go);
    }
}

/// <summary>Components whose type overrides one hook, in the order they were added.</summary>
internal sealed class PhaseList
{
    static readonly Dictionary<(Type, string), bool> overrides = new();
    readonly string hook;
    public readonly List<Component> Items = new();

    public PhaseList(string hook) => this.hook = hook;

    public void Add(Component c)
    {
        if (Overrides(c.GetType(), hook)) Items.Add(c);
    }

    public void Remove(Component c) => Items.Remove(c);

    static bool Overrides(Type t, string hook)
    {
        lock (overrides)
        {
            if (!overrides.TryGetValue((t, hook), out bool yes))
            {
                var m = t.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
                yes = m != null && m.DeclaringType != typeof(Component);
                overrides[(t, hook)] = yes;
            }
            return yes;
        }
    }
}
