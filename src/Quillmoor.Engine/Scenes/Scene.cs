namespace Quillmoor.Engine;

/// <summary>A loaded scene: the root objects built from one entry of the build list.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private readonly HashSet<SceneObject> _members = [];

    // Roots that left since the list was last read: taken out in one pass, so removing one of many costs no search.
    private readonly HashSet<SceneObject> _leaving = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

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
        if (_leaving.Contains(sceneObject))
            Compact();
        if (_members.Add(sceneObject))
            _roots.Add(sceneObject);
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
