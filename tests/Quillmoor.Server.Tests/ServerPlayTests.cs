/*
 * Each test starts a server process on a free port, waits until it hosts, then drives one or more
 * peer games by text commands and waits for their reports to show the expected state. Waiting on
 * reports is what orders the steps, because a command returns before its effect has crossed the
 * network. Servers are stopped by signal and must exit with code 0, and what they print or save on
 * the way out is checked only after that. The last test also reads the metrics over HTTP, through
 * the two helpers at the end.
 */
using Quillmoor.Multiplayer.Tests.Support;
using Quillmoor.Server.Tests.Support;
using Quillmoor.Server.World;
using Quillmoor.Tests.Shared;

namespace Quillmoor.Server.Tests;

/// <summary>
/// The server as a process on 127.0.0.1, joined by whole games in processes of their own over TCP (which binds no
/// fixed client port, so two can join at once).
/// </summary>
public class ServerPlayTests
{
    /// <summary>
    /// Bounds each single wait, not a whole test, so a test with several waits may run longer than
    /// this.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Each case pairs a scene name with the build index the player's report must show, and with
    /// the option that sends the peer through the matching menu. The moor needs no option, as the
    /// multiplayer menu is the peer's default.
    /// </summary>
    [Theory]
    [InlineData("moor", 3, new string[0])]
    [InlineData("cube-world", 5, new[] { "cube" })]
    [InlineData("proximity", 7, new[] { "proximity" })]
    public void A_player_joins_each_scene_and_finds_no_player_of_the_servers_own(string scene, int buildIndex, string[] peerOptions)
    {
        using var folder = new ServerFolder();
        var port = GamePorts.FreePort();
        using var server = new ServerProcess(folder.Path, ServerProcess.Arguments(scene, port, "--transport", "tcp"));
        server.WaitUntilHosting();

        using var peer = new PeerProcess("player", hosting: false, port, tcp: true, peerOptions);
        // Both conditions are needed: the scene shows which world was loaded, and an id is
        // reported only while the peer is connected.
        peer.WaitFor(r => r.Scene == buildIndex && r.Me is not null, Patience, $"the player in the server's {scene}");
        // Only the moor case walks a character; for the other scenes joining is the whole check.
        if (scene == "moor")
        {
            var me = peer.WaitFor(r => r.CharacterOf(r.Me) is not null, Patience, "the player's own character").Me;
            peer.Walk(2.5f, -8);
            // Half a unit of tolerance allows for a character that stops near its target. The
            // matching report is kept, so the search for a character of owner 0, the server, looks
            // at a moment when the player's own is known to be present.
            var walked = peer.WaitFor(r => r.CharacterOf(me) is { } c && c.DistanceTo(2.5f, -8) < 0.5f, Patience, "the character to walk");
            Assert.DoesNotContain(walked.Characters, c => c.Owner == 0);
        }
        Assert.Equal(0, server.Signal("TERM", Patience));
        // Read only after the signal has returned, because the line belongs to the shutdown.
        Assert.Contains("Stopped.", server.Output, StringComparison.Ordinal);
        Assert.Contains("Logs", string.Join(" ", Directory.GetDirectories(Path.Combine(folder.Path, "Quillmoor"))), StringComparison.Ordinal);
    }

