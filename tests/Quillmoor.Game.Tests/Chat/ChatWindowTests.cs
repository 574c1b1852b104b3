/*
 * Drives the hosting game's chat window and raw network peers in one process, then compares the
 * lines they hold. Text comes from a peer's Say or from the window's own field; the host puts the
 * sender's name before it, cleans it and relays it. Because relaying takes network steps, the
 * tests pump the network with WaitForLines or RunNetworkUntil before they assert. ChatGame.Window
 * is static, so it is read only after a test has built its ChatGame. Keyboard and mouse tests
 * queue input on the host and then run frames to have it handled.
 */
using System.Text.RegularExpressions;
using Quillmoor.Engine;
using Quillmoor.Net;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Chat;

/// <summary>The chat window with three peers on 127.0.0.1: the hosting game's window and two players as raw endpoints.</summary>
public partial class ChatWindowTests
{
    /// <summary>
    /// The hosting game and the raw peers share one process and so one InstanceId, which is why
    /// this one short id stands for the nameless host and the nameless peer alike.
    /// </summary>
    private static readonly string ShortId = ChatLineStamp.ShortId(NetEndpoint.InstanceId);

    [GeneratedRegex("^[0-9a-f]{5}: ")]
    private static partial Regex NamelessLine();

    /// <summary>
    /// Waits for at least the given count on the window and on every listed peer, so a caller that
    /// must rule out extra lines still has to compare the exact list or count.
    /// </summary>
    private static void WaitForLines(ChatGame game, int count, params ChatPeer[] peers) =>
        game.Menu.RunNetworkUntil(() => ChatGame.Window!.Lines.Count >= count && peers.All(p => p.Lines.Count >= count), $"{count} lines on every peer");

    [Fact]
    public void Lines_reach_every_peer_in_the_order_the_host_relayed_them_each_with_its_senders_own_name()
    {
        using var game = new ChatGame();
        var ann = ChatPeer.Join(game, "Ann");
        var nameless = ChatPeer.Join(game, "");

        // Sent without waiting, so the two players' lines cross on their way to the host.
        for (var i = 0; i < 10; i++)
        {
            ann.Say($"a{i}");
            nameless.Say($"b{i}");
        }
        game.TypeLine("   hello there  ");
        // Ten lines from each of the two peers and one from the hosting player make 21.
        WaitForLines(game, 21, ann, nameless);

        var shown = ChatGame.Window!.Lines;
        Assert.Equal(21, shown.Count);
        // Comparing whole lists checks the order too: however the two peers' lines interleaved at
        // the host, everyone must hold the same sequence.
        Assert.Equal(shown, ann.Lines);
        Assert.Equal(shown, nameless.Lines);
        // Ann claimed to be Mallory; the host knows better.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"Ann: a{i}"), shown.Where(l => l.StartsWith("Ann: ", StringComparison.Ordinal)));
        // The text after the name picks these lines, not the name, so a line stamped with a wrong
        // name is still caught by the next assertion.
        var fromNameless = shown.Where(l => l.Contains(": b", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"{ShortId}: b{i}"), fromNameless);
        Assert.All(fromNameless, l => Assert.Matches(NamelessLine(), l));
        // The hosting player chose no name either; its line is sent trimmed, and its field is ready for the next one.
        Assert.Contains($"{ShortId}: hello there", shown);
        var field = ChatGame.Window.messageInput!;
        Assert.Equal("", field.Text);
        Assert.True(field.IsFocused, "the chat field lost the keyboard after Enter");
    }

