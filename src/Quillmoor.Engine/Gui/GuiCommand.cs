namespace Quillmoor.Engine;

/// <summary>One thing an immediate-mode GUI pass asked to draw, in screen pixels, already clipped by <see cref="Clip"/>.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, Rect Clip, string Text, Color Color, bool State, float FontSize);
