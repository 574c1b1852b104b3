namespace Quillmoor.Engine;

/// <summary>A loaded scene: the root objects built from one entry of the build list.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private readonly HashSet<SceneObject> _members = [];

    // Roots that left since the list was last read: taken out in one pass, so removing one of many costs no search.
    private readonly HashSet<SceneObject> _leaving = [];

    internal Scene(SceneGraph graph, string name, int buildIndex, bool isKeptScene = false)
    {
        Graph = graph;
        Name = name;
        BuildIndex = buildIndex;
        IsKeptScene = isKeptScene;
    }

    internal SceneGraph Graph { get; }

    /// <summary>The scene of the objects kept across loads, which the frame loop runs before the level's.</summary>
    internal bool IsKeptScene { get; }

    public string Name { get; }

    /// <summary>Index in the build list; -1 for the scene that holds objects kept across loads.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects
    {
        get
        {
            Compact();
            return _roots;
        }
    }

    internal void AddRoot(SceneObject sceneObject)
    {
        // A root that comes back goes to the end, as a new one does.
        var returning = _leaving.Contains(sceneObject);
        if (returning)
            Compact();
        if (!_members.Add(sceneObject))
            return;
        _roots.Add(sceneObject);
        sceneObject.SiblingOrder = SceneObject.NextSiblingOrder();
        // A new object joins at the end of the walk; one that was in the tree before may change the order of others.
        if (returning || sceneObject.Components.Count > 0 || sceneObject.Transform.Children.Count > 0)
            Graph.Registry.HierarchyChanged();
    }

    internal void RemoveRoot(SceneObject sceneObject)
    {
        if (_members.Remove(sceneObject))
            _leaving.Add(sceneObject);
    }

    private void Compact()
    {
        if (_leaving.Count == 0)
            return;
        _roots.RemoveAll(_leaving.Contains);
        _leaving.Clear();
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
