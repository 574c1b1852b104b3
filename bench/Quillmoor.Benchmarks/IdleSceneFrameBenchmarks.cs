using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Benchmarks;

/// <summary>
/// One headless frame of a scene holding 100,000 placed cubes (renderer, collider and marker, no per-frame work) and
/// one component that has some, against the same frame of a scene holding that component alone; and a frame of a
/// scene whose 100,000 cubes are cells of one cube volume, as the cube world keeps placed cubes.
/// </summary>
[MemoryDiagnoser]
public class IdleSceneFrameBenchmarks
{
    private const int Cubes = 100_000;
    private HeadlessHost? _host;

    [GlobalSetup(Target = nameof(EmptyScene))]
    public void SetUpEmpty() => SetUp(0);

    [GlobalSetup(Target = nameof(HundredThousandIdleObjects))]
    public void SetUpIdle() => SetUp(Cubes);

    [GlobalSetup(Target = nameof(HundredThousandVolumeCells))]
    public void SetUpCells()
    {
        _host = new HeadlessHost(_ =>
        {
            var volume = new SceneObject("PlacedCubes").AddComponent<CubeVolume>();
            var side = (int)MathF.Ceiling(MathF.Sqrt(Cubes / 4f));
            for (var i = 0; i < Cubes; i++)
                volume.Add(new CubeCell(i % side, i / (side * side), i / side % side), 1);
            new SceneObject("Spinner").AddComponent<Spinner>();
        });
        _host.RunFrames(10);
    }

    private void SetUp(int cubes)
    {
        _host = new HeadlessHost(_ =>
        {
            var template = CubeWorldScene.CubeTemplate(CubeWorldScene.CubeColors[0]);
            var side = (int)MathF.Ceiling(MathF.Sqrt(cubes / 4f));
            for (var i = 0; i < cubes; i++)
                template.Instantiate(new Vector3(i % side, i / (side * side), i / side % side), Quaternion.Identity);
            new SceneObject("Spinner").AddComponent<Spinner>();
        });
        _host.RunFrames(10);
    }

    [GlobalCleanup]
    public void CleanUp() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyScene() => _host!.RunFrame();

    [Benchmark]
    public void HundredThousandIdleObjects() => _host!.RunFrame();

    [Benchmark]
    public void HundredThousandVolumeCells() => _host!.RunFrame();

    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.RotateAboutUp(Time.DeltaTime * 90f);

        protected override void FixedUpdate() => Transform.LocalScale = Vector3.One;
    }
}
