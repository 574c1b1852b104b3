namespace Quillmoor.Desktop;

/// <summary>Which ways of drawing far scattered cubes to try, in order, and the first that loads.</summary>
internal static class WholeCubeWays
{
    /// <summary>Set to 1 to draw far scattered cubes as triangles even where the GL has points or bricks.</summary>
    public const string NoPointsVariable = "QUILLMOOR_NO_CUBE_POINTS";

    /// <summary>Set to 1 to draw far scattered cubes as points (or triangles) even where the GL has bricks.</summary>
    public const string NoBricksVariable = "QUILLMOOR_NO_CUBE_BRICKS";

    /// <summary>The ways to try, from the two settings' values; triangles always come last.</summary>
    public static IReadOnlyList<WholeCubeWay> InOrder(string? noPoints, string? noBricks) =>
        noPoints == "1" ? [WholeCubeWay.Triangles]
        : noBricks == "1" ? [WholeCubeWay.Points, WholeCubeWay.Triangles]
        : [WholeCubeWay.Bricks, WholeCubeWay.Points, WholeCubeWay.Triangles];

    /// <summary>The first way in <paramref name="order"/> that <paramref name="tryLoad"/> can load; the last must always load.</summary>
    public static T First<T>(IReadOnlyList<WholeCubeWay> order, Func<WholeCubeWay, T?> tryLoad)
        where T : class
    {
        foreach (var way in order)
        {
            if (tryLoad(way) is { } loaded)
                return loaded;
        }
        throw new InvalidOperationException("No way of drawing far cubes loaded.");
    }
}
