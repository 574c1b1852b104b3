using System.Numerics;
using System.Text;
using Quillmoor.Engine;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// Measures, wraps and shrinks text to fit rectangles, and draws the result. Layouts are cached
/// per text, box and size, so a UI that does not change costs a lookup per label each frame.
/// </summary>
internal sealed class TextLayout(UiFont font)
{
    // A screen full of changing texts (a typing field, a timer) must not grow the cache forever.
    private const int MaximumCachedLayouts = 4096;

    private readonly Dictionary<LayoutKey, TextBlock> _cache = [];
    private readonly StringBuilder _builder = new();

    public UiFont Font { get; } = font;

    /// <summary>
    /// Wraps to <paramref name="width"/> at the largest size from <paramref name="maxSize"/> down to
    /// <paramref name="minSize"/> whose lines fit the box; at the smallest size it may overflow.
    /// </summary>
    public TextBlock Fit(string text, float width, float height, float maxSize, float minSize)
    {
        var key = new LayoutKey(text, Quantise(width), Quantise(height), Quantise(maxSize), Quantise(minSize), LayoutMode.Fit);
        if (_cache.TryGetValue(key, out var cached))
            return cached;
        maxSize = MathF.Max(1f, maxSize);
        minSize = Math.Clamp(minSize, 1f, maxSize);
        var step = MathF.Max(0.5f, maxSize / 40f);
        TextBlock block;
        for (var size = maxSize; ; size -= step)
        {
            if (size <= minSize)
            {
                block = Wrap(text, width, minSize);
                break;
            }
            block = Wrap(text, width, size);
            if (block.Height <= height && block.Width <= width)
                break;
        }
        return Remember(key, block);
    }

    /// <summary>Wraps to <paramref name="width"/> at one size.</summary>
    public TextBlock Wrapped(string text, float width, float size)
    {
        var key = new LayoutKey(text, Quantise(width), 0, Quantise(size), 0, LayoutMode.Wrap);
        return _cache.TryGetValue(key, out var cached) ? cached : Remember(key, Wrap(text, width, size));
    }

    /// <summary>One line; when it is wider than <paramref name="width"/>, only its end, as a text field scrolls.</summary>
    public TextBlock Tail(string text, float width, float size)
    {
        var key = new LayoutKey(text, Quantise(width), 0, Quantise(size), 0, LayoutMode.Tail);
        if (_cache.TryGetValue(key, out var cached))
            return cached;
        var start = 0;
        while (start < text.Length && Measure(text.AsSpan(start), size) > width)
            start++;
        return Remember(key, new TextBlock(size, [MakeLine(text[start..], size)]));
    }

    public float Measure(ReadOnlySpan<char> text, float size) =>
        text.Length == 0 ? 0 : Raylib.MeasureTextEx(Font.FontFor(size), text.ToString(), size, UiFont.Spacing(size)).X;

    /// <summary>Draws a block with its first line's top at <paramref name="y"/>, each line aligned in [x, x + width].</summary>
    public unsafe void Draw(TextBlock block, float x, float y, float width, TextAlignment alignment, Raylib_cs.Color color)
    {
        var spacing = UiFont.Spacing(block.Size);
        var font = Font.FontFor(block.Size);
        foreach (var line in block.Lines)
        {
            var left = alignment switch
            {
                TextAlignment.Center => x + (width - line.Width) / 2f,
                TextAlignment.Right => x + width - line.Width,
                _ => x,
            };
            // Whole pixels keep bilinear-filtered letters crisp.
            var position = new Vector2(MathF.Round(left), MathF.Round(y));
            fixed (byte* utf8 = line.Utf8)
                Raylib.DrawTextEx(font, (sbyte*)utf8, position, block.Size, spacing, color);
            y += block.LineHeight;
        }
    }

    /// <summary>Draws a block centred vertically in a rectangle.</summary>
    public void DrawInRect(TextBlock block, Engine.Rect rect, TextAlignment alignment, Raylib_cs.Color color) =>
        Draw(block, rect.X, rect.Y + (rect.Height - block.Height) / 2f, rect.Width, alignment, color);

    private TextBlock Remember(LayoutKey key, TextBlock block)
    {
        if (_cache.Count >= MaximumCachedLayouts)
            _cache.Clear();
        _cache[key] = block;
        return block;
    }

    private TextBlock Wrap(string text, float width, float size)
    {
        Font.ReportMissingGlyphs(text);
        var lines = new List<TextLine>();
        foreach (var paragraph in text.Split('\n'))
        {
            _builder.Clear();
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (_builder.Length == 0)
                {
                    _builder.Append(word);
                    continue;
                }
                var candidate = _builder + " " + word;
                if (Measure(candidate, size) > width)
                {
                    lines.Add(MakeLine(_builder.ToString(), size));
                    _builder.Clear().Append(word);
                }
                else
                {
                    _builder.Append(' ').Append(word);
                }
            }
            lines.Add(MakeLine(_builder.ToString(), size));
        }
        return new TextBlock(size, [.. lines]);
    }

    private TextLine MakeLine(string text, float size)
    {
        var utf8 = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, utf8);
        return new TextLine(text, utf8, Measure(text, size));
    }

    // Sizes differing by less than a tenth of a pixel lay out alike; a resize changes the key.
    private static int Quantise(float value) => (int)MathF.Round(value * 10f);

    private enum LayoutMode
    {
        Fit,
        Wrap,
        Tail,
    }

    private readonly record struct LayoutKey(string Text, int Width, int Height, int MaxSize, int MinSize, LayoutMode Mode);
}
