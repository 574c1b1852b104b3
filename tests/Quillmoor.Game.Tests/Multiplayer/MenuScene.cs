using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Net;
using Quillmoor.Net.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Multiplayer;

/// <summary>
/// The multiplayer menu built from the game's build list, headless, with its log file in a temporary folder. Its
/// sessions run on a simulated network stepped by its frames, unless <c>realSockets</c> asks for the machine's.
/// </summary>
public sealed class MenuScene : IDisposable
{
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "quillmoor-menu-" + Guid.NewGuid().ToString("N"));
    private readonly SimulatedPlay? _play;

    public MenuScene(bool realSockets = false, LinkConditions? conditions = null)
    {
        Application.DataPath = _dataPath;
        Host = new HeadlessHost(BuildList.Scenes, BuildList.MultiplayerMenu);
        if (!realSockets)
            _play = new SimulatedPlay(Host, conditions);
        Host.RunFrame();
        Menu = FindMenu();
    }

    public HeadlessHost Host { get; }

    /// <summary>The simulated network the sessions run on; null on real sockets.</summary>
    public SimulatedNetwork? Network => _play?.Network;

    /// <summary>The multiplayer menu last opened; it stays readable after the game moved on from it.</summary>
    public MultiplayerMenu Menu { get; private set; }

    public List<NetEndpoint> Others { get; } = [];

    public int ActiveScene => SceneManager.ActiveScene.BuildIndex;

    public void RunUntil(Func<bool> condition, string what) =>
        Host.RunUntil(condition, 60 * 10, what);

    public void RunFramesFor(TimeSpan time)
    {
        if (_play is not null)
        {
            Host.RunFrames((int)Math.Ceiling(time.TotalSeconds / Host.FrameSeconds));
            return;
        }
        var end = DateTime.UtcNow + time;
        while (DateTime.UtcNow < end)
        {
            Host.RunFrame();
            #pragma warning disable RS0030 // Paces the loop like a game's frames; the loop ends at its deadline.
            Thread.Sleep(5);
            #pragma warning restore RS0030
        }
    }

    /// <summary>
    /// Steps frames until the condition holds: on the simulated network, at most <paramref name="seconds"/> of game time;
    /// on real sockets in real time, so network threads get to deliver.
    /// </summary>
    public void RunNetworkUntil(Func<bool> condition, string what, int seconds = 10)
    {
        try
        {
            if (_play is not null)
                Host.RunUntil(condition, (int)Math.Ceiling(seconds / Host.FrameSeconds), what);
            else
                Host.RunRealTimeUntil(condition, what, seconds);
        }
        catch (TimeoutException timeout)
        {
            // A wait in vain says what the player was told and what went wrong, so a rare failure can be read afterwards.
            var troubles = Log.Entries.Where(e => e.Level is LogLevel.Warning or LogLevel.Error).TakeLast(10).Select(e => $"  {e.Level}: {e.Message}");
            throw new TimeoutException(
                $"{timeout.Message} Scene {ActiveScene}; the menu said \"{Menu.statusText?.Text}\"; warnings and errors:{Environment.NewLine}{string.Join(Environment.NewLine, troubles)}", timeout);
        }
    }

    /// <summary>A game hosted by the test on 127.0.0.1 at an ephemeral port, running <paramref name="scene"/>, with a character of its own in the networked level.</summary>
    public NetEndpoint HostElsewhere(TransportKind kind, int scene = BuildList.NetworkedLevel)
    {
        var host = MultiplayerMenu.Endpoints.CreateHost(kind, 8);
        Others.Add(host);
        host.Contracts.Register(NetworkMovePlayer.NetworkContract);
        host.Bind(LoopbackPair.Loopback, 0);
        Assert.True(host.IsBound, "the test's host could not bind 127.0.0.1 at port 0");
        host.HostSceneBuildIndex = scene;
        if (scene == BuildList.NetworkedLevel)
            AddHostCharacter(host);
        return host;
    }

    /// <summary>The host's own character, in the scene the host runs now (it goes when the host's scene changes).</summary>
    public static void AddHostCharacter(NetEndpoint host) =>
        Assert.NotNull(host.CreateObject(NetworkMovePlayer.IDENTITY, 0, new Vector3(-3, 1, 2), Quaternion.Identity));

    /// <summary>Types the address and port of <paramref name="host"/> into the menu, picks its transport and presses Connect.</summary>
    public void ConnectTo(NetEndpoint host) => ConnectTo(host.LocalPort, host.Kind == TransportKind.Tcp);

    public void ConnectTo(int port, bool tcp)
    {
        Menu.ipAddress!.Text = LoopbackPair.Loopback;
        Menu.portNumber!.Text = port.ToString(CultureInfo.InvariantCulture);
        Menu.useTCP = tcp;
        Click("Connect");
    }

    /// <summary>Clicks the button of that name in the scene shown now, through the UI's pointer handling, in the next frame.</summary>
    public void Click(string buttonName)
    {
        var buttons = new List<Button>();
        EngineRuntime.Current.Scenes.CollectActive(buttons);
        var button = buttons.Single(b => b.SceneObject.Name == buttonName);
        var rect = button.SceneObject.GetComponent<UiRect>()!.ComputeScreenRect(Host.Runtime.ScreenWidth, Host.Runtime.ScreenHeight);
        Host.Input.Click(rect.Center);
        Host.RunFrame();
    }

    /// <summary>Types <paramref name="name"/> into the menu's Name field as a player would: a click on the field, the keys, then a click elsewhere.</summary>
    public void TypeName(string name)
    {
        var field = Menu.playerName!;
        Host.Input.Click(field.SceneObject.GetComponent<UiRect>()!.ComputeScreenRect(Host.Runtime.ScreenWidth, Host.Runtime.ScreenHeight).Center);
        Host.RunFrame();
        Host.Input.Type(name);
        Host.RunFrame();
        Host.Input.Click(new Vector2(2, Host.Runtime.ScreenHeight / 2f));
        Host.RunFrame();
    }

    /// <summary>From the start menu, opens the multiplayer menu again, as a player would.</summary>
    public void OpenMultiplayerMenu()
    {
        RunUntil(() => ActiveScene == BuildList.StartMenu, "the start menu");
        Click("Multiplayer");
        RunUntil(() => ActiveScene == BuildList.MultiplayerMenu, "the multiplayer menu to open");
        Host.RunFrame();
        Menu = FindMenu();
    }

    /// <summary>The networked characters in the scene shown now, by owner.</summary>
    public IReadOnlyList<uint> CharacterOwners()
    {
        var characters = new List<NetworkMovePlayer>();
        EngineRuntime.Current.Scenes.CollectActive(characters);
        return [.. characters.Where(c => c.networkObject is { IsDestroyed: false }).Select(c => c.networkObject!.OwnerId).Order()];
    }

    /// <summary>In the networked level, with this game's own character and the host's in view.</summary>
    public bool InLevelWithBothCharacters() =>
        ActiveScene == BuildList.NetworkedLevel
        && Component.IsAlive(GameManager.gm) && GameManager.gm!.NetworkCharacter is { IsOwner: true }
        && CharacterOwners().Contains(NetPlayer.HostId) && CharacterOwners().Count(id => id != NetPlayer.HostId) == 1;

    public string StatusText => Menu.statusText!.Text;

    private static MultiplayerMenu FindMenu() =>
        SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "MultiplayerMenu").GetComponent<MultiplayerMenu>()!;

    public void Dispose()
    {
        Menu.Server?.Disconnect(forced: true);
        Menu.Joining?.Disconnect(forced: true);
        NetworkManager.Instance?.Endpoint?.Disconnect(forced: true);
        foreach (var other in Others)
            other.Disconnect(forced: true);
        Host.Dispose();
        _play?.Dispose();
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
