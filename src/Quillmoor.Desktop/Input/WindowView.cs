namespace Quillmoor.Desktop;

/// <summary>What the window knows at a poll about where a press lands: focus, a locked pointer, its size.</summary>
internal readonly record struct WindowView(bool Focused, bool PointerLocked, int Width, int Height);
