/*
 * Builds a scene that places one object in the kept scene and one in itself, then loads a second
 * scene to show that the scene passed to the constructor decides which objects outlive the load.
 */
using Quillmoor.Engine.Testing;

namespace Quillmoor.Engine.Tests.Core;

public class SceneObjectSceneTests
{
    [Fact]
    public void An_object_given_a_scene_joins_that_scene_rather_than_the_one_being_built()
    {
        using var host = new HeadlessHost(
        [
            new SceneDefinition("A", _ =>
            {
                new SceneObject("given", EngineRuntime.Current.Scenes.KeptScene);
                new SceneObject("ambient");
            }),
            new SceneDefinition("B", _ => { }),
        ]);
        var kept = host.Runtime.Scenes.KeptScene;
        var given = Assert.Single(kept.RootObjects, o => o.Name == "given");
        Assert.Same(kept, given.Scene);
        Assert.DoesNotContain(SceneManager.ActiveScene.RootObjects, o => o.Name == "given");
        Assert.Contains(SceneManager.ActiveScene.RootObjects, o => o.Name == "ambient");

        // Only the object of the scene being built leaves with it.
        SceneManager.LoadScene(1);
        // Scene B is empty, so an "ambient" found among its roots could only have been carried
        // over from scene A.
        host.RunFrame();
        Assert.False(given.IsDestroyed);
        Assert.DoesNotContain(SceneManager.ActiveScene.RootObjects, o => o.Name == "ambient");
    }
}
