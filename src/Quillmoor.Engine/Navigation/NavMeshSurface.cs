namespace Quillmoor.Engine;

/// <summary>
/// Marks the top of its object's collider (a <see cref="BoxCollider"/> or a <see cref="PlaneCollider"/>) as ground
/// agents walk on. The navigation mesh is rebaked at the next query after it is added, removed, moved or resized.
/// </summary>
public sealed class NavMeshSurface : Component
{
    private NavMeshWorld? _world;

    internal override void Attach(EngineRuntime runtime)
    {
        _world = runtime.Navigation;
        _world.AddSurface(this);
    }

    internal override void Detach(EngineRuntime runtime)
    {
        _world?.RemoveSurface(this);
        _world = null;
    }
}
