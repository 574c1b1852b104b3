namespace Quillmoor.Engine.Testing;

/// <summary>
/// Hands out the scripted integers in order and records every draw; once the script runs out it
/// falls back to a seeded generator. A scripted value outside the asked range is a test fault.
/// </summary>
public sealed class ScriptedRandomSource(IEnumerable<int> script, int fallbackSeed = 1) : IRandomSource
{
    private readonly Queue<int> _script = new(script);
    private readonly Random _fallback = new(fallbackSeed);

    public List<(int MinInclusive, int MaxExclusive, int Result)> Draws { get; } = [];

    public int Remaining => _script.Count;

    public void Enqueue(params int[] values)
    {
        foreach (var value in values)
            _script.Enqueue(value);
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        int result;
        if (_script.Count > 0)
        {
            result = _script.Dequeue();
            if (result < minInclusive || result >= maxExclusive)
                throw new InvalidOperationException($"Scripted draw {result} is outside [{minInclusive}, {maxExclusive}).");
        }
        else
        {
            result = maxExclusive <= minInclusive ? minInclusive : _fallback.Next(minInclusive, maxExclusive);
        }
        Draws.Add((minInclusive, maxExclusive, result));
        return result;
    }

    public float Value() => _fallback.NextSingle();
}
