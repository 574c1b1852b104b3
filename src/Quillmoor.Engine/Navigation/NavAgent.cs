using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// Walks its object along paths on the navigation mesh. Once per frame, after every component's update, the agent
/// steers towards the next corner, speeding up and slowing down at <see cref="Acceleration"/> and braking so that it
/// stops <see cref="StoppingDistance"/> short of the destination. It never leaves the mesh: a step that would end
/// on a blocked cell slides along the blocked side instead.
/// </summary>
/// <remarks>
/// With <see cref="UpdatePosition"/> off, the agent reads its position from the transform each frame and computes
/// its velocities, but leaves moving the object to the game (for example along <see cref="DesiredVelocity"/>).
/// The mesh is baked for <see cref="NavMeshWorld.AgentRadius"/>; <see cref="Radius"/> is this agent's own size.
/// </remarks>
public sealed class NavAgent : Component
{
    private const float CornerReach = 0.05f;
    private const float ArrivalMargin = 1e-4f;
    private readonly List<Vector3> _corners = [];
    private NavMeshWorld? _world;
    private int _nextCorner;
    private int _pathBakeVersion;
    private Vector3 _requestedDestination;
    private bool _placed;

    public float Speed { get; set; } = 3.5f;

    public float Acceleration { get; set; } = 8f;

    /// <summary>Degrees per second the agent turns towards where it goes; used only with <see cref="UpdateRotation"/>.</summary>
    public float AngularSpeed { get; set; } = 120f;

    public float StoppingDistance { get; set; }

    public float Radius { get; set; } = 0.5f;

    /// <summary>Height of the object's origin above the ground (a character whose origin is at its middle uses 1).</summary>
    public float BaseOffset { get; set; }

    public bool UpdatePosition { get; set; } = true;

    public bool UpdateRotation { get; set; } = true;

    /// <summary>The walkable point the current path ends at (the requested point, moved onto the mesh).</summary>
    public Vector3 Destination { get; private set; }

    public bool HasPath { get; private set; }

    /// <summary>The current path: where it was planned from, each turn, then the destination.</summary>
    public IReadOnlyList<Vector3> PathCorners => _corners;

    public Vector3 Velocity { get; private set; }

    /// <summary>Length in x-z of the rest of the path, from the agent to the destination; 0 without a path.</summary>
    public float RemainingDistance => HasPath ? Remaining(GroundPosition()) : 0f;

    /// <summary>
    /// The velocity the agent wants now: towards the next corner at up to <see cref="Speed"/>, less near the end so
    /// that it can stop within <see cref="StoppingDistance"/>; zero once it is that close.
    /// </summary>
    public Vector3 DesiredVelocity => ComputeDesiredVelocity(GroundPosition());

