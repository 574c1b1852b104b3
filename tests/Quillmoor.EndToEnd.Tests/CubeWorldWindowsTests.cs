using System.Globalization;
using Quillmoor.EndToEnd.Tests.Support;
using Quillmoor.Scripts;
using Quillmoor.Tests.Shared;

namespace Quillmoor.EndToEnd.Tests;

/// <summary>
/// The cube world in two windows on two virtual displays: one player hosts it from the start menu's Cube world
/// button, the other joins on 127.0.0.1; a cube the host places with a click shows up in the joined window.
/// Positions follow the 1280x720 layout of the menus.
/// </summary>
public class CubeWorldWindowsTests
{
    private static readonly (int X, int Y) CubeWorld = ScreenPoints.Center(ScreenLayout.StartButtons, ScreenLayout.CubeWorldButton);

    // Below the overlay's five lines and above the hint line: the world itself.
    private const int WorldTop = 100, WorldBottom = 670;

    // The host's view opens looking down onto the floor's middle.
    private const int FloorX = 640, FloorY = 520;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // The sky is a light blue; the floor a flat grey.
    private static bool IsSky((double R, double G, double B) c) => c.B > 200 && c.R is > 120 and < 180;

    private static bool IsFloor((byte R, byte G, byte B) c) => Math.Abs(c.R - c.B) < 30 && Math.Abs(c.R - c.G) < 20 && c.R is > 60 and < 140;

    // The first cube template is red, lit on any face; nothing else in the world is.
    private static bool IsCube((byte R, byte G, byte B) c) => c.R > 110 && c.G < c.R * 0.5 && c.B < c.R * 0.5;

    private static int CubePixels(Screenshot shot) => shot.Count(0, WorldTop, shot.Width, WorldBottom - WorldTop, IsCube);

    private static bool InWorld(Screenshot shot) => IsSky(shot.Mean(900, 130, 40, 20)) && shot.Count(FloorX - 40, FloorY - 20, 80, 40, IsFloor) > 80 * 40 * 8 / 10;

    private static void OpenCubeWorldMenu(GameProcess game, string port) =>
        MultiplayerMenuDriver.Open(game, CubeWorld, CubeWorld.X - 60, port, "Cube world", "the cube world's multiplayer menu");

    [DisplayFact]
    public void A_cube_placed_in_the_hosting_window_appears_in_the_joined_one()
    {
        using var network = PrivateNetwork.Take(TimeSpan.FromSeconds(60));
        var port = GamePorts.FreePort().ToString(CultureInfo.InvariantCulture);
        using var hostDisplay = new VirtualDisplay();
        using var clientDisplay = new VirtualDisplay();
        using var host = new GameProcess(hostDisplay.Name, network);
        using var client = new GameProcess(clientDisplay.Name, network);

        OpenCubeWorldMenu(host, port);
        OpenCubeWorldMenu(client, port);
        host.Click(MultiplayerMenuDriver.Host.X, MultiplayerMenuDriver.Host.Y);
        host.WaitFor(InWorld, Patience, "the hosted cube world");
        MultiplayerMenuDriver.Join(client, InWorld, Patience, "the joined cube world");
        // No cube stands anywhere yet: the blocks laid into the scene are grey and brown.
        Assert.Equal(0, CubePixels(host.Screenshot()));
        var before = client.WaitFor(InWorld, Patience, "the joined world");
        Assert.Equal(0, CubePixels(before));

        host.Click(FloorX, FloorY);

        host.WaitFor(shot => CubePixels(shot) > 400, Patience, "the placed cube in the hosting window");
        var after = client.WaitFor(shot => CubePixels(shot) > 200, Patience, "the host's cube in the joined window");
        Assert.True(CubePixels(after) > 200);
        Assert.False(host.HasExited, host.Output);
        Assert.False(client.HasExited, client.Output);
    }
}
