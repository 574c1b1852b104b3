/*
 * Derives the pixel extent of wrapped text from its font size and measured lines, afresh on each
 * read.
 */
namespace Quillmoor.Desktop;

/// <summary>Text wrapped into lines at one font size.</summary>
internal sealed class TextBlock(float size, TextLine[] lines)
{
    public const float LineGap = 1.15f;

    public float Size { get; } = size;

    public TextLine[] Lines { get; } = lines;

    public float LineHeight => Size * LineGap;

    /// <summary>
    /// The last line adds no gap below it: three lines at size 20 give 2 * 23 + 20 = 66.
    /// </summary>
    public float Height => Lines.Length == 0 ? 0 : (Lines.Length - 1) * LineHeight + Size;

    public float Width
    {
        get
        {
            var width = 0f;
            foreach (var line in Lines)
                width = MathF.Max(width, line.Width);
            return width;
        }
    }
}