    /// <summary>
    /// Plans a path to <paramref name="target"/> (moved onto the mesh when it lies off it). Called again with the same
    /// point it does nothing while the mesh is unchanged, so the game may call it every frame. False when no path
    /// could be had (no mesh); a target cut off from the agent gives a path to the nearest reachable point. A target
    /// that is not a finite point is ignored (false), and the agent keeps the path it has.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (_world is null || !float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
            return false;
        _world.EnsureBaked();
        if (HasPath && target == _requestedDestination && _pathBakeVersion == _world.BakeVersion)
            return true;
        return Replan(target);
    }

    /// <summary>Drops the path; the agent slows to a stop.</summary>
    public void ResetPath()
    {
        HasPath = false;
        _corners.Clear();
        _nextCorner = 0;
    }

    /// <summary>Moves the agent at once to the walkable point nearest <paramref name="position"/>, stopped; a path it had is planned again from there.</summary>
    public void Warp(Vector3 position)
    {
        Velocity = Vector3.Zero;
        if (_world is null)
        {
            Transform.Position = position;
            return;
        }
        _world.EnsureBaked();
        var flat = new Vector2(position.X, position.Z);
        if (_world.TryNearest(flat, out var nearest))
            flat = nearest;
        Transform.Position = new Vector3(flat.X, _world.HeightAt(flat, -1) + BaseOffset, flat.Y);
        _placed = true;
        if (HasPath)
            Replan(_requestedDestination);
    }

    // Agents move in the navigation step, not in a hook, but only once they have had their first frame.
    internal override bool NeedsStartedState => true;

    internal override void Attach(EngineRuntime runtime)
    {
        _world = runtime.Navigation;
        _world.AddAgent(this);
    }

    internal override void Detach(EngineRuntime runtime)
    {
        _world?.RemoveAgent(this);
        _world = null;
    }

    internal void Step(float deltaTime)
    {
        if (!IsRunning || IsDestroyed || _world is null || deltaTime <= 0f)
            return;
        var world = _world;
        var position = GroundPosition();
        // Snap onto the mesh before the first step, and again if the mesh was rebaked out from under the agent.
        if (UpdatePosition && (!_placed || !world.IsWalkable(position)) && world.TryNearest(position, out var onMesh))
        {
            position = onMesh;
            _placed = true;
        }
        if (HasPath && _pathBakeVersion != world.BakeVersion)
            Replan(_requestedDestination);

        AdvanceCorners(position);
        var desired = ComputeDesiredVelocity(position);
        Velocity = MoveTowards(Velocity, desired, Acceleration * deltaTime);
        if (HasPath && desired == Vector3.Zero && Remaining(position) <= StoppingDistance)
            Velocity = Vector3.Zero;

        var step = new Vector2(Velocity.X, Velocity.Z) * deltaTime;
        var target = position + step;
        if (HasPath && step != Vector2.Zero)
        {
            // Land exactly at the stopping point rather than overshoot it.
            var travel = Remaining(position) - StoppingDistance;
            if (step.Length() >= travel)
            {
                var corner = Flat(_corners[_nextCorner]);
                var toCorner = Vector2.Distance(position, corner);
                var along = MathF.Min(toCorner, travel + ArrivalMargin);
                target = along >= toCorner ? corner : position + (corner - position) / toCorner * along;
                Velocity = Vector3.Zero;
            }
        }
        var moved = StayOnMesh(world, position, target);
        if (moved != target && deltaTime > 0f)
            Velocity = new Vector3((moved.X - position.X) / deltaTime, 0f, (moved.Y - position.Y) / deltaTime);

        if (UpdatePosition)
        {
            var placed = new Vector3(moved.X, world.HeightAt(moved, -1) + BaseOffset, moved.Y);
            if (placed != Transform.Position)
                Transform.Position = placed;
        }
        if (UpdateRotation)
            TurnTowardsVelocity(deltaTime);
    }

    private bool Replan(Vector3 target)
    {
        var world = _world!;
        _requestedDestination = target;
        _pathBakeVersion = world.BakeVersion;
        var position = GroundPosition();
        if (!world.CalculatePath(new Vector3(position.X, 0f, position.Y), target, _corners, out _) || _corners.Count == 0)
        {
            ResetPath();
            return false;
        }
        HasPath = true;
        _nextCorner = Math.Min(1, _corners.Count - 1);
        Destination = _corners[^1];
        return true;
    }

    /// <summary>Moves on to the corner after next once it is reached, or once it is in plain sight.</summary>
    private void AdvanceCorners(Vector2 position)
    {
        if (!HasPath)
            return;
        while (_nextCorner < _corners.Count - 1)
        {
            var corner = Flat(_corners[_nextCorner]);
            if (Vector2.Distance(position, corner) > CornerReach && !_world!.LineOfSight(position, Flat(_corners[_nextCorner + 1])))
                break;
            _nextCorner++;
        }
    }

    private float Remaining(Vector2 position)
    {
        if (!HasPath)
            return 0f;
        var total = Vector2.Distance(position, Flat(_corners[_nextCorner]));
        for (var i = _nextCorner; i < _corners.Count - 1; i++)
            total += Vector2.Distance(Flat(_corners[i]), Flat(_corners[i + 1]));
        return total;
    }

    private Vector3 ComputeDesiredVelocity(Vector2 position)
    {
        if (!HasPath)
            return Vector3.Zero;
        var remaining = Remaining(position);
        if (remaining <= StoppingDistance)
            return Vector3.Zero;
        var index = _nextCorner;
        var toCorner = Flat(_corners[index]) - position;
        while (toCorner.LengthSquared() < 1e-10f && index < _corners.Count - 1)
            toCorner = Flat(_corners[++index]) - position;
        if (toCorner.LengthSquared() < 1e-10f)
            return Vector3.Zero;
        // The fastest speed from which a stop at the stopping distance is still possible at this deceleration.
        var speed = MathF.Min(Speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 1e-3f) * (remaining - StoppingDistance)));
        var direction = Vector2.Normalize(toCorner) * speed;
        return new Vector3(direction.X, 0f, direction.Y);
    }

    /// <summary>The whole step if it ends on the mesh, else its x or z part alone, else no move.</summary>
    private static Vector2 StayOnMesh(NavMeshWorld world, Vector2 from, Vector2 to)
    {
        if (world.IsWalkable(to) || !world.IsWalkable(from))
            return to;
        var alongX = new Vector2(to.X, from.Y);
        if (world.IsWalkable(alongX))
            return alongX;
        var alongZ = new Vector2(from.X, to.Y);
        return world.IsWalkable(alongZ) ? alongZ : from;
    }

    private void TurnTowardsVelocity(float deltaTime)
    {
        var flat = new Vector3(Velocity.X, 0f, Velocity.Z);
        if (flat.LengthSquared() < 1e-4f)
            return;
        var current = Transform.Rotation;
        var wanted = MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(current, wanted)));
        var angle = 2f * MathF.Acos(dot);
        var maxTurn = AngularSpeed * MathUtil.Deg2Rad * deltaTime;
        var turned = angle <= maxTurn || angle < 1e-5f ? wanted : Quaternion.Slerp(current, wanted, maxTurn / angle);
        if (turned != current)
            Transform.Rotation = turned;
    }

    private Vector2 GroundPosition()
    {
        var position = Transform.Position;
        return new Vector2(position.X, position.Z);
    }

    private static Vector2 Flat(Vector3 point) => new(point.X, point.Z);

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var delta = target - current;
        var length = delta.Length();
        return length <= maxDelta || length < 1e-9f ? target : current + delta / length * maxDelta;
    }
}
