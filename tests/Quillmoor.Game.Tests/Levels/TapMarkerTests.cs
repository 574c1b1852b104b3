/*
 * Checks that the tap marker follows the manager's decision: a tap the manager takes shows the
 * ring just above the driver's target, and a tap made with the manager disabled changes neither
 * target nor ring.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Levels;

public class TapMarkerTests
{
    [Fact]
    public void The_ring_shows_where_the_manager_sent_the_character_and_nothing_for_a_tap_the_manager_did_not_take()
    {
        using var level = new OfflineLevel(4, 0);
        var ring = SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "TapMarker").GetComponent<TapMarker>()!.marker!;

        level.TapWorld(new Vector3(8, 0, 4));
        Assert.True(ring.ActiveSelf);
        Assert.Equal(level.Driver.target + new Vector3(0, 0.03f, 0), ring.Transform.Position);
        // The fade has to finish first, or a ring left over from this tap would fail the last
        // assertion.
        level.Host.RunUntil(() => !ring.ActiveSelf, 120, "the ring to fade");

        // A manager at rest, as while paused, takes no tap: the ring must not answer one either.
        level.Game.Enabled = false;
        var target = level.Driver.target;
        level.TapWorld(new Vector3(6, 0, 2));
        Assert.Equal(target, level.Driver.target);
        Assert.False(ring.ActiveSelf);
    }
}
