using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// A node of a scene: a name, a tag, an active flag, a transform, components and children.
/// New objects join the scene they are given or, without one, the scene being built or the active scene.
/// </summary>
public sealed class SceneObject
{
    private static int s_nextInstanceId;
    private static long s_nextSiblingOrder;
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private string _tag = TagIndex.Untagged;
    private int _transformWatchers;

    public SceneObject(string name = "SceneObject")
        : this(name, EngineRuntime.Current.Scenes.SceneForNewObjects)
    {
    }

    /// <summary>A root object of <paramref name="scene"/>, for builders that are handed the scene they fill.</summary>
    public SceneObject(string name, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Name = name;
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
        Transform = new Transform(this);
        Scene = scene;
        scene.AddRoot(this);
    }

    public string Name { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_tag == value)
                return;
            if (!IsDestroyed)
                Scene.Graph.Tags.Retag(this, _tag, value);
            _tag = value;
        }
    }

    /// <summary>When it joined its parent's children or its scene's roots, among all objects: its place in tree order.</summary>
    internal long SiblingOrder { get; set; }

    internal static long NextSiblingOrder() => Interlocked.Increment(ref s_nextSiblingOrder);

    /// <summary>Unique among all objects ever created in this process, so it is unique among live ones.</summary>
    public int InstanceId { get; }

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    /// <summary>True once the object has left its scene (destroyed at the end of a frame, or unloaded).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Destroy was asked for; the object leaves at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public static bool IsAlive(SceneObject? sceneObject) => sceneObject is not null && !sceneObject.IsDestroyed;

    /// <summary>Adds a component: construction, then <paramref name="settings"/>, then its created hook.</summary>
    public T AddComponent<T>(Action<T>? settings = null) where T : Component, new()
    {
        var component = new T();
        return AddComponent(component, settings);
    }

    public T AddComponent<T>(T component, Action<T>? settings = null) where T : Component
    {
        component.SceneObject = this;
        _components.Add(component);
        settings?.Invoke(component);
        Scene.Graph.Registry.Add(component);
        var runtime = EngineRuntime.CurrentOrNull;
        if (runtime is not null)
            component.Attach(runtime);
        component.Created();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
                return match;
        }
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, depth first, among active objects.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        if (!ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive && !IsDestroyed)
            NotifyActivation(isActive);
    }

    private void NotifyActivation(bool active)
    {
        foreach (var component in _components.ToArray())
        {
            component.ActivityChanged();
            if (!component.Enabled)
                continue;
            if (active)
                component.OnEnabled();
            else
                component.OnDisabled();
        }
        foreach (var child in Transform.Children.ToArray())
        {
            if (child.SceneObject.ActiveSelf)
                child.SceneObject.NotifyActivation(active);
        }
    }

    /// <summary>Instantiates a template at a position and rotation, in the active scene.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation) =>
        template.Instantiate(position, rotation);

    /// <summary>Asks for the object to be destroyed; it and its children leave at the end of the current frame.</summary>
    public static void Destroy(SceneObject? sceneObject)
    {
        if (sceneObject is null || sceneObject.IsDestroyed || sceneObject.IsDestroyPending)
            return;
        sceneObject.IsDestroyPending = true;
        EngineRuntime.Current.Scenes.QueueDestroy(sceneObject);
    }

    /// <summary>Keeps a root object alive across scene loads, until the process ends.</summary>
    public static void KeepAcrossSceneLoads(SceneObject sceneObject) =>
        EngineRuntime.Current.Scenes.Keep(sceneObject);

    /// <summary>The first active object carrying <paramref name="tag"/> in the loaded scenes, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => EngineRuntime.Current.Scenes.FindWithTag(tag);

    /// <summary>The object's activity in the hierarchy flipped without a change of its own flag (it was moved in the tree).</summary>
    internal void NotifyActivityMoved()
    {
        if (IsDestroyed)
            return;
        for (var i = 0; i < _components.Count; i++)
            _components[i].ActivityChanged();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.ActiveSelf)
                children[i].SceneObject.NotifyActivityMoved();
        }
    }

    /// <summary>A component asks to hear of every change of the object's world placement.</summary>
    internal void WatchTransform() => _transformWatchers++;

    internal void UnwatchTransform() => _transformWatchers--;

    internal void TransformMoved()
    {
        if (_transformWatchers == 0)
            return;
        for (var i = 0; i < _components.Count; i++)
            _components[i].TransformMoved();
    }

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene)
            return;
        scene.Graph.Registry.HierarchyChanged();
        if (Transform.Parent is null)
        {
            Scene.RemoveRoot(this);
            scene.AddRoot(this);
        }
        Scene = scene;
        foreach (var child in Transform.Children)
            child.SceneObject.MoveToScene(scene);
    }

    /// <summary>Runs the leave hooks of this object and its children and marks them destroyed.</summary>
    internal void Dismantle(EngineRuntime runtime)
    {
        if (IsDestroyed)
            return;
        var wasActive = ActiveInHierarchy;
        foreach (var child in Transform.Children.ToArray())
            child.SceneObject.Dismantle(runtime);
        foreach (var component in _components.ToArray())
        {
            if (wasActive && component.Enabled)
                SafeCall(component.OnDisabled);
            SafeCall(component.OnDestroyed);
            component.Detach(runtime);
        }
        IsDestroyed = true;
        var graph = Scene.Graph;
        foreach (var component in _components)
            graph.Registry.Remove(component);
        graph.Tags.Remove(this, _tag);
    }

    private static void SafeCall(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
        }
    }

    public override string ToString() => $"{Name} ({InstanceId})";
}
