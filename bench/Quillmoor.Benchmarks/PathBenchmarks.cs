/*
 * Builds one headless scene in the global setup and times two ways of asking for the same route
 * through it. The baseline computes the path directly on the navigation world; the other benchmark
 * goes through an agent whose destination was set during setup, so each measured call repeats a
 * request already made.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;

namespace Quillmoor.Benchmarks;

/// <summary>
/// Paths corner to corner across a 30 x 30 level with walls, against the cost the game pays every frame when it
/// asks an agent again for the same destination.
/// </summary>
[MemoryDiagnoser]
public class PathBenchmarks
{
    private static readonly Vector3 s_from = new(-13f, 0f, -13f);
    private static readonly Vector3 s_to = new(13f, 0f, 13f);
    private readonly List<Vector3> _corners = [];
    private HeadlessHost? _host;
    private NavMeshWorld? _navigation;
    private NavAgent? _agent;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(_ =>
        {
            // The box is 1 high and centred at -0.5, so its top lies at y = 0, where both
            // endpoints and the wall bases are.
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(30f, 1f, 30f));
            ground.AddComponent<NavMeshSurface>();
            // The ground spans x -15 to 15. This wall covers -3 ± 12, or -15 to 9, leaving its gap
            // on the right; the next covers -9 to 15, so the gaps alternate and the route must
            // zigzag.
            Wall(new Vector3(-3f, 1f, -6f), new Vector3(24f, 2f, 1f), 0f);
            Wall(new Vector3(3f, 1f, 0f), new Vector3(24f, 2f, 1f), 0f);
            Wall(new Vector3(-3f, 1f, 6f), new Vector3(24f, 2f, 1f), 0f);
            Wall(new Vector3(8f, 1f, 10f), new Vector3(6f, 2f, 1f), 45f);
            Wall(new Vector3(-8f, 1f, -11f), new Vector3(3f, 2f, 3f), 20f);
            var walker = new SceneObject("Walker");
            walker.Transform.Position = s_from;
            _agent = walker.AddComponent<NavAgent>();
        });
        _navigation = _host.Runtime.Navigation;
        // Makes the benchmark's first call a repeat too.
        _agent!.SetDestination(s_to);
    }

    private static void Wall(Vector3 center, Vector3 size, float yaw)
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = center;
        wall.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        wall.AddComponent<BoxCollider>(c => c.Size = size);
        wall.AddComponent<NavMeshObstacle>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public int PathAcrossLevel()
    {
        _navigation!.CalculatePath(s_from, s_to, _corners);
        return _corners.Count;
    }

    [Benchmark]
    public bool SetDestinationSamePoint() => _agent!.SetDestination(s_to);
}
