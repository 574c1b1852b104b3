namespace Quillmoor.Benchmarks;

/// <summary>
/// Counts deliveries per receiver for one batch and wakes the waiter once every receiver has had the whole batch. A
/// wait that runs out says who is short, rather than only that it timed out.
/// </summary>
internal sealed class DeliveryCounter(int receivers)
{
    private readonly int[] _counts = new int[receivers];
    private readonly ManualResetEventSlim _complete = new(false);
    private int _expectedEach;
    private int _remaining;

    public int Receivers => _counts.Length;

    /// <summary>Starts a batch in which each receiver should get <paramref name="expectedEach"/> messages.</summary>
    public void Start(int expectedEach)
    {
        Array.Clear(_counts);
        _expectedEach = expectedEach;
        _complete.Reset();
        Volatile.Write(ref _remaining, expectedEach * _counts.Length);
    }

    /// <summary>Called from any thread as receiver <paramref name="receiver"/> gets one message.</summary>
    public void Count(int receiver)
    {
        Interlocked.Increment(ref _counts[receiver]);
        if (Interlocked.Decrement(ref _remaining) == 0)
            _complete.Set();
    }

    /// <summary>Waits for the batch and checks that nobody got more or fewer than their share.</summary>
    public void Wait(string what, int timeoutMilliseconds)
    {
        if (!_complete.Wait(timeoutMilliseconds))
            throw new TimeoutException($"{what}: after {timeoutMilliseconds} ms {Describe()}.");
        for (var i = 0; i < _counts.Length; i++)
        {
            if (Volatile.Read(ref _counts[i]) != _expectedEach)
                throw new InvalidOperationException($"{what}: {Describe()}.");
        }
    }

    private string Describe()
    {
        int[] counts = [.. _counts];
        var shortOf = counts.Count(c => c < _expectedEach);
        return $"{shortOf} of {counts.Length} receivers are short of {_expectedEach} (fewest {counts.Min()}, most {counts.Max()})";
    }
}
