using System.Globalization;

namespace Quillmoor.Engine;

/// <summary>
/// Colour markup in GUI texts: <c>&lt;color=name&gt;…&lt;/color&gt;</c>, with a colour name or <c>#rrggbb</c> /
/// <c>#rrggbbaa</c>, nested. Only a tag with its partner counts: an unknown colour, a tag that is not closed
/// or a close without an open stays in the text as typed, so a stray bracket in a message cannot recolour
/// or hide what follows it.
/// </summary>
public static class RichText
{
    private const string CloseTag = "</color>";
    private const string OpenPrefix = "<color=";

    private static readonly Dictionary<string, Color> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new Color(0, 255, 255),
        ["black"] = new Color(0, 0, 0),
        ["blue"] = new Color(0, 0, 255),
        ["brown"] = new Color(165, 42, 42),
        ["cyan"] = new Color(0, 255, 255),
        ["darkblue"] = new Color(0, 0, 160),
        ["fuchsia"] = new Color(255, 0, 255),
        ["green"] = new Color(0, 128, 0),
        ["grey"] = new Color(128, 128, 128),
        ["gray"] = new Color(128, 128, 128),
        ["lightblue"] = new Color(173, 216, 230),
        ["lime"] = new Color(0, 255, 0),
        ["magenta"] = new Color(255, 0, 255),
        ["maroon"] = new Color(128, 0, 0),
        ["navy"] = new Color(0, 0, 128),
        ["olive"] = new Color(128, 128, 0),
        ["orange"] = new Color(255, 165, 0),
        ["purple"] = new Color(128, 0, 128),
        ["red"] = new Color(255, 0, 0),
        ["silver"] = new Color(192, 192, 192),
        ["teal"] = new Color(0, 128, 128),
        ["white"] = new Color(255, 255, 255),
        ["yellow"] = new Color(255, 255, 0),
    };

    /// <summary>Whether the text has anything that looks like a tag; the rest need no parsing.</summary>
    public static bool MayHaveMarkup(string text) => text.Contains('<');

    /// <summary>The text split into runs of one colour, tags removed; adjacent runs differ in colour and none is empty.</summary>
    public static IReadOnlyList<RichTextRun> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var tags = MatchedTags(text);
        var runs = new List<RichTextRun>();
        if (tags.Count == 0)
        {
            if (text.Length > 0)
                runs.Add(new RichTextRun(text, null));
            return runs;
        }
        var colours = new Stack<Color>();
        var start = 0;
        foreach (var tag in tags)
        {
            AddRun(runs, text[start..tag.Start], colours.Count > 0 ? colours.Peek() : null);
            if (tag.Color is { } colour)
                colours.Push(colour);
            else
                colours.Pop();
            start = tag.Start + tag.Length;
        }
        AddRun(runs, text[start..], colours.Count > 0 ? colours.Peek() : null);
        return runs;
    }

    /// <summary>The text as it shows: the tags that take effect removed.</summary>
    public static string Strip(string text) => string.Concat(Parse(text).Select(r => r.Text));

    /// <summary>A colour name from the table or <c>#rrggbb</c> / <c>#rrggbbaa</c>.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
                return false;
            if (hex.Length == 6)
                bits = (bits << 8) | 0xFF;
            color = new Color((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
            return true;
        }
        return s_named.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(value, out color);
    }

    private static void AddRun(List<RichTextRun> runs, string text, Color? color)
    {
        if (text.Length == 0)
            return;
        if (runs.Count > 0 && runs[^1].Color == color)
            runs[^1] = runs[^1] with { Text = runs[^1].Text + text };
        else
            runs.Add(new RichTextRun(text, color));
    }

    /// <summary>The tags that have a partner, in text order; an open tag carries its colour, a close none.</summary>
    private static List<Tag> MatchedTags(string text)
    {
        var found = new List<Tag>();
        var open = new Stack<int>();
        var matched = new List<bool>();
        for (var i = text.IndexOf('<'); i >= 0 && i < text.Length; i = text.IndexOf('<', i + 1))
        {
            var rest = text.AsSpan(i);
            if (rest.StartsWith(CloseTag, StringComparison.OrdinalIgnoreCase))
            {
                found.Add(new Tag(i, CloseTag.Length, null));
                matched.Add(false);
                if (open.Count > 0)
                {
                    matched[open.Pop()] = true;
                    matched[^1] = true;
                }
                continue;
            }
            if (!rest.StartsWith(OpenPrefix, StringComparison.OrdinalIgnoreCase))
                continue;
            var value = rest[OpenPrefix.Length..];
            var end = value.IndexOfAny('>', '<', '\n');
            if (end < 0 || value[end] != '>')
                continue;
            value = value[..end];
            if (value.Length >= 2 && value[0] == value[^1] && value[0] is '"' or '\'')
                value = value[1..^1];
            if (!TryParseColor(value, out var colour))
                continue;
            found.Add(new Tag(i, OpenPrefix.Length + end + 1, colour));
            matched.Add(false);
            open.Push(found.Count - 1);
        }
        var tags = new List<Tag>(found.Count);
        for (var i = 0; i < found.Count; i++)
        {
            if (matched[i])
                tags.Add(found[i]);
        }
        return tags;
    }

    private readonly record struct Tag(int Start, int Length, Color? Color);
}
