/*
 * Checks that the renderer registry hands over only what changed since it was last asked. A grid
 * of cubes is taken once in full, then after quiet frames, and then after one change from the
 * table, each row of which states how many renderers must come back.
 */
using System.Numerics;
using Quillmoor.Engine.Testing;

namespace Quillmoor.Engine.Tests.Rendering;

public class RendererRegistryTests
{
    private const int Side = 40;

    private static SceneObject Cube(int x, int z)
    {
        var cube = new SceneObject($"Cube{x},{z}");
        cube.Transform.Position = new Vector3(x, 0, z);
        cube.AddComponent<MeshRenderer>();
        cube.AddComponent<BoxCollider>();
        return cube;
    }

    /// <summary>
    /// Rows pick cubes by their place among the children of World. Moving that parent counts for
    /// all 1600, because each cube's place in the world follows it.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, int> Changes => new()
    {
        { "nothing", _ => { }, 0 },
        { "one cube moved", world => world.Transform.Children[0].SceneObject.Transform.Position += Vector3.UnitY, 1 },
        { "one cube recoloured", world => world.Transform.Children[1].SceneObject.GetComponent<MeshRenderer>()!.Color = Color.Black, 1 },
        { "one cube deactivated", world => world.Transform.Children[2].SceneObject.SetActive(false), 1 },
        { "one renderer disabled", world => world.Transform.Children[3].SceneObject.GetComponent<MeshRenderer>()!.Enabled = false, 1 },
        { "one cube destroyed", world => SceneObject.Destroy(world.Transform.Children[4].SceneObject), 1 },
        { "one cube added", _ => Cube(-1, -1), 1 },
        { "the parent of all moved", world => world.Transform.Position += Vector3.UnitX, Side * Side },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_the_renderers_that_changed_are_handed_over(string scenario, Action<SceneObject> change, int expected)
    {
        using var host = new HeadlessHost(_ =>
        {
            var world = new SceneObject("World");
            for (var x = 0; x < Side; x++)
            {
                for (var z = 0; z < Side; z++)
                    Cube(x, z).Transform.SetParent(world.Transform);
            }
        });
        var registry = host.Runtime.Renderers;
        var taken = new List<MeshRenderer>();
        // Listening comes before the first take, which must yield the whole grid and so sets the
        // baseline.
        registry.Listen(host.Runtime.Scenes);
        registry.TakeChanges(taken);
        Assert.Equal(Side * Side, taken.Count);
        host.RunFrames(2);
        // The list still holds 1600 entries here, so an empty result also shows that TakeChanges
        // replaces its contents.
        registry.TakeChanges(taken);
        Assert.Empty(taken);

        change(SceneManager.ActiveScene.RootObjects.First(o => o.Name == "World"));
        host.RunFrame();
        registry.TakeChanges(taken);
        Assert.True(expected == taken.Count, $"{scenario}: {taken.Count} handed over");
        // A renderer handed over twice could hide a missing one in the count.
        Assert.Equal(taken.Count, taken.Distinct().Count());
    }
}
