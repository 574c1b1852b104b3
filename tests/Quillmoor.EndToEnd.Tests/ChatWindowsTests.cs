using System.Globalization;
using Quillmoor.EndToEnd.Tests.Support;
using Quillmoor.Scripts;
using Quillmoor.Tests.Shared;

namespace Quillmoor.EndToEnd.Tests;

/// <summary>
/// Two copies of the real program in two windows: one hosts the vocabulary game, the other joins on 127.0.0.1, and
/// a line typed into the joined window's chat field and sent with Enter shows at the bottom of both chat windows.
/// </summary>
public class ChatWindowsTests
{
    private static readonly (int X, int Y) Multiplayer = ScreenPoints.Center(ScreenLayout.StartButtons, ScreenLayout.MultiplayerButton);
    private static readonly (int X, int Y) Field = ScreenPoints.Center(ChatWindowTemplate.Window, ChatWindowTemplate.MessageField);
    private static readonly (int X, int Y) FieldCorner = ScreenPoints.TopLeft(ChatWindowTemplate.Window, ChatWindowTemplate.MessageField);
    private static readonly (int X, int Y) Lines = ScreenPoints.TopLeft(ChatWindowTemplate.Window, ChatWindowTemplate.LinesArea);

    // The newest line's row at the bottom of the lines area, where the scroll view puts it.
    private static readonly (int X, int Y, int Width, int Height) NewestRow =
        (Lines.X + 6, Lines.Y + (int)ChatWindowTemplate.LinesArea.Size.Y - 6 - 22, (int)ChatWindowTemplate.LinesArea.Size.X - 12, 22);

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // The lines are drawn in the UI's warm white on the area's near-black.
    private static bool IsLetter((byte R, byte G, byte B) c) => c.R > 170 && c.G > 165 && c.B > 150;

    private static bool IsBackdrop((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) < 70;

    private static int LetterPixels(Screenshot shot) => shot.Count(NewestRow.X, NewestRow.Y, NewestRow.Width, NewestRow.Height, IsLetter);

    /// <summary>The chat window stands in the level: its white field, and a dark lines area with nothing in its newest row yet.</summary>
    private static bool ShowsEmptyChat(Screenshot shot) =>
        MultiplayerMenuDriver.IsField(shot.Mean(FieldCorner.X + 10, FieldCorner.Y + 6, 40, 6))
        && shot.Count(NewestRow.X, NewestRow.Y, NewestRow.Width, NewestRow.Height, IsBackdrop) > NewestRow.Width * NewestRow.Height * 9 / 10;

    private static bool ShowsALine(Screenshot shot) => LetterPixels(shot) > 60;

    /// <summary>Where letters are in the newest row: the same line in the same font lights the same pixels.</summary>
    private static bool[] LetterMask(Screenshot shot)
    {
        var mask = new bool[NewestRow.Width * NewestRow.Height];
        for (var y = 0; y < NewestRow.Height; y++)
        {
            for (var x = 0; x < NewestRow.Width; x++)
                mask[y * NewestRow.Width + x] = IsLetter(shot[NewestRow.X + x, NewestRow.Y + y]);
        }
        return mask;
    }

    [DisplayFact]
    public void A_line_sent_from_the_joined_window_shows_at_the_bottom_of_both_chat_windows()
    {
        using var network = PrivateNetwork.Take(TimeSpan.FromSeconds(60));
        var port = GamePorts.FreePort().ToString(CultureInfo.InvariantCulture);
        using var hostDisplay = new VirtualDisplay();
        using var clientDisplay = new VirtualDisplay();
        using var host = new GameProcess(hostDisplay.Name, network);
        using var client = new GameProcess(clientDisplay.Name, network);

        MultiplayerMenuDriver.Open(host, Multiplayer, 488, port, "Multiplayer", "the multiplayer menu");
        MultiplayerMenuDriver.Open(client, Multiplayer, 488, port, "Multiplayer", "the multiplayer menu");
        host.Click(MultiplayerMenuDriver.Host.X, MultiplayerMenuDriver.Host.Y);
        host.WaitFor(ShowsEmptyChat, Patience, "the hosted level with its chat window");
        MultiplayerMenuDriver.Join(client, ShowsEmptyChat, Patience, "the joined level with its copy of the chat window");

        client.Click(Field.X, Field.Y);
        client.Type("hello moor");
        client.Press("Return");

        var inClient = client.WaitFor(ShowsALine, Patience, "the line in the joined window's chat");
        var inHost = host.WaitFor(ShowsALine, Patience, "the line in the hosting window's chat");
        // Both windows show the one line: its letters fall on the same pixels, give or take the edges of the glyphs.
        var (clientMask, hostMask) = (LetterMask(inClient), LetterMask(inHost));
        var both = clientMask.Zip(hostMask).Count(p => p.First && p.Second);
        var either = clientMask.Zip(hostMask).Count(p => p.First || p.Second);
        Assert.True(both > either * 0.8, $"the newest chat rows differ: {both} of {either} letter pixels shared");
        // "xxxxx: hello moor" is wider than the name alone: letters reach well into the row.
        var rightmost = Enumerable.Range(0, clientMask.Length).Where(i => clientMask[i]).Max(i => i % NewestRow.Width);
        Assert.InRange(rightmost, 100, NewestRow.Width - 1);
        // The field is ready for the next line: empty again, so no dark letters stand in it.
        Assert.True(inClient.Count(FieldCorner.X + 14, FieldCorner.Y + 8, (int)ChatWindowTemplate.MessageField.Size.X - 22, 24, IsBackdrop) < 10,
            "the joined window's chat field still holds text");
        Assert.False(host.HasExited, host.Output);
        Assert.False(client.HasExited, client.Output);
    }
}
