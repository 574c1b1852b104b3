namespace Quillmoor.Desktop;

/// <summary>
/// What the window knows at a poll about where a press lands: its focus, whether it holds the pointer, whether the
/// pointer has entered it (the pointer's position goes stale once it leaves) and its size.
/// </summary>
internal readonly record struct WindowView(bool Focused, bool PointerLocked, bool PointerEntered, int Width, int Height);
