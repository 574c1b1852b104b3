using Quillmoor.Engine;

namespace Quillmoor.Desktop;

/// <summary>One press or release of a mouse button, as the window system told it.</summary>
internal readonly record struct ButtonEvent(MouseButton Button, bool Down);
