namespace Quillmoor.Engine;

/// <summary>
/// The components the frame loop and the engine's systems have to visit, kept as they are added and destroyed, so a
/// frame walks the components with work and never the scene: an object that only stands there (a placed cube, a
/// wall) is in none of these sets.
/// </summary>
internal sealed class ComponentRegistry
{
    private static long s_nextAddOrder;

    // Components that have not had their first frame: those with a first-frame hook in tree order, the others in any.
    private readonly ComponentSet _starting = new(keptFirst: true);
    private readonly List<Component> _waiting = [];

    /// <summary>Bumped whenever an object changes place in the tree, which may change the order of every set.</summary>
    public int HierarchyVersion { get; private set; }

    public ComponentSet FixedUpdate { get; } = new(keptFirst: true);

    public ComponentSet Update { get; } = new(keptFirst: true);

    public ComponentSet LateUpdate { get; } = new(keptFirst: true);

    public ComponentSet OnGui { get; } = new(keptFirst: true);

    /// <summary>Retained UI widgets in drawing order: the level's first, the kept objects' over them.</summary>
    public ComponentSet Widgets { get; } = new(keptFirst: false);

    public ComponentSet Lights { get; } = new(keptFirst: true);

    /// <summary>How many components the last frame's start pass looked at; none once everything has started.</summary>
    public int WaitingToStart => _starting.Count + _waiting.Count;

    public void HierarchyChanged() => HierarchyVersion++;

    public void Add(Component component)
    {
        component.AddOrder = Interlocked.Increment(ref s_nextAddOrder);
        var hooks = HookScan.Of(component);
        component.Hooks = hooks;
        if ((hooks & ComponentHooks.Start) != 0)
            _starting.Add(component);
        else if ((hooks & ComponentHooks.Running) != 0)
            _waiting.Add(component);
        if ((hooks & ComponentHooks.FixedUpdate) != 0)
            FixedUpdate.Add(component);
        if ((hooks & ComponentHooks.Update) != 0)
            Update.Add(component);
        if ((hooks & ComponentHooks.LateUpdate) != 0)
            LateUpdate.Add(component);
        if ((hooks & ComponentHooks.OnGui) != 0)
            OnGui.Add(component);
        if (component is Button or InputField or Panel or TextLabel)
            Widgets.Add(component);
        else if (component is DirectionalLight)
            Lights.Add(component);
    }

    /// <summary>The component's object has left; the sets drop it the next time they are read.</summary>
    public void Remove(Component component)
    {
        var hooks = component.Hooks;
        if ((hooks & ComponentHooks.FixedUpdate) != 0)
            FixedUpdate.MarkStale();
        if ((hooks & ComponentHooks.Update) != 0)
            Update.MarkStale();
        if ((hooks & ComponentHooks.LateUpdate) != 0)
            LateUpdate.MarkStale();
        if ((hooks & ComponentHooks.OnGui) != 0)
            OnGui.MarkStale();
        if ((hooks & ComponentHooks.Start) != 0 && !component.Started)
            _starting.MarkStale();
        if (component is Button or InputField or Panel or TextLabel)
            Widgets.MarkStale();
        else if (component is DirectionalLight)
            Lights.MarkStale();
    }

    /// <summary>
    /// One pass of first frames: every component that can start (enabled, on an active object) is marked started,
    /// and those with a first-frame hook have it run, in tree order. True when a hook ran, since it may have made
    /// components that start in a further pass of the same frame.
    /// </summary>
    public bool StartPass(Action<Component, Action<Component>> guard, Action<Component> start)
    {
        var ranAny = false;
        if (_starting.Count > 0)
        {
            var starting = _starting.Ordered(HierarchyVersion);
            var count = starting.Count;
            for (var i = 0; i < count; i++)
            {
                var component = starting[i];
                if (component.Started || !CanStart(component))
                    continue;
                component.Started = true;
                ranAny = true;
                guard(component, start);
            }
            if (ranAny)
                _starting.RemoveWhere(static c => c.Started || c.IsDestroyed);
        }
        if (_waiting.Count > 0)
        {
            _waiting.RemoveAll(static c =>
            {
                if (c.IsDestroyed)
                    return true;
                if (!CanStart(c))
                    return false;
                c.Started = true;
                return true;
            });
        }
        return ranAny;
    }

    private static bool CanStart(Component component) =>
        component.Enabled && !component.IsDestroyed && component.SceneObject.ActiveInHierarchy;
}
