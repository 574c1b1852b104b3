namespace Quillmoor.Engine;

/// <summary>Sunlight along the object's forward axis, plus an ambient share so shaded sides stay readable.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public float Ambient { get; set; } = 0.35f;
}
