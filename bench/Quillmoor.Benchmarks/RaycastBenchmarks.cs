/*
 * Compares the cost of a ray cast that scans the colliders with one that goes through the spatial
 * index, over the same scene and the same rays. Setup fills a headless scene and the ray array
 * once, outside the measured time. Both benchmarks then walk that array and return their hit
 * count, and Cleanup disposes the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;

namespace Quillmoor.Benchmarks;

/// <summary>Ray casts into 10,000 boxes scattered over a 200 x 200 x 20 region: every collider tested against the spatial index.</summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    private const int RayCount = 1000;
    private readonly Ray[] _rays = new Ray[RayCount];
    private HeadlessHost? _host;
    private PhysicsWorld? _physics;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed repeats the same sequence on every run, so results stay comparable. Boxes
        // and rays draw from this one generator, so adding or reordering a draw shifts the values
        // after it.
        var random = new Random(1234);
        _host = new HeadlessHost(_ =>
        {
            for (var i = 0; i < 10_000; i++)
            {
                var o = new SceneObject($"Box{i}");
                o.Transform.Position = new Vector3(random.NextSingle() * 200f - 100f, random.NextSingle() * 20f, random.NextSingle() * 200f - 100f);
                o.Transform.Rotation = MathUtil.Euler(0f, random.NextSingle() * 360f, 0f);
                o.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f + random.NextSingle() * 2.5f, 0.5f + random.NextSingle() * 2.5f, 0.5f + random.NextSingle() * 2.5f));
            }
        });
        _physics = _host.Runtime.Physics;
        for (var i = 0; i < RayCount; i++)
        {
            var origin = new Vector3(random.NextSingle() * 200f - 100f, random.NextSingle() * 20f, random.NextSingle() * 200f - 100f);
            // Y is scaled to within 0.3 either way, which keeps most rays shallow so they cross
            // more of the wide, low region.
            var direction = new Vector3(random.NextSingle() * 2f - 1f, (random.NextSingle() * 2f - 1f) * 0.3f, random.NextSingle() * 2f - 1f);
            _rays[i] = new Ray(origin, direction);
        }
        // The first cast builds the index; keep that out of the measured casts.
        _physics.Raycast(_rays[0], out _);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>
    /// One invocation casts the whole array, so OperationsPerInvoke turns the reported time into
    /// time per ray. Returning the count keeps the results in use.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = RayCount)]
    public int LinearScan()
    {
        var hits = 0;
        foreach (var ray in _rays)
        {
            if (_physics!.RaycastByScan(ray, out _))
                hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int SpatialIndex()
    {
        var hits = 0;
        foreach (var ray in _rays)
        {
            if (_physics!.Raycast(ray, out _))
                hits++;
        }
        return hits;
    }
}