    [Fact]
    public void A_late_player_sees_the_first_one_walk_on_the_moor()
    {
        using var folder = new ServerFolder();
        var port = GamePorts.FreePort();
        using var server = new ServerProcess(folder.Path, ServerProcess.Arguments("moor", port, "--transport", "tcp"));
        server.WaitUntilHosting();

        using var first = new PeerProcess("first", hosting: false, port, tcp: true);
        var firstId = first.WaitFor(r => r.CharacterOf(r.Me) is not null, Patience, "the first player's character").Me;
        first.Walk(9, 1);
        // The first player must have arrived before the second starts. Otherwise the late one
        // could learn the position by watching the walk, rather than from the state it is given on
        // joining.
        first.WaitFor(r => r.CharacterOf(firstId) is { } c && c.DistanceTo(9, 1) < 0.5f, Patience, "the first player to arrive");

        using var late = new PeerProcess("late", hosting: false, port, tcp: true);
        var seen = late.WaitFor(r => r.CharacterOf(r.Me) is not null && r.CharacterOf(firstId) is { } c && c.DistanceTo(9, 1) < 0.5f, Patience,
            "the late player to see the first where it stands");
        // One character for each player, and none for the server.
        Assert.Equal(2, seen.Characters.Count);

        // The server stamps each line with its speaker's name and relays it to everyone, the speaker too.
        late.Send("say hola");
        // Only the end of the line is compared, so the test does not depend on the name put before
        // the colon.
        first.WaitFor(r => r.Chat.Any(l => l.EndsWith(": hola", StringComparison.Ordinal)), Patience, "the late player's line at the first");
        late.WaitFor(r => r.Chat.Any(l => l.EndsWith(": hola", StringComparison.Ordinal)), Patience, "the late player's line at itself");
        first.Send("say adiós");
        late.WaitFor(r => r.Chat.Any(l => l.EndsWith(": adiós", StringComparison.Ordinal)), Patience, "the first player's answer");

        // Stopping, the server tells its players it left: their games go back to the start menu.
        Assert.Equal(0, server.Signal("TERM", Patience));
        // Build index 0 is the start menu. Neither peer was told to leave, so only the server's
        // stop can have brought them there.
        first.WaitFor(r => r.Scene == 0, Patience, "the first player back on the start menu");
        late.WaitFor(r => r.Scene == 0, Patience, "the late player back on the start menu");
    }

    [Fact]
    public void A_player_joins_over_udp()
    {
        using var folder = new ServerFolder();
        // Over UDP a joining game binds a fixed client port, so server and peer are both put in a
        // network taken for this test. It is declared before them and therefore disposed after
        // them.
        using var network = PrivateNetwork.Take(Patience);
        var port = GamePorts.FreePort();
        using var server = new ServerProcess(folder.Path, network, ServerProcess.Arguments("moor", port));
        server.WaitUntilHosting();
        using var peer = new PeerProcess("player", hosting: false, port, tcp: false, [], network);
        peer.WaitFor(r => r.Scene == 3 && r.CharacterOf(r.Me) is not null, Patience, "the player's character on the moor over UDP");
        // The peer quits while the server still runs, so that the server has a departure to log
        // before it is stopped.
        Assert.Equal(0, peer.Quit(Patience));
        Assert.Equal(0, server.Signal("TERM", Patience));
        Assert.Contains("disconnected", server.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Cubes_built_reach_a_late_player_survive_a_stop_and_the_metrics_count_them()
    {
        using var folder = new ServerFolder();
        var world = folder.File("world.qmw");
        var port = GamePorts.FreePort();
        var metricsPort = GamePorts.FreePort();
        (float, float, float)[] built = [(1, 1, 1), (2, 1, 1), (2, 2, 1)];
        using (var server = new ServerProcess(folder.Path, ServerProcess.Arguments("cube-world", port, "--transport", "tcp", "--world", world, "--metrics-port", metricsPort.ToString())))
        {
            server.WaitUntilHosting();
            using var builder = new PeerProcess("builder", hosting: false, port, tcp: true, ["cube"]);
            builder.WaitFor(r => r.Scene == 5 && r.Me is not null, Patience, "the builder in the world");
            foreach (var (x, y, z) in built)
                builder.Send($"build {x} {y} {z}");
            // Waiting for the builder's own view to hold three cubes ensures they are all placed
            // before the late player joins.
            builder.WaitFor(r => r.Cubes.Count == built.Length, Patience, "the builder's cubes");

            using var late = new PeerProcess("late", hosting: false, port, tcp: true, ["cube"]);
            var got = late.WaitFor(r => r.Cubes.Count == built.Length, Patience, "the late player to get the world");
            // Both sides are sorted because the order in which cubes are reported is not part of
            // the check.
            Assert.Equal(built.Order(), got.Cubes.Order());

            using var http = new HttpClient { Timeout = Patience };
            var metrics = await http.GetStringAsync($"http://127.0.0.1:{metricsPort}/metrics");
            Assert.Equal(3, Metric(metrics, "quillmoor_world_cubes"));
            Assert.Equal(2, Metric(metrics, "quillmoor_players"));
            Assert.Equal(2, Metric(metrics, "quillmoor_player_joins_total"));
            Assert.Equal(0, Metric(metrics, "quillmoor_player_leaves_total"));
            // A lower bound, since calls other than the three builds may be counted too.
            Assert.True(Metric(metrics, "quillmoor_calls_handled_total") >= built.Length, metrics);
            Assert.True(Metric(metrics, "quillmoor_calls_accepted_total") >= built.Length, metrics);
            // Pings go once a second; the builder is player 1, the late player 2.
            WaitForMetric(http, metricsPort, "quillmoor_player_round_trip_milliseconds{player=\"1\"}", v => v > 0);
            // Still reads the text scraped before the round trip wait, not a newer one.
            Assert.True(Metric(metrics, "quillmoor_bytes_received_total") > 0 && Metric(metrics, "quillmoor_bytes_sent_total") > 0, metrics);
            Assert.True(Metric(metrics, "quillmoor_frame_seconds_count") > 0, metrics);
            Assert.Equal("ok\n", await http.GetStringAsync($"http://127.0.0.1:{metricsPort}/healthz"));
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync($"http://127.0.0.1:{metricsPort}/other")).StatusCode);

            Assert.Equal(0, late.Quit(Patience));
            // The count is polled because the server may notice the departure a little after the
            // peer has exited. The assertions below use the same scrape, in which the late
            // player's labelled series must be gone as well.
            var afterLeave = WaitForMetric(http, metricsPort, "quillmoor_player_leaves_total", v => v == 1);
            Assert.Equal(1, Metric(afterLeave, "quillmoor_players"));
            Assert.DoesNotContain("player=\"2\"", afterLeave, StringComparison.Ordinal);

            Assert.Equal(0, server.Signal("TERM", Patience));
        }
        // The server has exited by now, so the file is in its final state.
        Assert.NotNull(WorldFile.Decode(File.ReadAllBytes(world), out var problem));
        Assert.Null(problem);

        // Same port and same world file, but a new process: the cubes can only come from the file.
        using var restarted = new ServerProcess(folder.Path, ServerProcess.Arguments("cube-world", port, "--transport", "tcp", "--world", world));
        restarted.WaitUntilHosting();
        Assert.Contains("3 cubes", restarted.Output, StringComparison.Ordinal);
        using var returning = new PeerProcess("returning", hosting: false, port, tcp: true, ["cube"]);
        var again = returning.WaitFor(r => r.Cubes.Count == built.Length, Patience, "the restarted server's world");
        Assert.Equal(built.Order(), again.Cubes.Order());
        // An interrupt must end the server as cleanly as the TERM used elsewhere.
        Assert.Equal(0, restarted.Signal("INT", Patience));
    }

