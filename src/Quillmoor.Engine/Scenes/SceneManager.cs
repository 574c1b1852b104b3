namespace Quillmoor.Engine;

/// <summary>Scene loading for game code, on the current runtime.</summary>
public static class SceneManager
{
    /// <summary>Loads the scene at <paramref name="buildIndex"/> in single mode at the start of the next frame.</summary>
    public static void LoadScene(int buildIndex) => EngineRuntime.Current.Scenes.LoadScene(buildIndex);

    public static Scene ActiveScene => EngineRuntime.Current.Scenes.ActiveScene;

    public static int SceneCountInBuild => EngineRuntime.Current.Scenes.BuildList.Count;

    public static event Action<Scene> SceneLoaded
    {
        add => EngineRuntime.Current.Scenes.SceneLoaded += value;
        remove => EngineRuntime.Current.Scenes.SceneLoaded -= value;
    }
}
