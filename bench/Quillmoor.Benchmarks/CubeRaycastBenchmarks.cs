using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;

namespace Quillmoor.Benchmarks;

/// <summary>
/// A built world of unit cubes on the grid: a click's ray cast through the spatial index against a scan of every
/// collider, and one click's placement (a cube with its renderer and collider, taken into the index) followed by
/// its removal, with few cubes and with many. The edit should cost the same whatever the world's size.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CubeRaycastBenchmarks
{
    private const int RayCount = 1000;
    private const int EditCount = 100;
    private const string Click = "Click";
    private const string Edit = "Edit";

    private readonly Ray[] _rays = new Ray[RayCount];
    private HeadlessHost? _host;
    private Action? _flushDestroyed;
    private Vector3[] _freeCells = [];
    private int _nextFreeCell;

    [Params(10, 10_000)]
    public int CubeCount { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var side = (int)MathF.Ceiling(MathF.Sqrt(CubeCount));
        _host = new HeadlessHost(_ =>
        {
            // A floor of cubes, as players build on: row by row until the count is met.
            for (var i = 0; i < CubeCount; i++)
                NewCube(new Vector3(i % side, 0, i / side));
        });
        // Destroyed objects leave at the end of a frame; the removal is that step alone, without the rest of the
        // frame's walk over every component, which the game pays each frame whether or not a cube leaves.
        var flush = typeof(SceneGraph).GetMethod("FlushDestroyed", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("The scene graph no longer flushes destroyed objects by that name.");
        _flushDestroyed = flush.CreateDelegate<Action>(_host.Runtime.Scenes);

        // Clicks from a camera above one corner, at points spread over the floor; most hit a cube's top.
        var random = new Random(1234);
        var eye = new Vector3(-4f, 12f, -4f);
        for (var i = 0; i < RayCount; i++)
        {
            var target = new Vector3(random.NextSingle() * side, 0.5f, random.NextSingle() * side);
            _rays[i] = new Ray(eye, target - eye);
        }
        // Edits stand on the floor's first row, one cell above it, so each is a fresh cell next to existing cubes.
        _freeCells = new Vector3[Math.Min(side, EditCount)];
        for (var i = 0; i < _freeCells.Length; i++)
            _freeCells[i] = new Vector3(i, 1, 0);
        // The first cast builds the index; keep that out of the measured casts.
        Physics.Raycast(_rays[0], out _);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = RayCount)]
    [BenchmarkCategory(Click)]
    public int ClickByScan()
    {
        var physics = _host!.Runtime.Physics;
        var hits = 0;
        foreach (var ray in _rays)
        {
            if (physics.RaycastByScan(ray, out _))
                hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    [BenchmarkCategory(Click)]
    public int ClickThroughIndex()
    {
        var hits = 0;
        foreach (var ray in _rays)
        {
            if (Physics.Raycast(ray, out _))
                hits++;
        }
        return hits;
    }

    /// <summary>One placement and one removal per operation, so the world keeps its size from one to the next.</summary>
    [Benchmark(OperationsPerInvoke = EditCount)]
    [BenchmarkCategory(Edit)]
    public int PlaceAndRemove()
    {
        var hits = 0;
        for (var i = 0; i < EditCount; i++)
        {
            var cell = _freeCells[_nextFreeCell];
            _nextFreeCell = (_nextFreeCell + 1) % _freeCells.Length;
            var cube = NewCube(cell);
            // The cast that follows a click takes the new collider into the index.
            if (Physics.Raycast(new Ray(cell + new Vector3(0, 5f, 0), -Vector3.UnitY), out _, 10f))
                hits++;
            SceneObject.Destroy(cube);
            _flushDestroyed!();
        }
        return hits;
    }

    private static SceneObject NewCube(Vector3 position)
    {
        var cube = new SceneObject("Cube");
        cube.Transform.Position = position;
        cube.AddComponent<MeshRenderer>(m => m.Shape = PrimitiveShape.Cube);
        cube.AddComponent<BoxCollider>();
        return cube;
    }
}
