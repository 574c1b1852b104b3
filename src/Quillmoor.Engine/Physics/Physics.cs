namespace Quillmoor.Engine;

/// <summary>Ray casts against the colliders of the running game.</summary>
public static class Physics
{
    /// <summary>
    /// The nearest collider along <paramref name="ray"/> within <paramref name="maxDistance"/> (a surface exactly at
    /// that distance counts). A ray that starts inside a collider does not hit that collider, as a shot fired from
    /// inside a wall passes out through it; disabled colliders and those on inactive objects are never hit.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        EngineRuntime.Current.Physics.Raycast(ray, out hit, maxDistance);
}
