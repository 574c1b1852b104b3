namespace Quillmoor.Engine;

/// <summary>Draws a unit primitive with the object's transform in one flat, lit colour.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Cube;

    public Color Color { get; set; } = Color.White;
}
