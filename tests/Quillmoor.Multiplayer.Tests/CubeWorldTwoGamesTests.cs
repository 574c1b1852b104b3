using Quillmoor.Multiplayer.Tests.Support;
using Quillmoor.Tests.Shared;

namespace Quillmoor.Multiplayer.Tests;

/// <summary>
/// Two whole games in two processes on 127.0.0.1 in the cube world: the host builds a few hundred cubes and removes
/// some, then a late joiner comes in through the cube world's menu and ends with exactly the host's cubes.
/// </summary>
public class CubeWorldTwoGamesTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private static readonly string[] CubeWorld = ["cube"];

    // The cube world's place in the build list.
    private const int CubeWorldScene = 5;

    [Fact]
    public void A_late_joiner_gets_exactly_the_hosts_cubes()
    {
        using var network = PrivateNetwork.Take(TimeSpan.FromSeconds(60));
        // Port 0: the host takes a free port and reports it.
        using var host = new PeerProcess("the host", hosting: true, 0, tcp: false, CubeWorld, network);
        var hosting = host.WaitFor(r => r.Scene == CubeWorldScene && r.Port is > 0, Patience, "the host in the cube world");

        // 9 x 4 x 9 cubes above the floor, two of them taken away again.
        host.Send("buildbox -4 1 -4 4 4 4");
        host.WaitFor(r => r.Cubes.Count == 324, Patience, "the host's cubes");
        host.Send("remove 0 2 0");
        host.Send("remove 4 4 4");
        var built = host.WaitFor(r => r.Cubes.Count == 322, Patience, "two cubes to go");

        using var client = Join(hosting.Port!.Value, network);
        var expected = built.Cubes.Order().ToList();
        var joined = client.WaitFor(r => r.Scene == CubeWorldScene && r.Cubes.Count >= expected.Count, Patience, "the joiner to build the world from the map");
        Assert.Equal(expected, joined.Cubes.Order());
        // A cube placed afterwards reaches both as an ordinary call, and nothing else has come meanwhile.
        host.Send("build 0 6 0");
        List<(float X, float Y, float Z)> after = [.. expected, (0f, 6f, 0f)];
        after.Sort();
        Assert.Equal(after, client.WaitFor(r => r.Cubes.Contains((0f, 6f, 0f)), Patience, "the later cube on the joiner").Cubes.Order());
        Assert.Equal(after, host.WaitFor(r => r.Cubes.Contains((0f, 6f, 0f)), Patience, "the later cube on the host").Cubes.Order());

        Assert.Equal(0, client.Quit(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, host.Quit(TimeSpan.FromSeconds(10)));
    }

    /// <summary>Starts the joining game; joins again if something outside took the client's fixed port meanwhile.</summary>
    private static PeerProcess Join(int port, PrivateNetwork network)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            var client = new PeerProcess("the joiner", hosting: false, port, tcp: false, CubeWorld, network);
            try
            {
                var report = client.WaitFor(r => r.Me is not null || client.Log.Contains(ClientPortLock.BindFailureLog, StringComparison.Ordinal),
                    deadline - DateTime.UtcNow, "the host to welcome the joiner");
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
