using System.Numerics;
using System.Runtime.CompilerServices;
using Quillmoor.Engine;
using Quillmoor.Net;

// The registry of placed cubes, the box that spans them, and the limits every peer holds them to.
public partial class CubeBrakkGame
{
    /// <summary>Most cubes one world holds: the host relays no placing past it, and every peer places none.</summary>
    public const int MaxCubes = 1_000_000;

    /// <summary>Placings (and, apart, removals) one player may send at once: a long sweep with the button held.</summary>
    public const int BuildBurst = 100;

    /// <summary>Placings (and, apart, removals) one player may keep sending a second, well above the quickest hand.</summary>
    public const int BuildsPerSecond = 40;

    // The worlds the host judges placings for, by their network object: relay checks run on a network thread.
    private static readonly ConditionalWeakTable<NetworkObject, CubeBrakkGame> s_worlds = [];

    /// <summary>Where cubes may be placed; the scene derives it from its blocks, alike on every peer.</summary>
    public CubeExtent buildExtent = CubeExtent.Around(Vector3.Zero, Vector3.Zero);

    // The registry's size for the host's relay check, which runs on a network thread; written on the main thread.
    private int _cubeCount;

    // A removal on the box's edge may leave it larger than the registry needs; it is worked out again when next read.
    private bool _boxStale;

    private int _cubeLimit = MaxCubes;

    private long _changes;

    /// <summary>Cubes placed and removed in play so far (not those read from a map): whoever keeps the world saves when it moves.</summary>
    internal long Changes => Interlocked.Read(ref _changes);

    /// <summary>Cubes this world takes at most; <see cref="MaxCubes"/> but for tests, which cannot afford a million.</summary>
    internal int CubeLimit
    {
        get => Volatile.Read(ref _cubeLimit);
        set => Volatile.Write(ref _cubeLimit, value);
    }

    internal Vector3 Min
    {
        get
        {
            FreshenBox();
            return min;
        }
    }

    internal Vector3 Max
    {
        get
        {
            FreshenBox();
            return max;
        }
    }

    /// <summary>
    /// The host's look at a placing before relaying it (network thread): outside the extent, or into a full world, it
    /// goes to no one. Calls in flight may still pass while the world fills; every peer refuses those on placing.
    /// </summary>
    private static object[]? JudgePlacing(NetPlayer sender, NetworkObject target, object[] args)
    {
        // No world bound here yet (a host without the scene): nothing to judge against, and every peer checks on placing.
        if (!s_worlds.TryGetValue(target, out var world))
            return args;
        var position = (Vector3)args[1];
        return world.buildExtent.Contains(position) && Volatile.Read(ref world._cubeCount) < world.CubeLimit ? args : null;
    }

    private void PlaceCube(byte index, Vector3 position)
    {
        // The same checks as the host's, so every peer refuses alike what slipped past it in flight.
        if (!IsAlive(this) || primitiveInstances.ContainsKey(position) || !buildExtent.Contains(position) || primitiveInstances.Count >= CubeLimit)
            return;
        var cube = primitives[index].Instantiate(position, Quaternion.Identity);
        primitiveInstances[cube.Transform.Position] = cube;
        CountCubes();
        Interlocked.Increment(ref _changes);
        min = Vector3.Min(min, position);
        max = Vector3.Max(max, position);
    }

    private void DestroyPrimitive(RpcArgs args)
    {
        // Queued like placing, so that a removal never overtakes the placing it follows.
        MainThread.Enqueue(() =>
        {
            var position = args.GetNext<Vector3>();
            if (!IsAlive(this) || !IsFinite(position))
                return;
            // A cube of the map still to be built is not built once removed.
            _mapBuild?.Removed(position);
            if (!primitiveInstances.Remove(position, out var cube))
                return;
            SceneObject.Destroy(cube);
            CountCubes();
            Interlocked.Increment(ref _changes);
            if (position.X == min.X || position.Y == min.Y || position.Z == min.Z || position.X == max.X || position.Y == max.Y || position.Z == max.Z)
                _boxStale = true;
        });
    }

    private void CountCubes() => Volatile.Write(ref _cubeCount, primitiveInstances.Count);

    /// <summary>After removals on its edge, the box is again the smallest that holds the origin and every cube in the registry.</summary>
    private void FreshenBox()
    {
        if (!_boxStale)
            return;
        _boxStale = false;
        min = max = Vector3.Zero;
        foreach (var position in primitiveInstances.Keys)
        {
            min = Vector3.Min(min, position);
            max = Vector3.Max(max, position);
        }
    }

    private void InitializeMap(RpcArgs args) => MainThread.Enqueue(() =>
    {
        if (!IsAlive(this))
            return;
        var sender = args.SenderPlayer?.ToString() ?? $"player {args.Sender}";
        if (args.Sender != NetPlayer.HostId)
        {
            NetLog.LogWarning($"Ignored a cube map from {sender}: only the host sends the map.");
            return;
        }
        var minimum = args.GetNext<Vector3>();
        var maximum = args.GetNext<Vector3>();
        var data = args.GetNext<byte[]>();
        DeserializeMap(minimum, maximum, data, sender);
    });

    /// <summary>The occupancy map of the current box and registry.</summary>
    internal byte[] SerializeMap()
    {
        FreshenBox();
        return CubeMap.Write(min, max, primitiveInstances.Values.Select(cube => cube.Transform.Position));
    }

    /// <summary>
    /// Takes the sender's box and recreates its cubes from the first template, the first share at once and the rest a
    /// share per frame; cubes already here stay, none doubled, and none outside the extent or past the world's total.
    /// </summary>
    internal void DeserializeMap(Vector3 minimum, Vector3 maximum, byte[] data, string? sender = null)
    {
        var positions = new List<Vector3>();
        if (!CubeMap.TryRead(minimum, maximum, data, positions, out var problem))
        {
            NetLog.LogWarning(sender is null ? $"Ignored a cube map: {problem}" : $"Ignored the cube map sent by {sender}: {problem}");
            return;
        }
        min = minimum;
        max = maximum;
        _boxStale = false;
        if (primitives.Count == 0 || positions.Count == 0)
            return;
        // The first share stands at once, so a small world is whole as soon as the map is read.
        _mapBuild ??= new CubeMapBuild();
        _mapBuild.Add(positions);
        // Grown once now rather than doubled (and rehashed) in the middle of some later frame.
        primitiveInstances.EnsureCapacity(Math.Min(CubeLimit, primitiveInstances.Count + _mapBuild.Total - _mapBuild.Done));
        StepMapBuild();
    }

    private void StepMapBuild()
    {
        // One share a frame: a map read in this frame's fixed step has had its share when the update comes.
        if (_mapBuild is not { } build || build.LastFrame == Time.FrameCount)
            return;
        build.LastFrame = Time.FrameCount;
        build.Step(MapShare, PlaceMapCube);
        CountCubes();
        if (build.IsFinished)
            _mapBuild = null;
    }

    /// <summary>A host that loads its world stands all of it before anyone joins, so no one is handed half of it.</summary>
    internal void StandWholeMap()
    {
        while (_mapBuild is { } build)
        {
            build.Step(MapShare, PlaceMapCube);
            if (build.IsFinished)
                _mapBuild = null;
        }
        CountCubes();
    }

    private void PlaceMapCube(Vector3 position)
    {
        if (primitiveInstances.Count >= CubeLimit || primitiveInstances.ContainsKey(position) || !buildExtent.Contains(position))
            return;
        var cube = primitives[0].Instantiate(position, Quaternion.Identity);
        primitiveInstances[cube.Transform.Position] = cube;
    }
}
