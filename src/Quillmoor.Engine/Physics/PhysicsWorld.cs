namespace Quillmoor.Engine;

/// <summary>Colliders of the loaded scenes and ray casts against them.</summary>
public sealed class PhysicsWorld
{
}
