using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// Where a retained widget sits on screen. Sizes and offsets are in reference pixels of a 1280x720
/// screen and scale with the window; the anchor is a point of the parent's rectangle (0,0 top left,
/// 1,1 bottom right) and the pivot the matching point of this rectangle.
/// </summary>
public sealed class UiRect : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(100, 30);

    /// <summary>Fill the parent's rectangle, less <see cref="Padding"/> on every side, ignoring size and anchor.</summary>
    public bool Stretch { get; set; }

    public float Padding { get; set; }

    /// <summary>How much reference pixels grow on the current screen: the smaller of the two axis ratios.</summary>
    public static float ScaleFor(int screenWidth, int screenHeight) =>
        MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);

    public Rect ScreenRect => ComputeScreenRect(Screen.Width, Screen.Height);

    public Rect ComputeScreenRect(int screenWidth, int screenHeight)
    {
        var parentRect = FindParentRect()?.ComputeScreenRect(screenWidth, screenHeight) ?? new Rect(0, 0, screenWidth, screenHeight);
        var scale = ScaleFor(screenWidth, screenHeight);
        if (Stretch)
        {
            var pad = Padding * scale;
            return new Rect(parentRect.X + pad, parentRect.Y + pad, MathF.Max(0, parentRect.Width - 2 * pad), MathF.Max(0, parentRect.Height - 2 * pad));
        }
        var width = Size.X * scale;
        var height = Size.Y * scale;
        var x = parentRect.X + Anchor.X * parentRect.Width + Position.X * scale - Pivot.X * width;
        var y = parentRect.Y + Anchor.Y * parentRect.Height + Position.Y * scale - Pivot.Y * height;
        return new Rect(x, y, width, height);
    }

    private UiRect? FindParentRect()
    {
        for (var parent = Transform.Parent; parent is not null; parent = parent.Parent)
        {
            var rect = parent.SceneObject.GetComponent<UiRect>();
            if (rect is not null)
                return rect;
        }
        return null;
    }
}
