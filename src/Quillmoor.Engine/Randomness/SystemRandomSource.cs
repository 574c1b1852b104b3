namespace Quillmoor.Engine;

/// <summary>Random numbers from a <see cref="System.Random"/>: the shared one by default, or a seeded one.</summary>
public sealed class SystemRandomSource(Random random) : IRandomSource
{
    public SystemRandomSource()
        : this(Random.Shared)
    {
    }

    public SystemRandomSource(int seed)
        : this(new Random(seed))
    {
    }

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    public float Value() => random.NextSingle();
}
