/*
 * Walks the character across an offline level at three frame rates and checks after each frame
 * that the camera's parent keeps one offset from it, within a small tolerance. Every run lasts one
 * second of game time.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Game.Tests.Movement;

public class CameraSteadinessTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_rig_keeps_the_same_offset_from_the_walking_character_on_every_drawn_frame(int framesPerSecond)
    {
        using var level = new OfflineLevel(4, 0);
        level.Host.FrameSeconds = 1f / framesPerSecond;
        var rig = Camera.Main!.Transform.Parent!;
        var start = level.Player.Transform.Position;

        level.Driver.target = new Vector3(10, 0, 10);
        for (var frame = 0; frame < framesPerSecond; frame++)
        {
            level.Host.RunFrame();
            var offset = rig.Position - level.Player.Transform.Position;
            Assert.True(Vector3.Distance(new Vector3(0, 10, -15), offset) < 1e-4f, $"frame {frame}: the rig is at {offset} from the character");
        }
        // A character that stood still would pass the offset checks too, so the walk itself has to
        // be proved.
        Assert.True(Vector3.Distance(start, level.Player.Transform.Position) > 2f, "the character did not walk");
    }
}
