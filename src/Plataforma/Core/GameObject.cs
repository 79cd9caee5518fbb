namespace Plataforma;

/// <summary>A named object of the scene: a placement, a layer, children and components.</summary>
public sealed class GameObject
{
    readonly List<Component> components = new();
    readonly List<GameObject> children = new();
    int layer;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Layer 0..31; casts and cameras filter by the mask bit of the layer.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31.");
            Scene.Registries.Renderers.Touch();
        }
    }

    bool isStatic;

    /// <summary>Never moves once built: the window's renderer may merge its meshes with its neighbours'.</summary>
    public bool IsStatic
    {
        get => isStatic;
        set
        {
            isStatic = value;
            Scene.Registries.Renderers.Touch();
        }
    }
    public bool ActiveSelf { get; private set; } = true;
    public bool ActiveInHierarchy => ActiveSelf && (Parent?.ActiveInHierarchy ?? true);
    public bool IsDestroyed { get; internal set; }

    public void SetActive(bool active)
    {
        if (ActiveSelf == active) return;
        ActiveSelf = active;
        Scene.Registries.TrackTree(this);
    }

    /// <summary>Re-parents the object; keeps its world pose or, with false, its local pose.</summary>
    public void SetParent(GameObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"\"{Name}\" cannot become a child of its own descendant.");
        Vec3 pos = Transform.Position;
        Quat rot = Transform.Rotation;
        if (Parent != null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent.children.Add(this);
        else Scene.AddRoot(this);
        if (worldPositionStays) Transform.SetPositionAndRotation(pos, rot);
        // Under another parent the object may have become active or inactive.
        Scene.Registries.TrackTree(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        components.Add(c);
        Scene.Register(c);
        Scene.Registries.Track(c);
        c.Awake();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
            if (GetComponent<T>() is { } own) return own;
        foreach (var child in children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.Destroyed) results.Add(t);
        foreach (var child in children) child.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>This object and all its descendants, depth first.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in children)
            foreach (var d in child.SelfAndDescendants()) yield return d;
    }

    public GameObject? FindChild(string name)
    {
        foreach (var child in children)
            if (child.Name == name) return child;
        return null;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy() => Scene.Destroy(this);

    /// <summary>Takes one component off the object at once: its OnDestroy runs and no hook calls it again.</summary>
    public void DestroyComponent(Component c)
    {
        if (c.Destroyed || !components.Contains(c)) return;
        c.Destroyed = true;
        Scene.Registries.Track(c);
        try { c.OnDestroy(); }
        finally
        {
            Scene.Fixed.Remove(c); Scene.Updates.Remove(c); Scene.Late.Remove(c); Scene.Guis.Remove(c);
            Scene.PendingStart.Remove(c);
            Scene.Engine.Routines.StopAll(c);
            components.Remove(c);
        }
    }

    internal void RemoveComponent(Component c) => components.Remove(c);
    internal void RemoveChild(GameObject child) => children.Remove(child);
    internal void DetachFromParent() => Parent = null;

    public override string ToString() => Name;
}
