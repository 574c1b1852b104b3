namespace Quillmoor.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the hooks in this order:
/// construction, level settings (the template's configure step), <see cref="Created"/>,
/// <see cref="Start"/> before the first update, then <see cref="FixedUpdate"/>,
/// <see cref="Update"/>, <see cref="LateUpdate"/> and <see cref="OnGui"/> while enabled and active,
/// and <see cref="OnDisabled"/>, <see cref="OnDestroyed"/> and <see cref="OnApplicationQuit"/> at the end.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to; set before any hook runs.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Tag => SceneObject.Tag;

    /// <summary>True while the component takes part in the frame loop. Disabling runs <see cref="OnDisabled"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (SceneObject.IsDestroyed)
                return;
            ActivityChanged();
            if (!SceneObject.ActiveInHierarchy)
                return;
            if (value)
                OnEnabled();
            else
                OnDisabled();
        }
    }

    /// <summary>True once the object carrying this component has left the scene.</summary>
    public bool IsDestroyed => SceneObject is null || SceneObject.IsDestroyed;

    /// <summary>A component whose object is still in a scene: the test for a class-wide slot.</summary>
    public static bool IsAlive(Component? component) => component is not null && !component.IsDestroyed;

    internal bool Started { get; set; }

    /// <summary>When it was added, among all components: its place among its object's components in tree order.</summary>
    internal long AddOrder { get; set; }

    /// <summary>The frame-loop hooks its type overrides, which decide the walks it takes part in.</summary>
    internal ComponentHooks Hooks { get; set; }

    /// <summary>Engine components that read <see cref="IsRunning"/> themselves without overriding a hook.</summary>
    internal virtual bool NeedsStartedState => false;

    internal bool IsRunning => _enabled && Started && SceneObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>() where T : class => SceneObject.GetComponentInChildren<T>();

    /// <summary>Runs once, right after the component is added and its settings applied.</summary>
    protected internal virtual void Created() { }

    /// <summary>Runs once, before the component's first update.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    /// <summary>Runs on every fixed step of <see cref="Time.FixedDeltaTime"/> seconds of game time.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Runs after every component's update and the navigation step of the frame.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>The immediate-mode GUI pass; draw with <see cref="Gui"/>.</summary>
    protected internal virtual void OnGui() { }

    protected internal virtual void OnEnabled() { }

    protected internal virtual void OnDisabled() { }

    protected internal virtual void OnDestroyed() { }

    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Engine-side registration (colliders, agents, widgets); game code has no use for it.</summary>
    internal virtual void Attach(EngineRuntime runtime) { }

    internal virtual void Detach(EngineRuntime runtime) { }

    /// <summary>Engine-side: the object's world placement changed; called only for components that asked to watch it.</summary>
    internal virtual void TransformMoved() { }

    /// <summary>Engine-side: whether the component is enabled on an active object may have changed.</summary>
    internal virtual void ActivityChanged() { }
}
