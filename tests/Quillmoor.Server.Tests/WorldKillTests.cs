using System.Diagnostics;
using Quillmoor.Multiplayer.Tests.Support;
using Quillmoor.Server.Tests.Support;
using Quillmoor.Server.World;
using Quillmoor.Tests.Shared;

namespace Quillmoor.Server.Tests;

/// <summary>
/// A server killed outright while its world keeps changing, at moments spread around its saves, always leaves a whole
/// world behind, which the next server loads and goes on from.
/// </summary>
public class WorldKillTests
{
    // Each chain is a world of its own with its servers killed one after another; the chains run side by side, since
    // every round waits some 3 s for the next save, and together they kill at every moment of the spread.
    private const int Chains = 4;
    private const int RoundsPerChain = 2;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Killed_at_many_moments_around_a_save_the_server_restarts_with_a_whole_world()
    {
        // Each chain ends on its own bounded waits.
        await Task.WhenAll(Enumerable.Range(0, Chains).Select(chain =>
            Task.Factory.StartNew(() => KillAgainAndAgain(chain), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)));
    }

    private static void KillAgainAndAgain(int chain)
    {
        using var folder = new ServerFolder();
        var world = folder.File("world.qmw");
        var port = GamePorts.FreePort();
        var cubesBefore = 0;
        for (var round = 0; round < RoundsPerChain; round++)
        {
            var step = $"chain {chain}, round {round}";
            using var server = new ServerProcess(folder.Path, ServerProcess.Arguments("cube-world", port, "--transport", "tcp", "--world", world));
            // A file a killed server left that is not whole would stop the server here.
            server.WaitUntilHosting();
            using var builder = new PeerProcess("builder", hosting: false, port, tcp: true, ["cube"]);
            var joined = builder.WaitFor(r => r.Scene == 5 && r.Me is not null && r.Cubes.Count >= cubesBefore, Patience, $"{step}: the builder in the loaded world");
            Assert.Equal(cubesBefore, joined.Cubes.Count);
            if (round == 0)
            {
                // Corners far apart make a big box, so a save writes half a megabyte and takes a while.
                builder.Send("build -100 100 -100");
                builder.Send("build 100 100 100");
            }
            // A steady stream of new cubes, so that a save is always due.
            builder.Send($"buildbox -8 {10 + round} -8 7 {10 + round} 7");

            server.WaitForOutput("World saved", Patience);
            var saved = Stopwatch.StartNew();
            // The next save comes some 3 s after this one: kill from just before it to just after, a little later each time.
            var moment = round * Chains + chain;
            var killAt = WorldKeeper.SaveInterval - TimeSpan.FromMilliseconds(40) + TimeSpan.FromMilliseconds(moment * 12);
            SpinWait.SpinUntil(() => saved.Elapsed >= killAt);
            server.Signal("KILL", Patience);

            var contents = WorldFile.Decode(File.ReadAllBytes(world), out var problem);
            Assert.True(contents is not null, $"{step}: {problem}");
            var cubes = CountCubes(contents!);
            Assert.True(cubes >= cubesBefore, $"{step}: the world went back from {cubesBefore} to {cubes} cubes");
            cubesBefore = cubes;
        }
        Assert.True(cubesBefore > 2, $"chain {chain}: no round saved any cubes");

        // The last kill's world too is loaded and served as it was left.
        using var last = new ServerProcess(folder.Path, ServerProcess.Arguments("cube-world", port, "--transport", "tcp", "--world", world));
        last.WaitUntilHosting();
        using var visitor = new PeerProcess("visitor", hosting: false, port, tcp: true, ["cube"]);
        visitor.WaitFor(r => r.Scene == 5 && r.Me is not null && r.Cubes.Count == cubesBefore, Patience, $"chain {chain}: the last world served whole");
    }

    private static int CountCubes(WorldFile.Contents contents) =>
        contents.Map.Sum(b => System.Numerics.BitOperations.PopCount(b));
}
