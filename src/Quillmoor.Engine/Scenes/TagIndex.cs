namespace Quillmoor.Engine;

/// <summary>
/// The tagged objects of one scene graph by tag, so that finding the main camera costs the few objects carrying its
/// tag and not a walk through every object. Untagged objects are not listed.
/// </summary>
internal sealed class TagIndex
{
    public const string Untagged = "Untagged";

    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);

    public void Retag(SceneObject sceneObject, string oldTag, string newTag)
    {
        Remove(sceneObject, oldTag);
        if (newTag == Untagged)
            return;
        if (!_byTag.TryGetValue(newTag, out var list))
            _byTag[newTag] = list = [];
        list.Add(sceneObject);
    }

    public void Remove(SceneObject sceneObject, string tag)
    {
        if (tag != Untagged && _byTag.TryGetValue(tag, out var list))
            list.Remove(sceneObject);
    }

    /// <summary>The first active, live object carrying <paramref name="tag"/> in tree order, kept objects first.</summary>
    public SceneObject? First(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
            return null;
        SceneObject? first = null;
        for (var i = 0; i < list.Count; i++)
        {
            var candidate = list[i];
            if (candidate.IsDestroyed || !candidate.ActiveInHierarchy)
                continue;
            if (first is null || TreeOrder.Compare(candidate, first, keptFirst: true) < 0)
                first = candidate;
        }
        return first;
    }
}
