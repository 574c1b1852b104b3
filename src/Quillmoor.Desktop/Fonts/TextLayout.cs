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

    /// <summary>
    /// Wraps to <paramref name="width"/> at one size, drawing colour markup (<see cref="RichText"/>) as coloured
    /// segments instead of showing its tags. The lines break where the same text without its tags would.
    /// </summary>
    public TextBlock WrappedRich(string text, float width, float size)
    {
        if (!RichText.MayHaveMarkup(text))
            return Wrapped(text, width, size);
        var key = new LayoutKey(text, Quantise(width), 0, Quantise(size), 0, LayoutMode.RichWrap);
        return _cache.TryGetValue(key, out var cached) ? cached : Remember(key, WrapRich(text, width, size));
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
    public void Draw(TextBlock block, float x, float y, float width, TextAlignment alignment, Raylib_cs.Color color) =>
        Draw(block, x, y, width, alignment, color, Engine.Color.White, float.NegativeInfinity, float.PositiveInfinity);

    /// <summary>
    /// Draws a block as <see cref="Draw(TextBlock, float, float, float, TextAlignment, Raylib_cs.Color)"/> does,
    /// coloured segments in their colour times <paramref name="tint"/>, skipping the lines wholly outside
    /// [<paramref name="visibleTop"/>, <paramref name="visibleBottom"/>] (a long log in a small window).
    /// </summary>
    public unsafe void Draw(TextBlock block, float x, float y, float width, TextAlignment alignment, Raylib_cs.Color color, Engine.Color tint, float visibleTop, float visibleBottom)
    {
        var spacing = UiFont.Spacing(block.Size);
        var font = Font.FontFor(block.Size);
        foreach (var line in block.Lines)
        {
            if (y > visibleBottom)
                break;
            if (y + block.LineHeight < visibleTop)
            {
                y += block.LineHeight;
                continue;
            }
            var left = alignment switch
            {
                TextAlignment.Center => x + (width - line.Width) / 2f,
                TextAlignment.Right => x + width - line.Width,
                _ => x,
            };
            if (line.Segments is { } segments)
            {
                foreach (var segment in segments)
                {
                    var segmentColor = segment.Color is { } own ? own.Tint(tint).ToRaylib() : color;
                    // Whole pixels keep bilinear-filtered letters crisp.
                    var at = new Vector2(MathF.Round(left + segment.Offset), MathF.Round(y));
                    fixed (byte* utf8 = segment.Utf8)
                        Raylib.DrawTextEx(font, (sbyte*)utf8, at, block.Size, spacing, segmentColor);
                }
            }
            else
            {
                var position = new Vector2(MathF.Round(left), MathF.Round(y));
                fixed (byte* utf8 = line.Utf8)
                    Raylib.DrawTextEx(font, (sbyte*)utf8, position, block.Size, spacing, color);
            }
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

    /// <summary>
    /// Wraps the text without its tags by the rules of <see cref="Wrap"/>, then cuts each line into segments
    /// where the colour changes. A segment starts where raylib would have drawn its first letter in the whole
    /// line: after the letters before it and one letter gap.
    /// </summary>
    private TextBlock WrapRich(string text, float width, float size)
    {
        var runs = RichText.Parse(text);
        var plainBuilder = new StringBuilder(text.Length);
        var palette = new List<Engine.Color?>();
        var colourOf = new List<int>(text.Length);
        foreach (var run in runs)
        {
            var index = palette.IndexOf(run.Color);
            if (index < 0)
            {
                index = palette.Count;
                palette.Add(run.Color);
            }
            plainBuilder.Append(run.Text);
            for (var i = 0; i < run.Text.Length; i++)
                colourOf.Add(index);
        }
        var plain = plainBuilder.ToString();
        Font.ReportMissingGlyphs(plain);
        var spacing = UiFont.Spacing(size);
        var lines = new List<TextLine>();
        // Each laid-out line is a list of words, as (start, length) in the text without tags.
        var words = new List<(int Start, int Length)>();
        var paragraphStart = 0;
        while (paragraphStart <= plain.Length)
        {
            var paragraphEnd = plain.IndexOf('\n', paragraphStart);
            if (paragraphEnd < 0)
                paragraphEnd = plain.Length;
            words.Clear();
            _builder.Clear();
            var i = paragraphStart;
            while (i < paragraphEnd)
            {
                if (plain[i] == ' ')
                {
                    i++;
                    continue;
                }
                var wordEnd = plain.IndexOf(' ', i, paragraphEnd - i);
                if (wordEnd < 0)
                    wordEnd = paragraphEnd;
                var word = plain.AsSpan(i, wordEnd - i);
                if (_builder.Length > 0 && Measure(_builder + " " + word.ToString(), size) > width)
                {
                    lines.Add(MakeRichLine(plain, words, colourOf, palette, size, spacing));
                    words.Clear();
                    _builder.Clear();
                }
                if (_builder.Length > 0)
                    _builder.Append(' ');
                _builder.Append(word);
                words.Add((i, wordEnd - i));
                i = wordEnd;
            }
            lines.Add(MakeRichLine(plain, words, colourOf, palette, size, spacing));
            paragraphStart = paragraphEnd + 1;
        }
        return new TextBlock(size, [.. lines]);
    }

    private TextLine MakeRichLine(string plain, List<(int Start, int Length)> words, List<int> colourOf, List<Engine.Color?> palette, float size, float spacing)
    {
        var line = new StringBuilder();
        var segments = new List<TextSegment>();
        var segmentStart = 0;
        var segmentColour = -1;
        foreach (var (start, length) in words)
        {
            if (line.Length > 0)
                line.Append(' ');
            for (var k = start; k < start + length; k++)
            {
                // The gap between words takes the colour before it; it draws nothing either way.
                if (colourOf[k] != segmentColour)
                {
                    if (segmentColour >= 0)
                        segments.Add(MakeSegment(line.ToString(segmentStart, line.Length - segmentStart), line.ToString(0, segmentStart), palette[segmentColour], size, spacing));
                    segmentStart = line.Length;
                    segmentColour = colourOf[k];
                }
                line.Append(plain[k]);
            }
        }
        if (segmentColour >= 0)
            segments.Add(MakeSegment(line.ToString(segmentStart, line.Length - segmentStart), line.ToString(0, segmentStart), palette[segmentColour], size, spacing));
        var text = line.ToString();
        var plainLine = MakeLine(text, size);
        return plainLine with { Segments = [.. segments] };
    }

    private TextSegment MakeSegment(string text, string before, Engine.Color? color, float size, float spacing)
    {
        var utf8 = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, utf8);
        var offset = before.Length == 0 ? 0 : Measure(before, size) + spacing;
        return new TextSegment(utf8, offset, color);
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
        RichWrap,
        Tail,
    }

    private readonly record struct LayoutKey(string Text, int Width, int Height, int MaxSize, int MinSize, LayoutMode Mode);
}
