using Quillmoor.Engine;

namespace Quillmoor.Net;

public sealed partial class NetworkManager
{
    private bool _sceneLoading;
    private int _loadingScene = -1;

    /// <summary>Client: the host runs this scene. Load it unless it is loaded, then tell the host we are ready.</summary>
    private void OnHostSceneChangedAnyThread(int buildIndex) => MainThread.Enqueue(() => OnHostSceneChanged(buildIndex));

    private void OnHostSceneChanged(int buildIndex)
    {
        // A scene change queued before the player left is no reason to load the host's scene any more.
        if (Endpoint is not { IsServer: false, IsConnected: true } endpoint)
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
