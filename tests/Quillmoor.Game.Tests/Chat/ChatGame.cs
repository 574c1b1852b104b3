using Quillmoor.Engine;
using Quillmoor.Game.Tests.Multiplayer;
using Quillmoor.Net;
using Quillmoor.Net.Testing;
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
        // The players' rates of lines run on a clock the test moves, so what a flood gets through is a count.
        Server.LimitClock = Clock;
        Menu.RunUntil(() => Window is { networkObject: not null } && Component.IsAlive(GameManager.gm) && GameManager.gm!.NetworkCharacter is not null,
            "the hosted level with its chat window");
    }

    public MenuScene Menu { get; }

    public ManualClock Clock { get; } = new();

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
