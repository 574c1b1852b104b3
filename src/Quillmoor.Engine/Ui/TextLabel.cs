namespace Quillmoor.Engine;

/// <summary>A line or block of text in its object's <see cref="UiRect"/>; long text wraps, and shrinks if it still does not fit.</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
