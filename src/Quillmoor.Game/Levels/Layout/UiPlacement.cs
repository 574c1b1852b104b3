using System.Numerics;

namespace Quillmoor.Scripts;

/// <summary>Where a widget sits in its parent, in 1280x720 reference pixels, with its pivot on its anchor.</summary>
public readonly record struct UiPlacement(Vector2 Anchor, Vector2 Position, Vector2 Size)
{
    /// <summary>The widget's top-left corner inside a parent whose top-left corner and size are given.</summary>
    public Vector2 TopLeftIn(Vector2 parentTopLeft, Vector2 parentSize) =>
        parentTopLeft + Anchor * parentSize + Position - Anchor * Size;
}
