using System.Globalization;
using Quillmoor.EndToEnd.Tests.Support;
using Quillmoor.Scripts;
using Quillmoor.Tests.Shared;

namespace Quillmoor.EndToEnd.Tests;

/// <summary>
/// Two copies of the real program in two windows on two virtual displays, played like two people on
/// one machine: both open the multiplayer menu, type the same port, one hosts and the other joins on
/// 127.0.0.1. Both windows then show both characters, and a walk clicked in the joining window shows
/// up in the hosting one. Positions follow the 1280x720 layout of the menus.
/// </summary>
public class MultiplayerWindowsTests
{
    private static readonly (int X, int Y) Multiplayer = ScreenPoints.Center(ScreenLayout.StartButtons, ScreenLayout.MultiplayerButton);

    // The level's Menu button, whose band across the top covers the view; characters are looked for below it.
    private static readonly (int X, int Y) MenuCorner = ScreenPoints.TopLeft(ScreenLayout.MenuButton);
    private static readonly int HudBottom = MenuCorner.Y + (int)ScreenLayout.MenuButton.Size.Y + 6;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // Every character wears the same red cone hat; the banners' dark red is far darker.
    private static bool IsHat((byte R, byte G, byte B) c) => c.R > 120 && c.G < c.R * 0.33 && c.B < c.R * 0.33 && Math.Abs(c.G - c.B) < 16;

    // The hosting player's tunic is blue, the first joining player's orange.
    private static bool IsHostTunic((byte R, byte G, byte B) c) => c.B > 110 && c.B > c.R * 2.5 && c.G > c.B * 0.35 && c.G < c.B * 0.7;

    private static bool IsClientTunic((byte R, byte G, byte B) c) => c.R > 120 && c.G > c.R * 0.5 && c.G < c.R * 0.72 && c.B < c.R * 0.3;

    // The moor's grass is one flat face, lit evenly.
    private static bool IsGrass((byte R, byte G, byte B) c) => Math.Abs(c.R - 86) < 14 && Math.Abs(c.G - 125) < 14 && Math.Abs(c.B - 66) < 14;

    private static List<(int X, int Y, int Size)> Clusters(Screenshot shot, Func<(byte R, byte G, byte B), bool> test) =>
        [.. shot.FindClusters(test, minimumPixels: 30).Where(c => c.Y > HudBottom)];

    /// <summary>
    /// A player's tunic, not its name label: the label is written in the tunic's colour on a dark backing, so a
    /// cluster whose surroundings are mostly that backing is the label.
    /// </summary>
    private static List<(int X, int Y, int Size)> Tunics(Screenshot shot, Func<(byte R, byte G, byte B), bool> tunic) =>
        [.. Clusters(shot, tunic).Where(t => !OnLabelBacking(shot, t.X, t.Y))];

    private static bool OnLabelBacking(Screenshot shot, int x, int y)
    {
        const int HalfWidth = 24, HalfHeight = 7;
        var left = Math.Clamp(x - HalfWidth, 0, shot.Width - 2 * HalfWidth);
        var top = Math.Clamp(y - HalfHeight, 0, shot.Height - 2 * HalfHeight);
        var dark = shot.Count(left, top, 2 * HalfWidth, 2 * HalfHeight, c => Math.Max(c.R, Math.Max(c.G, c.B)) < 70);
        return dark > 2 * HalfWidth * 2 * HalfHeight * 4 / 10;
    }

    private static bool InLevel(Screenshot shot) => MultiplayerMenuDriver.IsButton(shot.Mean(MenuCorner.X + 11, MenuCorner.Y + 6, 16, 6)) && Clusters(shot, IsHat).Count > 0;

    /// <summary>
    /// Both players, under two hats apart or under one: two players who spawned on one spot stand inside
    /// each other until one walks away, and then the one in front may hide the other's tunic whole.
    /// </summary>
    private static bool ShowsBothCharacters(Screenshot shot) =>
        InLevel(shot) && Clusters(shot, IsHat).Count <= 2 && PlaceOf(shot, IsHostTunic, IsClientTunic) is not null && PlaceOf(shot, IsClientTunic, IsHostTunic) is not null;

    /// <summary>
    /// Where a player stands on screen: its tunic; or, when its tunic is hidden inside the other player under one
    /// hat and its name label (edged in the tunic's colour) shows it is there, the other's tunic.
    /// </summary>
    private static (int X, int Y)? PlaceOf(Screenshot shot, Func<(byte R, byte G, byte B), bool> tunic, Func<(byte R, byte G, byte B), bool> otherTunic)
    {
        if (Tunics(shot, tunic) is [var own, ..])
            return (own.X, own.Y);
        var labelled = Clusters(shot, tunic).Any(t => OnLabelBacking(shot, t.X, t.Y));
        return labelled && Clusters(shot, IsHat).Count == 1 && Tunics(shot, otherTunic) is [var other, ..] ? (other.X, other.Y) : null;
    }

    private static (int X, int Y) Largest(List<(int X, int Y, int Size)> clusters) => (clusters[0].X, clusters[0].Y);

    private static double Distance((int X, int Y) a, (int X, int Y) b) => Math.Sqrt(Math.Pow(a.X - b.X, 2) + Math.Pow(a.Y - b.Y, 2));

