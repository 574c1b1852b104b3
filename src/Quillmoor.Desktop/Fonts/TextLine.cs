namespace Quillmoor.Desktop;

/// <summary>One laid-out line: its text as the NUL-terminated UTF-8 raylib draws, and its width in pixels.</summary>
internal readonly record struct TextLine(string Text, byte[] Utf8, float Width);
