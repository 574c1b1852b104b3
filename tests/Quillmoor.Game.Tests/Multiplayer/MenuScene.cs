using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Net;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Multiplayer;

/// <summary>The multiplayer menu built from the game's build list, headless, with its log file in a temporary folder.</summary>
public sealed class MenuScene : IDisposable
{
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "quillmoor-menu-" + Guid.NewGuid().ToString("N"));

    public MenuScene()
    {
        Application.DataPath = _dataPath;
        Host = new HeadlessHost(BuildList.Scenes, BuildList.MultiplayerMenu);
        Host.RunFrame();
        Menu = SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "MultiplayerMenu").GetComponent<MultiplayerMenu>()!;
    }

    public HeadlessHost Host { get; }

    public MultiplayerMenu Menu { get; }

    public List<NetEndpoint> Others { get; } = [];

    public int ActiveScene => SceneManager.ActiveScene.BuildIndex;

    public void RunUntil(Func<bool> condition, string what) =>
        Host.RunUntil(condition, 60 * 10, what);

    public void RunFramesFor(TimeSpan time)
    {
        var end = DateTime.UtcNow + time;
        while (DateTime.UtcNow < end)
        {
            Host.RunFrame();
            Thread.Sleep(5);
        }
    }

    /// <summary>Steps frames in real time, so network threads get to deliver, until the condition holds.</summary>
    public void RunRealTimeUntil(Func<bool> condition, string what, int seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
                throw new TimeoutException($"Waited {seconds} s for {what}, in vain.");
            Host.RunFrame();
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        Menu.Server?.Disconnect(forced: true);
        NetworkManager.Instance?.Endpoint?.Disconnect(forced: true);
        foreach (var other in Others)
            other.Disconnect(forced: true);
        Host.Dispose();
        NetLog.Sink = null;
        Application.DataPath = null!;
        try
        {
            Directory.Delete(_dataPath, recursive: true);
        }
        catch (IOException)
        {
            // A leftover folder in the temp directory harms nothing.
        }
    }
}