    /// <summary>The share of pixels that differ between two screenshots, below the HUD's banners and away from <paramref name="spots"/>.</summary>
    private static double ChangedShare(Screenshot a, Screenshot b, params (int X, int Y)[] spots)
    {
        int changed = 0, total = 0;
        for (var y = 150; y < a.Height; y += 4)
        {
            for (var x = 0; x < a.Width; x += 4)
            {
                if (spots.Any(s => Math.Abs(x - s.X) < 90 && Math.Abs(y - s.Y) < 110))
                    continue;
                total++;
                var (r1, g1, b1) = a[x, y];
                var (r2, g2, b2) = b[x, y];
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 40)
                    changed++;
            }
        }
        return (double)changed / total;
    }

    private static void OpenMultiplayerMenu(GameProcess game, string port) =>
        MultiplayerMenuDriver.Open(game, Multiplayer, 488, port, "Multiplayer", "the multiplayer menu");

    [DisplayFact]
    public void A_hosted_and_a_joined_window_show_both_players_and_the_host_sees_the_client_walk()
    {
        // A joining game binds the fixed client port; the host's port is any free one, typed in both windows.
        using var network = PrivateNetwork.Take(TimeSpan.FromSeconds(60));
        var port = GamePorts.FreePort().ToString(CultureInfo.InvariantCulture);
        using var hostDisplay = new VirtualDisplay();
        using var clientDisplay = new VirtualDisplay();
        using var host = new GameProcess(hostDisplay.Name, network);
        using var client = new GameProcess(clientDisplay.Name, network);

        OpenMultiplayerMenu(host, port);
        OpenMultiplayerMenu(client, port);
        host.Click(MultiplayerMenuDriver.Host.X, MultiplayerMenuDriver.Host.Y);
        host.WaitFor(InLevel, Patience, "the hosted level with the host's character");
        MultiplayerMenuDriver.Join(client, ShowsBothCharacters, Patience, "both characters in the joined window");
        var before = host.WaitFor(ShowsBothCharacters, Patience, "both characters in the hosting window");

        // The client's character, found by its tunic, in either window; the host's by its own.
        var clientInHost = PlaceOf(before, IsClientTunic, IsHostTunic)!.Value;
        var clientView = client.Screenshot();
        var clientInClient = PlaceOf(clientView, IsClientTunic, IsHostTunic)!.Value;
        var hostInClient = PlaceOf(clientView, IsHostTunic, IsClientTunic)!.Value;

        // Open grass beside the client's character, away from the host's first. A step sideways keeps the
        // character on its row of the host's screen too, and well within it.
        var away = hostInClient.X > clientInClient.X ? -1 : 1;
        // Further places too, a little up or down the screen, for when a tree, a rock or the other player stands in the way.
        (int X, int Y)[] offsets =
        [
            (140 * away, 0), (100 * away, 0), (-140 * away, 0), (-100 * away, 0),
            (180 * away, 0), (-180 * away, 0), (140 * away, 40), (140 * away, -40), (-140 * away, 40), (-140 * away, -40),
        ];
        // The walk ends about as far from where the character stood on the host's screen: not under the chat window there.
        var chat = ScreenLayout.TopLeft(ChatWindowTemplate.Window);
        bool UnderChat((int X, int Y) p) =>
            p.X > chat.X - 60 && p.X < chat.X + ChatWindowTemplate.Window.Size.X + 60 && p.Y > chat.Y - 80 && p.Y < chat.Y + ChatWindowTemplate.Window.Size.Y + 40;
        var goals = offsets
            .Where(o => !UnderChat((clientInHost.X + o.X, clientInHost.Y + o.Y)) && clientInHost.X + o.X is > 80 and < 1200)
            .Select(o => (X: clientInClient.X + o.X, Y: clientInClient.Y + o.Y))
            .Where(p => p.X is > 80 and < 1200 && !UnderChat(p) && clientView.Count(p.X - 20, p.Y - 20, 40, 40, IsGrass) > 40 * 40 * 9 / 10)
            .ToList();
        Assert.True(goals.Count > 0, $"open grass beside the client's character at {clientInClient} in its own window");
        var goal = goals[0];
        var clickStep = (X: goal.X - clientInClient.X, Y: goal.Y - clientInClient.Y);
        var oldSpot = before.Count(clientInHost.X - 15, clientInHost.Y - 20, 30, 40, IsClientTunic);
        client.Click(goal.X, goal.Y);

        (int X, int Y)? previous = null;
        var after = host.WaitFor(shot =>
        {
            var tunics = Tunics(shot, IsClientTunic);
            if (tunics.Count == 0)
                return false;
            var now = Largest(tunics);
            var settled = previous is { } p && Distance(p, now) <= 3;
            previous = now;
            // Both hats are part of the settled picture: a shot taken while a frame is half drawn under load may lack one.
            return settled && Distance(now, clientInHost) > 60
                && shot.Count(clientInHost.X - 15, clientInHost.Y - 20, 30, 40, IsClientTunic) <= oldSpot / 10
                && Clusters(shot, IsHat).Count >= 2;
        }, Patience, "the client's character to walk away and stop in the hosting window, both hats showing");

        var moved = previous!.Value;
        var step = (X: moved.X - clientInHost.X, Y: moved.Y - clientInHost.Y);
        var cosine = (step.X * clickStep.X + step.Y * clickStep.Y) / (Distance(step, (0, 0)) * Distance(clickStep, (0, 0)));
        // Both cameras look the same way, so the walk goes the same way on both screens.
        Assert.True(cosine > 0.8, $"the client's character walked {step} on the host's screen for a click {clickStep} from it on its own");
        Assert.True(Clusters(after, IsHat).Count >= 2, "two hats apart in the hosting window after the walk");
        // Only the client's character moved: the host's camera follows its own, which stood still.
        var changed = ChangedShare(before, after, clientInHost, moved);
        Assert.True(changed < 0.03, $"{changed:P1} of the hosting window away from the client's character changed during its walk");
        Assert.False(host.HasExited, host.Output);
        Assert.False(client.HasExited, client.Output);
    }
}
