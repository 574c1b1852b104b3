namespace Quillmoor.Engine;

/// <summary>
/// The random source every game component draws from: the one of the runtime the calling thread works for
/// (<see cref="EngineRuntime.RandomSource"/>), or the process's own where no runtime runs.
/// </summary>
public static class GameRandom
{
    private static IRandomSource s_processSource = new SystemRandomSource();

    /// <summary>The source a thread that works for no runtime draws from; a new runtime starts with it.</summary>
    internal static IRandomSource ProcessSource => s_processSource;

    /// <summary>Replaceable so that tests can seed or script the draws.</summary>
    public static IRandomSource Source
    {
        get => EngineRuntime.Ambient?.RandomSource ?? s_processSource;
        set
        {
            if (EngineRuntime.Ambient is { } runtime)
                runtime.RandomSource = value;
            else
                s_processSource = value ?? new SystemRandomSource();
        }
    }

    /// <summary>A uniform integer from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Source.Range(minInclusive, maxExclusive);

    /// <summary>A uniform float in [0, 1].</summary>
    public static float Value => Source.Value();

    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (maxInclusive - minInclusive) * Source.Value();
}
