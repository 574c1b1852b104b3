namespace Quillmoor.Engine;

/// <summary>
/// Components of one kind kept in tree order between frames. Adding and leaving only mark the order stale; it is
/// put right (and the destroyed dropped) the next time the set is read, so a frame where nothing changed pays nothing.
/// </summary>
internal sealed class ComponentSet
{
    private readonly List<Component> _items = [];
    private readonly Comparison<Component> _order;
    private bool _stale;
    private int _sortedHierarchy = -1;

    public ComponentSet(bool keptFirst) =>
        _order = keptFirst ? static (a, b) => TreeOrder.Compare(a, b, true) : static (a, b) => TreeOrder.Compare(a, b, false);

    /// <summary>Members so far, destroyed ones included until the next read.</summary>
    public int Count => _items.Count;

    /// <summary>Appended at the end, so a walk that is under way (it reads up to the count it started with) does not see it.</summary>
    public void Add(Component component)
    {
        _items.Add(component);
        _stale = true;
    }

    public void MarkStale() => _stale = true;

    /// <summary>
    /// The members in tree order; the list is the set's own. Sorted again only after a member came or went, or an
    /// object was moved in the tree (<paramref name="hierarchyVersion"/> changed).
    /// </summary>
    public List<Component> Ordered(int hierarchyVersion)
    {
        if (_stale || (_sortedHierarchy != hierarchyVersion && _items.Count > 1))
        {
            _items.RemoveAll(static c => c.IsDestroyed);
            _items.Sort(_order);
            _stale = false;
        }
        _sortedHierarchy = hierarchyVersion;
        return _items;
    }

    /// <summary>Drops the members <paramref name="leaving"/> says; the order of the rest stays.</summary>
    public void RemoveWhere(Predicate<Component> leaving) => _items.RemoveAll(leaving);
}
