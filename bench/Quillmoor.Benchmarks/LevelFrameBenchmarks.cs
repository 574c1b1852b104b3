using System.Reflection;
using BenchmarkDotNet.Attributes;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Benchmarks;

/// <summary>One headless frame of the offline level while exploring, and one encounter check, against an empty frame.</summary>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    private HeadlessHost? _host;
    private Action? _checkForNearbyEnemies;
    private FieldInfo? _timer;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetUpEmpty() => _host = new HeadlessHost(_ => { });

    [GlobalSetup(Targets = [nameof(OfflineLevelFrame), nameof(EncounterCheck)])]
    public void SetUpLevel()
    {
        GameRandom.Source = new SystemRandomSource(11);
        _host = new HeadlessHost(BuildList.Scenes, BuildList.OfflineLevel);
        _host.RunFrames(30);
        var game = GameManager.gm!;
        const BindingFlags privateInstance = BindingFlags.NonPublic | BindingFlags.Instance;
        _checkForNearbyEnemies = game.GetType().GetMethod("checkForNearbyEnemies", privateInstance)!.CreateDelegate<Action>(game);
        _timer = game.GetType().GetField("checkForEnemiesTimer", privateInstance)!;
    }

    [GlobalCleanup]
    public void CleanUp() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _host!.RunFrame();

    [Benchmark]
    public void OfflineLevelFrame() => _host!.RunFrame();

    /// <summary>A due check: the timer is past the interval, so the registry is scanned.</summary>
    [Benchmark]
    public void EncounterCheck()
    {
        _timer!.SetValue(GameManager.gm, 10f);
        _checkForNearbyEnemies!();
    }
}
