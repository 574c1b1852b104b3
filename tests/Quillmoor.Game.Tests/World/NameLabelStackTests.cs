using Quillmoor.Engine;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.World;

/// <summary>Many characters on one spot (a crowd round a dedicated server's spawn point): their plates stack apart, and the stacking ends.</summary>
public class NameLabelStackTests
{
    [Theory]
    [InlineData(300.37f)]
    [InlineData(417.13f)]
    [InlineData(99.9f)]
    [InlineData(0.1f)]
    public void Sixty_four_plates_wanting_one_place_stack_one_above_the_other(float y)
    {
        var wanted = new Rect(600.3f, y, 120, 26);
        var placed = new List<Rect>();
        for (var i = 0; i < 64; i++)
        {
            var rect = NameLabelStack.Place(wanted, placed);
            Assert.All(placed, other => Assert.False(rect.Intersect(other) is { Width: > 0, Height: > 0 }, $"plate {i} at {rect} covers {other}"));
            placed.Add(rect);
        }
        Assert.Equal(64, placed.Select(r => r.Y).Distinct().Count());
    }
}
