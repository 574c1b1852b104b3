namespace Quillmoor.Engine;

/// <summary>The navigation mesh of the loaded level and the agents walking on it.</summary>
public sealed class NavMeshWorld
{
    private readonly EngineRuntime _runtime;

    internal NavMeshWorld(EngineRuntime runtime) => _runtime = runtime;

    internal void Step(float deltaTime)
    {
        _ = _runtime;
        _ = deltaTime;
    }
}
