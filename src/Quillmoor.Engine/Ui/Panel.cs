namespace Quillmoor.Engine;

/// <summary>A filled rectangle behind other widgets; it takes pointer presses so they do not reach the world.</summary>
public sealed class Panel : Component
{
    public Color Background { get; set; } = new(20, 24, 40, 220);

    public Color Border { get; set; } = Color.Clear;

    public bool BlocksPointer { get; set; } = true;
}
