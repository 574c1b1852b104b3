using Quillmoor.Multiplayer.Tests.Support;
using Quillmoor.Tests.Shared;

namespace Quillmoor.Multiplayer.Tests;

/// <summary>
/// Two whole games in two processes on 127.0.0.1, one hosting and one joining through the multiplayer
/// menu: each sees both characters, each sees the other walk where its owner sent it, and a player
/// who quits leaves no character behind on the host.
/// </summary>
public class TwoGamesTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // The networked level's place in the build list, and the host's network id.
    private const int NetworkedLevel = 3;
    private const uint HostId = 0;

    // Open ground east and south of the start area, clear of the wall, the rocks and the trees.
    private const float ClientGoalX = 9f, ClientGoalZ = 1f;
    private const float HostGoalX = 2.5f, HostGoalZ = -8f;
    private const float Near = 0.5f;

    [Fact]
    public void Over_udp_two_games_see_each_other_walk_and_a_quitting_player_leaves() =>
        PlayTogether(tcp: false);

    [TcpGamePortFact]
    public void Over_tcp_two_games_see_each_other_walk_and_a_quitting_player_leaves() =>
        PlayTogether(tcp: true);

    private static void PlayTogether(bool tcp)
    {
        using var network = PrivateNetwork.Take(TimeSpan.FromSeconds(60));
        var port = tcp ? TcpGamePortFactAttribute.TcpHostPort : GamePorts.FreePort();

        using var host = new PeerProcess("the host", hosting: true, port, tcp, [], network);
        host.WaitFor(r => r.Scene == NetworkedLevel && r.Me == HostId && r.CharacterOf(HostId) is not null, Patience, "the level with the host's character");

        using var client = Join(port, tcp, network);
        var joined = client.WaitFor(r => r.Scene == NetworkedLevel && r.Me is > HostId && r.Characters.Count == 2 && r.CharacterOf(r.Me) is not null && r.CharacterOf(HostId) is not null,
            Patience, "the level with both characters");
        var clientId = joined.Me!.Value;
        host.WaitFor(r => r.Characters.Count == 2 && r.CharacterOf(clientId) is not null, Patience, "the client's character");

        client.Walk(ClientGoalX, ClientGoalZ);
        host.WaitFor(r => r.CharacterOf(clientId)?.DistanceTo(ClientGoalX, ClientGoalZ) <= Near, Patience, "the client's character to walk to its goal");
        client.WaitFor(r => r.CharacterOf(clientId)?.DistanceTo(ClientGoalX, ClientGoalZ) <= Near, Patience, "its own character to walk to its goal");

        host.Walk(HostGoalX, HostGoalZ);
        client.WaitFor(r => r.CharacterOf(HostId)?.DistanceTo(HostGoalX, HostGoalZ) <= Near, Patience, "the host's character to walk to its goal");
        host.WaitFor(r => r.CharacterOf(HostId)?.DistanceTo(HostGoalX, HostGoalZ) <= Near, Patience, "its own character to walk to its goal");

        Assert.Equal(0, client.Quit(TimeSpan.FromSeconds(10)));
        var left = host.WaitFor(r => r.Characters.Count == 1, Patience, "the client's character to go");
        Assert.NotNull(left.CharacterOf(HostId));
        Assert.Equal(0, host.Quit(TimeSpan.FromSeconds(10)));
    }

    /// <summary>Starts the joining game; joins again if something outside took the client's fixed port meanwhile.</summary>
    private static PeerProcess Join(int port, bool tcp, PrivateNetwork network)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            var client = new PeerProcess("the client", hosting: false, port, tcp, [], network);
            try
            {
                var report = client.WaitFor(r => r.Me is not null || client.Log.Contains(ClientPortLock.BindFailureLog, StringComparison.Ordinal),
                    deadline - DateTime.UtcNow, "the host to welcome the client");
                if (report.Me is not null)
                    return client;
            }
            catch
            {
                client.Dispose();
                throw;
            }
            client.Dispose();
            ClientPortLock.WaitUntilFree(deadline - DateTime.UtcNow);
        }
    }
}
