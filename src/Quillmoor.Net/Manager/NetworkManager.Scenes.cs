using Quillmoor.Engine;

namespace Quillmoor.Net;

public sealed partial class NetworkManager
{
    /// <summary>Client: whether to follow the host into a scene; a scene it refuses is not loaded (the game decides what then).</summary>
    public Func<int, bool>? FollowsHostInto { get; set; }

    private bool _sceneLoading;
    private int _loadingScene = -1;

    /// <summary>Client: the host runs this scene. Load it unless it is loaded, then tell the host we are ready.</summary>
    private void OnHostSceneChangedAnyThread(int buildIndex) => HandOffQueue.Enqueue(() => OnHostSceneChanged(buildIndex));

    private void OnHostSceneChanged(int buildIndex)
    {
        // A scene change queued before the player left is no reason to load the host's scene any more.
        if (Endpoint is not { IsServer: false, IsConnected: true } endpoint || FollowsHostInto?.Invoke(buildIndex) == false)
            return;
        if (buildIndex < 0 || buildIndex >= SceneManager.SceneCountInBuild || SceneManager.ActiveScene.BuildIndex == buildIndex)
        {
            _sceneLoading = false;
            if (SceneManager.ActiveScene.BuildIndex == buildIndex && _placed.Count == 0)
                CollectScenePlaced(SceneManager.ActiveScene);
            endpoint.ReportReady();
            FlushCreateActions(endpoint);
            return;
        }
        _sceneLoading = true;
        _loadingScene = buildIndex;
        SceneManager.LoadScene(buildIndex);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (Endpoint is not { } endpoint)
            return;
        if (endpoint.IsServer)
        {
            endpoint.HostSceneBuildIndex = scene.BuildIndex;
            CollectScenePlaced(scene);
            return;
        }
        CollectScenePlaced(scene);
        if (_sceneLoading && scene.BuildIndex == _loadingScene)
        {
            _sceneLoading = false;
            endpoint.ReportReady();
        }
        // The scene's objects may build now; scene loading runs at the start of a frame, on the main thread.
        FlushCreateActions(endpoint);
    }
}
