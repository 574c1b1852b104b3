using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>The proximity demonstration: every player moves its own object; a recolouring reaches only the players near it.</summary>
public static class ProximityScene
{
    /// <summary>The scene's shared objects: known before hello, made from the same templates on every peer.</summary>
    public static NetworkLevel Network { get; } = new([], _ => { });

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("MainCamera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>(c => c.Background = new Color(40, 40, 56));
    }
}