    /// <summary>
    /// Scrapes until the metric meets the condition and returns the whole text, so callers can
    /// compare other metrics from the same moment. The name is looked for first because Metric
    /// throws when it finds no such line. The deadline is checked after a scrape, so at least one
    /// is made.
    /// </summary>
    private static string WaitForMetric(HttpClient http, int port, string name, Func<double, bool> condition)
    {
        var end = DateTime.UtcNow + Patience;
        while (true)
        {
            var text = http.GetStringAsync($"http://127.0.0.1:{port}/metrics").GetAwaiter().GetResult();
            if (text.Contains(name + " ", StringComparison.Ordinal) && condition(Metric(text, name)))
                return text;
            if (DateTime.UtcNow > end)
                throw new TimeoutException($"{name} did not come as awaited:\n{text}");
            #pragma warning disable RS0030 // Rest between the scrapes of a wait bounded by its deadline.
            Thread.Sleep(50);
            #pragma warning restore RS0030
        }
    }

    /// <summary>The value of a metric in Prometheus text, its labels written as in the text.</summary>
    internal static double Metric(string text, string name)
    {
        foreach (var line in text.Split('\n'))
        {
            // The space after the name keeps a longer name with the same beginning from matching.
            // For "quillmoor_players 2" the name has 17 characters, so the slice from 18 is "2".
            if (line.StartsWith(name + " ", StringComparison.Ordinal))
                return double.Parse(line[(name.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException($"No metric {name} in:\n{text}");
    }
}
