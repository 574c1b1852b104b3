namespace Quillmoor.Engine;

/// <summary>
/// Blocks the navigation mesh under its object's collider: the x-z shadow of the collider, oriented with it
/// (a wall turned 45 degrees blocks a turned strip, not its whole bounding box), widened by the agent radius.
/// Obstacles wholly below the ground or above an agent's height block nothing.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    private NavMeshWorld? _world;

    internal override void Attach(EngineRuntime runtime)
    {
        _world = runtime.Navigation;
        _world.AddObstacle(this);
    }

    internal override void Detach(EngineRuntime runtime)
    {
        _world?.RemoveObstacle(this);
        _world = null;
    }
}