    [Fact]
    public void A_blank_line_and_a_window_without_its_network_object_send_nothing_and_keep_the_input()
    {
        using var game = new ChatGame();
        var peer = ChatPeer.Join(game, "Ann");
        var window = ChatGame.Window!;
        var field = window.messageInput!;

        // Spaces and a tab count as blank. The field must keep them, since it is emptied only when
        // a line is really sent.
        field.Text = " \t  ";
        window.SendMessage();
        Assert.Equal(" \t  ", field.Text);

        // This second window is instantiated locally and never gets a network object, so
        // SendMessage has nothing to send through and must leave the typed text alone.
        var unbound = ChatWindowTemplate.Create().Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity).GetComponent<ChatManager>()!;
        unbound.messageInput!.Text = "lost";
        unbound.SendMessage();
        Assert.Equal("lost", unbound.messageInput.Text);
        SceneObject.Destroy(unbound.SceneObject);

        // The Send button sends as Enter does; the first line anyone gets is this one.
        field.Text = "marker";
        var send = window.SceneObject.Transform.Children.Single(c => c.SceneObject.Name == "Send").SceneObject;
        game.Menu.Host.Input.Click(game.CenterOf(send.GetComponent<Button>()!));
        game.Menu.Host.RunFrame();
        WaitForLines(game, 1, peer);
        // Had the blank line or the unbound window sent anything, it would have come before the
        // marker and these one-element lists would differ.
        Assert.Equal([$"{ShortId}: marker"], peer.Lines);
        Assert.Equal([$"{ShortId}: marker"], window.Lines);
        Assert.True(field.IsFocused, "the chat field did not get the keyboard back after Send");
    }

    [Fact]
    public void The_101st_line_reuses_the_oldest_label_at_the_bottom_and_the_newest_is_shown()
    {
        using var game = new ChatGame();
        var peer = ChatPeer.Join(game, "Ann");
        var window = ChatGame.Window!;
        // As fast as a player may: a burst at a time, the network's clock moved on once each is in.
        for (var i = 1; i <= 100; i++)
        {
            peer.Say(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // After each full burst the lines are awaited and the clock moves on by the time in
            // which LineBurst lines are allowed at LinesPerSecond, so the host's rate limit drops
            // none of the hundred.
            if (i % ChatManager.LineBurst == 0)
            {
                WaitForLines(game, i, peer);
                game.PassTime(TimeSpan.FromSeconds(ChatManager.LineBurst / ChatManager.LinesPerSecond));
            }
        }
        WaitForLines(game, 100, peer);
        var firstLabel = window.contentTransform!.Children[0];
        Assert.Equal("Ann: 1", firstLabel.SceneObject.GetComponent<TextLabel>()!.Text);

        peer.Say("101");
        // The count stays at 100 once the oldest line is dropped, so the wait looks at the last
        // line's text instead.
        game.Menu.RunNetworkUntil(() => window.Lines[^1] == "Ann: 101", "the 101st line");
        game.Menu.Host.RunFrame();

        Assert.Equal(Enumerable.Range(2, 100).Select(i => $"Ann: {i}"), window.Lines);
        var children = window.contentTransform.Children;
        Assert.Equal(100, children.Count);
        // The same object that showed "Ann: 1" as the first child must now be the last one,
        // showing "Ann: 101"; a newly made label would fail here.
        Assert.Same(firstLabel, children[^1]);
        Assert.Equal(window.Lines, children.Select(c => c.SceneObject.GetComponent<TextLabel>()!.Text));
        // Scrolled to the bottom: the newest line shows, the oldest are out of view.
        Assert.True(children[^1].SceneObject.ActiveSelf, "the newest line is hidden");
        Assert.False(children[0].SceneObject.ActiveSelf, "the oldest line still shows in a full window");
    }

    [Fact]
    public void The_host_cuts_a_long_text_and_turns_line_breaks_control_characters_and_direction_overrides_into_spaces()
    {
        using var game = new ChatGame();
        var peer = ChatPeer.Join(game, "Ann");
        // The emoji takes two UTF-16 units, the last one that fits and the first one that doesn't.
        // A plain cut would leave half a surrogate pair, so the expected text stops one unit short
        // of the limit.
        var straddling = new string('x', ChatLineStamp.MaxTextLength - 1) + "\U0001F600tail";
        peer.Say(new string('y', 600));
        peer.Say(straddling);
        peer.Say("one\ntwo\r\nthree\tbell\a\u2028end");
        peer.Say("evil \u202egnp.exe\u202c and \u2067isolated\u2069");
        WaitForLines(game, 4, peer);

        // Each replaced character gives one space and runs are not merged: "\r\n" becomes two
        // spaces, and so does the bell followed by U+2028. The space left by the closing U+2069
        // stays at the end.
        string[] expected = [
            "Ann: " + new string('y', ChatLineStamp.MaxTextLength),
            "Ann: " + new string('x', ChatLineStamp.MaxTextLength - 1),
            "Ann: one two  three bell  end",
            "Ann: evil  gnp.exe  and  isolated ",
        ];
        Assert.Equal(expected, peer.Lines);
        Assert.Equal(expected, ChatGame.Window!.Lines);
    }

    /// <summary>
    /// The last row guards the edges of the replaced ranges: U+2029 becomes a space, while U+202F,
    /// U+2065 and U+206A, just outside the direction controls, come through unchanged.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    [InlineData("a\u0000b\u001bc\u007fd\u0085e", "a b c d e")]
    [InlineData("para\u2029graph", "para graph")]
    [InlineData("\u202aa\u202bb\u202cc\u202dd\u202ee\u2066f\u2067g\u2068h\u2069", " a b c d e f g h ")]
    [InlineData("\u2029\u202f\u2065\u206a", " \u202f\u2065\u206a")]
    public void A_relayed_text_keeps_every_printable_character(string sent, string relayed) =>
        Assert.Equal(relayed, ChatLineStamp.CleanText(sent));

    [Fact]
    public void Keys_typed_into_the_chat_field_are_letters_and_a_click_on_the_window_walks_no_one()
    {
        using var game = new ChatGame();
        var host = game.Menu.Host;
        var field = ChatGame.Window!.messageInput!;
        var character = GameManager.gm!.NetworkCharacter!;
        var pause = host.Runtime.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Pause").GetComponent<PausePanel>()!;
        var target = character.Target;

        host.Input.Click(game.CenterOf(ChatGame.Window.contentTransform!.Parent!.SceneObject.GetComponent<Panel>()!));
        host.RunFrames(3);
        // A click that got through the chat panel would have given the character a new walking
        // target within these frames.
        Assert.Equal(target, character.Target);

        host.Input.Click(game.CenterOf(field));
        host.RunFrame();
        // Type delivers the characters and Tap the key presses that the game's shortcuts read.
        // Both are queued for the same frame, so the field must take the text and also keep the
        // keys from the game.
        host.Input.Type("hc1lm");
        foreach (var key in new[] { KeyCode.H, KeyCode.C, KeyCode.Alpha1, KeyCode.L, KeyCode.M })
            host.Input.Tap(key);
        host.RunFrame();
        // The window reads its own keys after the frame, as the desktop program does.
        Assert.False(AudioListener.HandleMuteKey(host.Runtime), "the M typed into the chat field muted the game");
        host.Input.Tap(KeyCode.Escape);
        host.RunFrame();

        Assert.Equal("hc1lm", field.Text);
        Assert.False(field.IsFocused, "Escape did not leave the chat field");
        Assert.False(pause.IsOpen, "the Escape that left the chat field opened the pause panel");
        Assert.Equal(BuildList.NetworkedLevel, game.Menu.ActiveScene);

        // Out of the field the same keys are the game's again.
        host.Input.Tap(KeyCode.M);
        host.Input.Tap(KeyCode.Escape);
        host.RunFrame();
        // The M and Escape keys are repeated without focus to show that the earlier assertions
        // passed because of the field, not because the keys do nothing.
        Assert.True(AudioListener.HandleMuteKey(host.Runtime), "M outside the chat field did not mute");
        Assert.True(pause.IsOpen, "Escape outside the chat field did not pause");
    }
}
