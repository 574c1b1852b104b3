/*
 * Checks how rats and the player keep their health, and what two rats made from one template have
 * in common. Each test creates its own HeadlessHost first and disposes it at the end, so scene
 * objects and log entries are made under a live host. The two health tests apply a list of changes
 * one by one through ChangeHP and compare the final value, because the rat stops at zero where the
 * player does not.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.World;

public class CombatantTests
{
    [Fact]
    public void A_rat_from_the_template_has_its_values_and_its_own_word_list()
    {
        using var host = new HeadlessHost(_ => { });
        var template = RatTemplate.Create();
        var first = template.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<EnemyRat>()!;
        var second = template.Instantiate(Vector3.One, Quaternion.Identity).GetComponent<EnemyRat>()!;

        Assert.Equal(("Rat", 10, 1, 182), (first.Name, first.Health, first.Strength, first.Attacks.Count));
        Assert.Equal(("rasgarse", "tear"), (first.Attacks[0]._spanish, first.Attacks[0]._english));
        Assert.Equal(("ahogarse", "to suffocate, to drown"), (first.Attacks[^1]._spanish, first.Attacks[^1]._english));
        Assert.Equal(first.Attacks.Select(s => s.ToString()), second.Attacks.Select(s => s.ToString()));
        // The line above finds equal texts in both lists; this one compares by reference, so the
        // two rats must not share even one word object.
        Assert.Empty(first.Attacks.Intersect(second.Attacks, ReferenceEqualityComparer.Instance));
    }

    /// <summary>
    /// The floor applies after each change and not to the sum: -11 then 4 goes 10, 0, 4, where the
    /// sum would give 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { -100 }, 0)]
    [InlineData(new[] { -3 }, 7)]
    [InlineData(new[] { -3, 5 }, 12)]
    [InlineData(new[] { -10 }, 0)]
    [InlineData(new[] { -11, 4 }, 4)]
    public void Enemy_health_is_floored_at_zero_and_unbounded_above(int[] changes, int expected)
    {
        using var host = new HeadlessHost(_ => { });
        var rat = new SceneObject("Rat").AddComponent<EnemyRat>();
        foreach (var change in changes)
            rat.ChangeHP(change);
        Assert.Equal(expected, rat.Health);
    }

    /// <summary>
    /// Reaching exactly 0 already logs a line. With -150 then 10 the health goes 100, -50, -40, and
    /// both changes log, which makes 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { -99 }, 1, 0)]
    [InlineData(new[] { -100 }, 0, 1)]
    [InlineData(new[] { -150 }, -50, 1)]
    [InlineData(new[] { -150, 10 }, -40, 2)]
    public void Player_health_goes_below_zero_and_each_such_change_is_logged(int[] changes, int expected, int logLines)
    {
        using var host = new HeadlessHost(scene => new SceneObject("Player").AddComponent<PlayerBehaviour>());
        var player = SceneObject.FindWithTag("Untagged")!.GetComponent<PlayerBehaviour>()!;
        // Health is 0 until the first frame has run, so the changes below must come after RunFrame
        // to start from 100.
        Assert.Equal(0, player.Health);
        host.RunFrame();
        Assert.Equal(100, player.Health);

        foreach (var change in changes)
            player.ChangeHP(change);

        Assert.Equal(expected, player.Health);
        Assert.Equal(logLines, Log.Entries.Count(e => e.Message == "Player HP is below zero, something should happen!"));
    }
}
