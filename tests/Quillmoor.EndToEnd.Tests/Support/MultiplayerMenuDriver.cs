using Quillmoor.Scripts;
using Quillmoor.Tests.Shared;

namespace Quillmoor.EndToEnd.Tests.Support;

/// <summary>
/// Plays a multiplayer menu as a person would: opens it from a start-menu button, types the port, hosts or connects.
/// Every game's multiplayer menu has the same form, so the points come from the one layout the scenes use.
/// </summary>
internal static class MultiplayerMenuDriver
{
    public static readonly (int X, int Y) Port = ScreenPoints.Center(ScreenLayout.MultiplayerForm, ScreenLayout.PortField);
    public static readonly (int X, int Y) Host = ScreenPoints.Center(ScreenLayout.MultiplayerForm, ScreenLayout.HostButton);
    public static readonly (int X, int Y) Connect = ScreenPoints.Center(ScreenLayout.MultiplayerForm, ScreenLayout.ConnectButton);

    public static bool IsButton((double R, double G, double B) c) => c.B > c.R + 35 && c.B > 75 && c.R < 110;

    public static bool IsField((double R, double G, double B) c) => c.R > 220 && c.G > 220 && c.B > 220;

    /// <summary>Waits for the start menu, clicks the button at <paramref name="button"/> (<paramref name="probeX"/>: a point inside it to look at), and types <paramref name="port"/>.</summary>
    public static void Open(GameProcess game, (int X, int Y) button, int probeX, string port, string buttonName, string menuName)
    {
        game.WaitFor(shot => IsButton(shot.Mean(probeX, button.Y - 4, 16, 8)), TimeSpan.FromSeconds(60), $"the start menu's {buttonName} button");
        game.Click(button.X, button.Y);
        game.WaitFor(shot => IsField(shot.Mean(Port.X + 30, Port.Y - 12, 40, 8)) && IsButton(shot.Mean(Host.X - 130, Host.Y + 22, 16, 6)), TimeSpan.FromSeconds(20), menuName);
        game.Click(Port.X, Port.Y);
        for (var i = 0; i < 5; i++)
            game.Press("BackSpace");
        game.Type(port);
    }

    /// <summary>Clicks Connect, and again if something outside took the client's fixed port meanwhile, as a player would.</summary>
    public static void Join(GameProcess client, Func<Screenshot, bool> joined, TimeSpan patience, string what)
    {
        var deadline = DateTime.UtcNow + patience;
        int Failures() => client.Output.Split(ClientPortLock.BindFailureLog).Length - 1;
        while (true)
        {
            var failures = Failures();
            client.Click(Connect.X, Connect.Y);
            client.WaitFor(shot => joined(shot) || Failures() > failures, deadline - DateTime.UtcNow, what);
            if (Failures() == failures)
                return;
            ClientPortLock.WaitUntilFree(deadline - DateTime.UtcNow);
        }
    }
}
