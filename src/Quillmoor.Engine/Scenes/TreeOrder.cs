namespace Quillmoor.Engine;

/// <summary>
/// The order of a walk through the loaded scenes, worked out without walking them: roots in the order they joined
/// their scene, an object's own components (in the order added) before its children's, children in the order they
/// were attached. The frame loop runs the kept objects first; drawing puts them last, over the level.
/// </summary>
public static class TreeOrder
{
    /// <summary>Negative when <paramref name="a"/> comes first.</summary>
    public static int Compare(Component a, Component b, bool keptFirst)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(a, b))
            return 0;
        return a.SceneObject == b.SceneObject
            ? a.AddOrder.CompareTo(b.AddOrder)
            : Compare(a.SceneObject, b.SceneObject, keptFirst);
    }

    /// <summary>Negative when <paramref name="a"/> comes first; an object comes before everything below it.</summary>
    public static int Compare(SceneObject a, SceneObject b, bool keptFirst)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b)
            return 0;
        var depthA = Depth(a);
        var depthB = Depth(b);
        var x = a;
        var y = b;
        for (; depthA > depthB; depthA--)
            x = Parent(x)!;
        for (; depthB > depthA; depthB--)
            y = Parent(y)!;
        if (x == y)
            return x == a ? -1 : 1;
        while (Parent(x) != Parent(y))
        {
            x = Parent(x)!;
            y = Parent(y)!;
        }
        if (Parent(x) is null)
        {
            var rank = Rank(x, keptFirst).CompareTo(Rank(y, keptFirst));
            if (rank != 0)
                return rank;
        }
        return x.SiblingOrder.CompareTo(y.SiblingOrder);
    }

    private static SceneObject? Parent(SceneObject sceneObject) => sceneObject.Transform.Parent?.SceneObject;

    private static int Depth(SceneObject sceneObject)
    {
        var depth = 0;
        for (var parent = sceneObject.Transform.Parent; parent is not null; parent = parent.Parent)
            depth++;
        return depth;
    }

    private static int Rank(SceneObject root, bool keptFirst) => root.Scene.IsKeptScene == keptFirst ? 0 : 1;
}
