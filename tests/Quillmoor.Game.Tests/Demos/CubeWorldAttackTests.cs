using System.Numerics;
using Quillmoor.Net;

namespace Quillmoor.Game.Tests.Demos;

/// <summary>
/// One player attacks the hosting game's cube world while an honest one plays beside it; the players' rates run
/// on the simulated network's clock, which the test steps. Afterwards the world holds what the limits let through, the
/// attacker's refusals are counted and logged a line per few seconds, and the honest player still builds.
/// </summary>
public class CubeWorldAttackTests
{
    private static readonly Vector3 HonestCell = new(1, 2, 1);

    /// <summary>Distinct cells just above the floor, two layers of 50 x 50.</summary>
    private static Vector3 Cell(int i) => new((i % 50) - 25, 1 + (i / 2500), ((i / 50) % 50) - 25);

    public static TheoryData<string, int, int, int, int, int> Attacks => new()
    {
        // attack, its size in calls; then cubes built, calls relayed to the honest player, calls refused, lines logged
        { "a client's map of 2 MiB with every bit set", 2, 0, 0, 2, 1 },
        { "placings at once", 5000, CubeBrakkGame.BuildBurst, CubeBrakkGame.BuildBurst, 5000 - CubeBrakkGame.BuildBurst, 1 },
        // A line at the start and one five seconds on, with the count of the first five seconds between them.
        { "placings over 10 stepped seconds", 5000, 460, 460, 4540, 3 },
        { "removals at once", 5000, 0, CubeBrakkGame.BuildBurst, 5000 - CubeBrakkGame.BuildBurst, 1 },
        { "a far cube at (8,000,000, 1, 0)", 1, 0, 0, 1, 1 },
        { "placings past the world's total, lowered to 40", 60, 40, 40, 20, 1 },
        // Judged before any is placed, all pass the host's look; every peer then places no more than the total.
        { "placings in flight past the world's total, lowered to 40", 60, 40, 60, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void An_attack_gets_no_further_than_the_limits_and_the_honest_player_still_builds(string attack, int size, int built, int relayed, int refused, int lines)
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        var mallory = new CubeWorldPeer(game, "Mallory");
        var honest = new CubeWorldPeer(game, "Honest");
        // The host sends a joiner its map from the next fixed step on, and it travels meanwhile: it is in before counting.
        game.RunNetworkUntil(() => !honest.Maps.IsEmpty, "the honest player's own map");
        var markers = 0;
        void AfterAMarker()
        {
            // Calls arrive in the order one sender made them: once the marker is in, the host has judged the rest.
            Assert.True(mallory.GameObject!.SendRpc(CubeBrakkGame.RPC_TEST_ME, Receivers.All, "marker"));
            markers++;
            // No frame runs meanwhile, so the host's world places nothing while the calls are judged.
            game.RunNetworkUntil(() => honest.TestMes.Count(m => m.Sender == mallory.Endpoint.MyNetworkId) == markers, $"{attack}: marker {markers}");
        }

        switch (attack)
        {
            case "a client's map of 2 MiB with every bit set":
                var everything = Enumerable.Repeat((byte)0xff, CubeBrakkGame.MaxByteArrayLength).ToArray();
                for (var i = 0; i < size; i++)
                    Assert.True(mallory.GameObject!.SendRpc(CubeBrakkGame.RPC_INITIALIZE_MAP, Receivers.All, Vector3.Zero, new Vector3(255, 255, 255), everything));
                break;
            case "placings at once":
                for (var i = 0; i < size; i++)
                    mallory.SendCreate(0, Cell(i));
                break;
            case "placings over 10 stepped seconds":
                var start = game.Network.Clock.NowMilliseconds;
                for (var second = 0; second < 10; second++)
                {
                    // Each flood starts a second after the one before, however long the last took to judge.
                    game.RunNetworkTo(start + (second * 1000));
                    for (var i = 0; i < size / 10; i++)
                        mallory.SendCreate(0, Cell((second * (size / 10)) + i));
                    AfterAMarker();
                }
                break;
            case "removals at once":
                for (var i = 0; i < size; i++)
                    mallory.SendDestroy(Cell(i));
                break;
            case "a far cube at (8,000,000, 1, 0)":
                mallory.SendCreate(0, new Vector3(8_000_000, 1, 0));
                break;
            case "placings in flight past the world's total, lowered to 40":
                cubes.CubeLimit = 40;
                for (var i = 0; i < size; i++)
                    mallory.SendCreate(0, Cell(i));
                break;
            case "placings past the world's total, lowered to 40":
                cubes.CubeLimit = 40;
                for (var i = 0; i < 40; i++)
                    mallory.SendCreate(0, Cell(i));
                game.RunNetworkUntil(() => cubes.CubesByPosition().Count == 40, "the world to fill");
                for (var i = 40; i < size; i++)
                    mallory.SendCreate(0, Cell(i));
                break;
        }
        AfterAMarker();
        game.RunNetworkUntil(() => cubes.CubesByPosition().Count == built, $"{attack}: {built} cubes built");
        game.Settle();

        Assert.Equal(built, cubes.CubesByPosition().Count);
        Assert.Equal(built, CubeWorldHostGame.CubesInScene());
        Assert.Equal(relayed, honest.Creates.Count + honest.Destroys.Count + honest.Maps.Count - 1);
        Assert.Equal(refused, game.Server.FindPlayer(mallory.Endpoint.MyNetworkId)!.RefusedCalls);
        var refusals = game.Log.Lines.Select(l => l.Text).Where(l => l.Contains("Mallory", StringComparison.Ordinal) && !l.EndsWith(" joined.", StringComparison.Ordinal)).ToList();
        Assert.True(lines == refusals.Count, $"{attack}: {lines} lines expected, logged: {string.Join(" | ", refusals)}");
        Assert.True(mallory.Endpoint.IsConnected, $"{attack}: refused, not dropped");

        // The honest player removes one of the attacker's cubes, which frees room even in a full world, and builds.
        honest.SendDestroy(Cell(0));
        game.RunNetworkUntil(() => !honest.Destroys.IsEmpty && !cubes.CubesByPosition().ContainsKey(Cell(0)), "the honest player's removal");
        game.Settle();
        honest.SendCreate(0, HonestCell);
        game.RunNetworkUntil(() => cubes.CubesByPosition().ContainsKey(HonestCell) && honest.Creates.Any(c => c.Position == HonestCell), "the honest player's cube");
        Assert.Equal(0, game.Server.FindPlayer(honest.Endpoint.MyNetworkId)!.RefusedCalls);
    }
}
