using Quillmoor.Engine;
using Quillmoor.Game.Tests.Multiplayer;
using Quillmoor.Net;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Chat;

/// <summary>
/// The game hosting the networked level from its own multiplayer menu, headless, on an ephemeral loopback port: the
/// menu's inline chat has opened the window. Other players join as <see cref="ChatPeer"/>s.
/// </summary>
internal sealed class ChatGame : IDisposable
{
    /// <param name="name">What the host's player types in the menu's Name field first; empty: nothing.</param>
    public ChatGame(string name = "")
    {
        Menu = new MenuScene();
        if (name.Length > 0)
            Menu.TypeName(name);
        Menu.Menu.portNumber!.Text = "0";
        Menu.Menu.Host();
        Menu.RunUntil(() => Window is { networkObject: not null } && Component.IsAlive(GameManager.gm) && GameManager.gm!.NetworkCharacter is not null,
            "the hosted level with its chat window");
    }

    public MenuScene Menu { get; }

    /// <summary>The simulated network's clock, which the players' rates of lines run on.</summary>
    public long NetworkMilliseconds => Menu.Network!.Clock.NowMilliseconds;

    /// <summary>Moves the simulated network on by <paramref name="time"/> with no frame between, so the players' rates refill by a count.</summary>
    public void PassTime(TimeSpan time) => RunNetworkTo(NetworkMilliseconds + (long)time.TotalMilliseconds);

    /// <summary>Steps the simulated network alone until its clock reads <paramref name="milliseconds"/>, so floods on a fixed schedule get a fixed count through.</summary>
    public void RunNetworkTo(long milliseconds)
    {
        Assert.True(NetworkMilliseconds <= milliseconds, $"the network's clock is at {NetworkMilliseconds} ms, past {milliseconds} ms");
        Menu.Network!.Advance(milliseconds - NetworkMilliseconds);
    }

    public NetEndpoint Server => Menu.Menu.Server!;

    /// <summary>The one chat window alive in the loaded scenes, if there is one.</summary>
    public static ChatManager? Window => Windows().SingleOrDefault();

    public static List<ChatManager> Windows()
    {
        var windows = new List<ChatManager>();
        EngineRuntime.Current.Scenes.CollectActive(windows);
        return [.. windows.Where(Component.IsAlive)];
    }

    /// <summary>The middle of a widget of the window on the test's screen, for a click.</summary>
    public System.Numerics.Vector2 CenterOf(Component widget) =>
        widget.SceneObject.GetComponent<UiRect>()!.ComputeScreenRect(Menu.Host.Runtime.ScreenWidth, Menu.Host.Runtime.ScreenHeight).Center;

    /// <summary>Types <paramref name="text"/> into the chat field as a player would: a click on the field, the keys, Enter.</summary>
    public void TypeLine(string text)
    {
        var field = Window!.messageInput!;
        if (!field.IsFocused)
        {
            Menu.Host.Input.Click(CenterOf(field));
            Menu.Host.RunFrame();
        }
        Menu.Host.Input.Type(text);
        Menu.Host.RunFrame();
        Menu.Host.Input.Tap(KeyCode.Return);
        Menu.Host.RunFrame();
    }

    public void Dispose() => Menu.Dispose();
}
