using Quillmoor.Scripts;

namespace Quillmoor.EndToEnd.Tests.Support;

/// <summary>Whole-pixel points of the program's 1280x720 window, taken from the layout the scenes are built with.</summary>
public static class ScreenPoints
{
    public static (int X, int Y) Center(params UiPlacement[] path) => Round(ScreenLayout.Center(path));

    public static (int X, int Y) TopLeft(params UiPlacement[] path) => Round(ScreenLayout.TopLeft(path));

    private static (int X, int Y) Round(System.Numerics.Vector2 point) => ((int)MathF.Round(point.X), (int)MathF.Round(point.Y));
}
