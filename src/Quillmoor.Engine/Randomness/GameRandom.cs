namespace Quillmoor.Engine;

/// <summary>The process-wide random source every game component draws from.</summary>
public static class GameRandom
{
    private static IRandomSource s_source = new SystemRandomSource();

    /// <summary>Replaceable so that tests can seed or script the draws.</summary>
    public static IRandomSource Source
    {
        get => s_source;
        set => s_source = value ?? new SystemRandomSource();
    }

    /// <summary>A uniform integer from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive) => s_source.Range(minInclusive, maxExclusive);

    /// <summary>A uniform float in [0, 1].</summary>
    public static float Value => s_source.Value();

    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (maxInclusive - minInclusive) * s_source.Value();
}
