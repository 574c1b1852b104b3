namespace Quillmoor.Engine;

/// <summary>A stretch of text drawn in one colour; a null colour is the widget's own text colour.</summary>
public readonly record struct RichTextRun(string Text, Color? Color);
