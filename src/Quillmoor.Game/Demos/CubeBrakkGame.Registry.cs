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

    /// <summary>
    /// The colour of each template's cubes. A template with a colour here has its cubes on the grid kept as cells of
    /// the world's volume (no scene object each: a million of them fit in a few megabytes); cubes of any other template,
    /// or off the whole-number grid, are scene objects made from the template.
    /// </summary>
    public List<Color> primitiveColors = [];

    // The registry's cubes on the grid, and (rarely) the others, by position with their template.
    private CubeVolume? _cells;
    private readonly Dictionary<Vector3, (SceneObject Cube, byte Template)> _looseCubes = [];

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

    public Vector3 Min
    {
        get
        {
            FreshenBox();
            return min;
        }
    }

    public Vector3 Max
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

    /// <summary>The registry's size, both kinds of cube together.</summary>
    internal int CubeCount => (_cells?.Count ?? 0) + _looseCubes.Count;

    /// <summary>The positions of the registry's cubes, in no particular order.</summary>
    internal IEnumerable<Vector3> CubePositions
    {
        get
        {
            if (_cells is { Count: > 0 } cells)
            {
                var all = new List<CubeCell>(cells.Count);
                cells.CollectCells(all);
                foreach (var cell in all)
                    yield return cell.ToVector3();
            }
            foreach (var position in _looseCubes.Keys)
                yield return position;
        }
    }

    /// <summary>The registry as a table of positions and templates, made afresh on each call: for a look at a small world.</summary>
    internal Dictionary<Vector3, int> CubesByPosition() => CubePositions.ToDictionary(p => p, p => TemplateAt(p)!.Value);

    /// <summary>Whether the registry holds a cube at exactly <paramref name="position"/>.</summary>
    internal bool HasCube(Vector3 position) => TemplateAt(position) is not null;

    /// <summary>The template the registry's cube at <paramref name="position"/> was made from, or null where none stands.</summary>
    internal int? TemplateAt(Vector3 position)
    {
        if (_cells is not null && CubeVolume.TryCellOf(position, out var cell) && _cells.KindAt(cell) is var kind and not 0)
            return kind - 1;
        return _looseCubes.TryGetValue(position, out var loose) ? loose.Template : null;
    }

    private void PlaceCube(byte index, Vector3 position)
    {
        // The same checks as the host's, so every peer refuses alike what slipped past it in flight.
        if (!IsAlive(this) || HasCube(position) || !buildExtent.Contains(position) || CubeCount >= CubeLimit)
            return;
        AddCube(index, position);
        CountCubes();
        Interlocked.Increment(ref _changes);
        min = Vector3.Min(min, position);
        max = Vector3.Max(max, position);
    }

    /// <summary>
    /// A cube on the grid of a template with a colour is a cell of the world's volume; any other is a scene object
    /// made from its template.
    /// </summary>
    private void AddCube(byte index, Vector3 position)
    {
        if (_cells is not null && index < primitiveColors.Count && index < byte.MaxValue && CubeVolume.TryCellOf(position, out var cell))
        {
            var kind = (byte)(index + 1);
            _cells.SetColor(kind, primitiveColors[index]);
            _cells.Add(cell, kind);
            return;
        }
        var cube = primitives[index].Instantiate(position, Quaternion.Identity);
        _looseCubes[cube.Transform.Position] = (cube, index);
    }

    private bool RemoveCube(Vector3 position)
    {
        if (_cells is not null && CubeVolume.TryCellOf(position, out var cell) && _cells.Remove(cell))
            return true;
        if (!_looseCubes.Remove(position, out var loose))
            return false;
        SceneObject.Destroy(loose.Cube);
        return true;
    }

    private void DestroyPrimitive(RpcArgs args)
    {
        // Read now: the arguments are the layer's again once this returns.
        var position = args.GetNext<Vector3>();
        // Queued like placing, so that a removal never overtakes the placing it follows.
        MainThread.Enqueue(() =>
        {
            if (!IsAlive(this) || !IsFinite(position))
                return;
            // A cube of the map still to be built is not built once removed.
            _mapBuild?.Removed(position);
            if (!RemoveCube(position))
                return;
            CountCubes();
            Interlocked.Increment(ref _changes);
            if (position.X == min.X || position.Y == min.Y || position.Z == min.Z || position.X == max.X || position.Y == max.Y || position.Z == max.Z)
                _boxStale = true;
        });
    }

    private void CountCubes() => Volatile.Write(ref _cubeCount, CubeCount);

    /// <summary>After removals on its edge, the box is again the smallest that holds the origin and every cube in the registry.</summary>
    private void FreshenBox()
    {
        if (!_boxStale)
            return;
        _boxStale = false;
        min = max = Vector3.Zero;
        foreach (var position in CubePositions)
        {
            min = Vector3.Min(min, position);
            max = Vector3.Max(max, position);
        }
    }

    private void InitializeMap(RpcArgs args)
    {
        // Read now: the arguments are the layer's again once this returns. A map from anyone but the host is not read.
        var senderId = args.Sender;
        var sender = args.SenderPlayer?.ToString() ?? $"player {senderId}";
        var fromHost = senderId == NetPlayer.HostId;
        var (minimum, maximum, data) = fromHost ? (args.GetNext<Vector3>(), args.GetNext<Vector3>(), args.GetNext<byte[]>()) : default;
        MainThread.Enqueue(() =>
        {
            if (!IsAlive(this))
                return;
            if (!fromHost)
            {
                NetLog.LogWarning($"Ignored a cube map from {sender}: only the host sends the map.");
                return;
            }
            DeserializeMap(minimum, maximum, data!, sender);
        });
    }

    /// <summary>
    /// The occupancy map of the current box and registry. A received map still being built counts whole: it is
    /// finished first, so a player who joins meanwhile gets every cube.
    /// </summary>
    public byte[] SerializeMap()
    {
        FinishMapBuild();
        FreshenBox();
        return CubeMap.Write(min, max, [.. CubePositions]);
    }

    /// <summary>
    /// Takes the sender's box and recreates its cubes from the first template, the first share at once and the rest a
    /// share per frame; cubes already here stay, none doubled, and none outside the extent or past the world's total.
    /// A map that is refused (bounds, length or spare bits) changes nothing and is logged.
    /// </summary>
    public void DeserializeMap(Vector3 minimum, Vector3 maximum, byte[] data, string? sender = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The map is read over some frames: a copy, so a caller may reuse its buffer at once.
        var reader = CubeMapReader.TryOpen(minimum, maximum, [.. data], out var problem);
        if (reader is null)
        {
            NetLog.LogWarning(sender is null ? $"Ignored a cube map: {problem}" : $"Ignored the cube map sent by {sender}: {problem}");
            return;
        }
        min = minimum;
        max = maximum;
        _boxStale = false;
        if (primitives.Count == 0 || reader.Total == 0)
            return;
        // A first share stands at once, so a small world is whole as soon as the map is read; it is smaller than
        // the later ones, since the frame that reads a large map is busy enough.
        _mapBuild ??= new CubeMapBuild();
        _mapBuild.Add(reader);
        StepMapBuild(Math.Min(MapShare, FirstMapShare));
    }

    /// <summary>Places what is left of a received map at once.</summary>
    public void FinishMapBuild()
    {
        if (_mapBuild is not { } build)
            return;
        build.Step(int.MaxValue, PlaceMapCube);
        CountCubes();
        _mapBuild = null;
    }

    private void StepMapBuild() => StepMapBuild(MapShare);

    private void StepMapBuild(int share)
    {
        // One share a frame: a map read in this frame's fixed step has had its share when the update comes.
        if (_mapBuild is not { } build || build.LastFrame == Time.FrameCount)
            return;
        build.LastFrame = Time.FrameCount;
        build.Step(share, PlaceMapCube);
        CountCubes();
        if (build.IsFinished)
            _mapBuild = null;
    }

    private void PlaceMapCube(Vector3 position)
    {
        if (CubeCount >= CubeLimit || HasCube(position) || !buildExtent.Contains(position))
            return;
        AddCube(0, position);
    }
}
