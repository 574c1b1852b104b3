/*
 * Forwards navigation queries to the world held by EngineRuntime.Current, so callers need no
 * runtime reference. Each query there first rebakes a stale mesh, so a call that only reads can
 * still cost a full bake.
 */
using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>Queries on the navigation mesh of the running game; see <see cref="NavMeshWorld"/>.</summary>
public static class NavMesh
{
    public static bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners) =>
        EngineRuntime.Current.Navigation.CalculatePath(from, to, corners);

    public static bool SamplePosition(Vector3 point, out Vector3 nearestWalkable, float maxDistance) =>
        EngineRuntime.Current.Navigation.SamplePosition(point, out nearestWalkable, maxDistance);

    public static float SurfaceHeight(Vector3 point) => EngineRuntime.Current.Navigation.SurfaceHeight(point);
}
