namespace Quillmoor.Desktop;

/// <summary>
/// One laid-out line: its text as the NUL-terminated UTF-8 raylib draws, and its width in pixels. A line of
/// colour markup also carries its <see cref="Segments"/>, each drawn in its colour.
/// </summary>
internal readonly record struct TextLine(string Text, byte[] Utf8, float Width, TextSegment[]? Segments = null);
