/*
 * The settings first narrow an ordered list of drawing ways, then First tries each in turn with a
 * loader until one gives a result.
 */
namespace Quillmoor.Desktop.Tests.Rendering;

/// <summary>Far scattered cubes are drawn the most frugal way the settings allow and the GL loads, triangles at worst.</summary>
public sealed class WholeCubeWaysTests
{
    /// <summary>
    /// "0" leaves a way in just as null does. Ruling out points also rules out bricks, so only
    /// triangles remain.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Bricks Points Triangles")]
    [InlineData("0", "0", "Bricks Points Triangles")]
    [InlineData(null, "1", "Points Triangles")]
    [InlineData("1", null, "Triangles")]
    [InlineData("1", "1", "Triangles")]
    public void TriesTheWaysTheSettingsLeave(string? noPoints, string? noBricks, string expected) =>
        Assert.Equal(expected, string.Join(' ', WholeCubeWays.InOrder(noPoints, noBricks)));

    [Theory]
    [InlineData("", "Bricks")]
    [InlineData("Bricks", "Points")]
    [InlineData("Bricks Points", "Triangles")]
    public void TakesTheFirstWayThatLoads(string failing, string expected)
    {
        var tried = new List<string>();
        // A null from the loader means the way failed. The recorded attempts must end at the
        // chosen way, proving that later ones are not loaded.
        var chosen = WholeCubeWays.First(WholeCubeWays.InOrder(null, null), way =>
        {
            tried.Add(way.ToString());
            return failing.Split(' ').Contains(way.ToString()) ? null : way.ToString();
        });

        Assert.Equal(expected, chosen);
        Assert.Equal((failing + " " + expected).Trim(), string.Join(' ', tried));
    }
}
