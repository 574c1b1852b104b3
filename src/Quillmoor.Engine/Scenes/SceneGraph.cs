namespace Quillmoor.Engine;

/// <summary>
/// The build list and the loaded scenes of one engine runtime: single-mode loading by build index,
/// objects kept across loads, end-of-frame destruction and the scene-loaded event.
/// </summary>
public sealed class SceneGraph
{
    private readonly EngineRuntime _runtime;
    private readonly List<SceneDefinition> _buildList;
    private readonly List<SceneObject> _pendingDestroy = [];
    private Scene? _building;
    private int? _pendingLoad;

    internal SceneGraph(EngineRuntime runtime, IReadOnlyList<SceneDefinition> buildList)
    {
        _runtime = runtime;
        _buildList = [.. buildList];
        KeptScene = new Scene(this, "KeptAcrossLoads", -1, isKeptScene: true);
        ActiveScene = new Scene(this, "Empty", -1);
    }

    public IReadOnlyList<SceneDefinition> BuildList => _buildList;

    /// <summary>The components with work for the frame loop and the engine's systems.</summary>
    internal ComponentRegistry Registry { get; } = new();

    internal TagIndex Tags { get; } = new();

    /// <summary>The scene loaded from the build list (single mode: one at a time).</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the root objects kept across scene loads.</summary>
    public Scene KeptScene { get; }

    public event Action<Scene>? SceneLoaded;

    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>The loaded scenes, kept objects first so that they run before the level's.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return KeptScene;
            yield return ActiveScene;
        }
    }

    /// <summary>Asks for a load; it happens at the start of the next frame, in single mode.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build list (0 to {_buildList.Count - 1}).");
            return;
        }
        _pendingLoad = buildIndex;
    }

    internal bool HasPendingLoad => _pendingLoad.HasValue;

    internal void ApplyPendingLoad()
    {
        if (_pendingLoad is not { } index)
            return;
        _pendingLoad = null;
        LoadNow(index);
    }

    /// <summary>Unloads the active scene and builds the one at <paramref name="buildIndex"/> at once.</summary>
    internal void LoadNow(int buildIndex)
    {
        var old = ActiveScene;
        foreach (var root in old.RootObjects.ToArray())
            root.Dismantle(_runtime);
        old.IsLoaded = false;
        _pendingDestroy.RemoveAll(o => o.IsDestroyed);

        var definition = _buildList[buildIndex];
        var scene = new Scene(this, definition.Name, buildIndex);
        ActiveScene = scene;
        _building = scene;
        try
        {
            definition.Build(scene);
        }
        finally
        {
            _building = null;
        }
        SceneLoaded?.Invoke(scene);
    }

    internal void UnloadAll()
    {
        foreach (var scene in LoadedScenes.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
                root.Dismantle(_runtime);
            scene.IsLoaded = false;
        }
        _pendingDestroy.Clear();
    }

    internal void Keep(SceneObject sceneObject)
    {
        if (sceneObject.Transform.Parent is not null)
        {
            Log.Warning($"Only root objects can be kept across scene loads; {sceneObject} is a child.");
            return;
        }
        sceneObject.MoveToScene(KeptScene);
    }

    internal void QueueDestroy(SceneObject sceneObject) => _pendingDestroy.Add(sceneObject);

    /// <summary>Objects destroyed during the frame leave now, children with their parents.</summary>
    internal void FlushDestroyed()
    {
        if (_pendingDestroy.Count == 0)
            return;
        var leaving = _pendingDestroy.ToArray();
        _pendingDestroy.Clear();
        foreach (var sceneObject in leaving)
        {
            if (sceneObject.IsDestroyed)
                continue;
            sceneObject.Dismantle(_runtime);
            if (sceneObject.Transform.Parent is { } parent)
                sceneObject.Transform.DetachFromParentForDestroy(parent);
            else
                sceneObject.Scene.RemoveRoot(sceneObject);
        }
    }

    /// <summary>The first active object carrying <paramref name="tag"/> in tree order, kept objects first.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (tag != TagIndex.Untagged)
            return Tags.First(tag);
        // Untagged objects are not indexed (they are nearly all of them): the first one is found by a walk.
        foreach (var scene in LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FirstUntagged(root);
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    private static SceneObject? FirstUntagged(SceneObject sceneObject)
    {
        if (!sceneObject.ActiveInHierarchy || sceneObject.IsDestroyed)
            return null;
        if (sceneObject.Tag == TagIndex.Untagged)
            return sceneObject;
        foreach (var child in sceneObject.Transform.Children)
        {
            var found = FirstUntagged(child.SceneObject);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The first enabled light on an active object, in tree order; the sun the scene is lit by.</summary>
    public DirectionalLight? MainLight
    {
        get
        {
            var lights = Registry.Lights.Ordered(Registry.HierarchyVersion);
            for (var i = 0; i < lights.Count; i++)
            {
                var light = lights[i];
                if (light.Enabled && !light.IsDestroyed && light.SceneObject.ActiveInHierarchy)
                    return (DirectionalLight)light;
            }
            return null;
        }
    }

    // The walks below run several times a frame: indexed loops, so they make no enumerators.

    /// <summary>Fills <paramref name="into"/> with the live components in tree order (kept scene first).</summary>
    public void CollectComponents(List<Component> into, bool activeOnly = true)
    {
        into.Clear();
        CollectScene(KeptScene, into, activeOnly);
        CollectScene(ActiveScene, into, activeOnly);
    }

    /// <summary>The components in drawing order: the level's first, then the kept objects', which overlay every level.</summary>
    public void CollectComponentsForDrawing(List<Component> into)
    {
        into.Clear();
        CollectScene(ActiveScene, into, activeOnly: true);
        CollectScene(KeptScene, into, activeOnly: true);
    }

    private static void CollectScene(Scene scene, List<Component> into, bool activeOnly)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
            Collect(roots[i], into, activeOnly);
    }

    private static void Collect(SceneObject sceneObject, List<Component> into, bool activeOnly)
    {
        if (sceneObject.IsDestroyed || (activeOnly && !sceneObject.ActiveSelf))
            return;
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            into.Add(components[i]);
        var children = sceneObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i].SceneObject, into, activeOnly);
    }

    /// <summary>Every live component of type <typeparamref name="T"/> on an active object, in tree order.</summary>
    public void CollectActive<T>(List<T> into) where T : class
    {
        into.Clear();
        CollectActiveInScene(KeptScene, into);
        CollectActiveInScene(ActiveScene, into);
    }

    private static void CollectActiveInScene<T>(Scene scene, List<T> into) where T : class
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
            CollectActive(roots[i], into);
    }

    private static void CollectActive<T>(SceneObject sceneObject, List<T> into) where T : class
    {
        if (sceneObject.IsDestroyed || !sceneObject.ActiveSelf)
            return;
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && components[i].Enabled)
                into.Add(match);
        }
        var children = sceneObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            CollectActive(children[i].SceneObject, into);
    }
}
