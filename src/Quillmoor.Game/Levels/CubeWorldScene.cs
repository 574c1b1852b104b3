using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>The shared cube-building world: blocks to build on, the game's one shared object, and every player's flying camera.</summary>
public static class CubeWorldScene
{
    /// <summary>The world's shared objects: known before hello, made from the same templates on every peer.</summary>
    public static NetworkLevel Network { get; } = new([], _ => { });

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("MainCamera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>(c => c.Background = new Color(120, 160, 200));
    }
}
