namespace Quillmoor.Desktop;

/// <summary>
/// A stretch of a laid-out line drawn in its own colour, <paramref name="Offset"/> pixels from the line's left;
/// a null colour is the text's own.
/// </summary>
internal readonly record struct TextSegment(byte[] Utf8, float Offset, Engine.Color? Color);
