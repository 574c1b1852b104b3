using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// Where a retained widget sits on screen. Sizes and offsets are in reference pixels of a 1280x720
/// screen and scale with the window; the anchor is a point of the parent's rectangle (0,0 top left,
/// 1,1 bottom right) and the pivot the matching point of this rectangle. A widget without a parent
/// rectangle is placed in the whole window, so a stretched root keeps its children on the window's
/// edges and corners at any aspect ratio.
/// </summary>
public sealed class UiRect : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>The smallest text drawn, in screen pixels: a small window shrinks the layout, not the text below this.</summary>
    public const float MinimumTextPixels = 14f;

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

    /// <summary>
    /// The pixel size of text of <paramref name="fontSize"/> reference pixels on this screen: scaled with the layout,
    /// but never below <see cref="MinimumTextPixels"/> (nor above the size it was given, for text smaller than that).
    /// </summary>
    public static float TextPixelsFor(float fontSize, int screenWidth, int screenHeight) =>
        MathF.Max(fontSize * ScaleFor(screenWidth, screenHeight), MathF.Min(fontSize, MinimumTextPixels));

    /// <summary>The font size in reference pixels that text of <paramref name="fontSize"/> takes on this screen, for laying out rows.</summary>
    public static float ReferenceTextSizeFor(float fontSize, int screenWidth, int screenHeight)
    {
        var scale = ScaleFor(screenWidth, screenHeight);
        return scale > 0 ? TextPixelsFor(fontSize, screenWidth, screenHeight) / scale : fontSize;
    }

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
