using System.Collections;

namespace Plataforma;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the overridden hooks at their fixed
/// points of the frame; hooks a type does not override cost nothing.
/// </summary>
public abstract class Component
{
    GameObject? gameObject;
    bool enabled = true;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public Engine Engine => GameObject.Scene.Engine;
    public Clock Time => GameObject.Scene.Engine.Time;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject != null) gameObject.Scene.Registries.Track(this);
        }
    }
    public bool IsActiveAndEnabled => enabled && gameObject is { ActiveInHierarchy: true, IsDestroyed: false };

    /// <summary>Order of the GUI pass: lower depth is drawn later, on top.</summary>
    public int GuiDepth { get; set; }

    internal bool Started;
    internal bool Destroyed;
    /// <summary>In its kind's registry of the scene (see <see cref="SceneRegistries"/>).</summary>
    internal bool Registered;

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Runs the moment the component is added.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Runs once, at the first frame after the component was added.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGui(Gui gui) { }
    protected internal virtual void OnDestroy() { }
    /// <summary>A collider of this object's body (or this static collider) began touching another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Starts a routine that spans frames: yield null to wait a frame, or a <see cref="Wait"/>.</summary>
    public Routine StartRoutine(IEnumerator body) => Engine.Routines.Start(this, body);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
}
