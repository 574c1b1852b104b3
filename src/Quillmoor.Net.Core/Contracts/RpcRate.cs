using System.Globalization;

namespace Quillmoor.Net;

/// <summary>
/// How often one client may make a call: <see cref="Burst"/> calls at once, then <see cref="PerSecond"/> a second.
/// The server keeps a token bucket for each player and call, and refuses a call that finds it empty.
/// </summary>
public sealed record RpcRate
{
    public RpcRate(int burst, double perSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(burst, 1);
        if (!double.IsFinite(perSecond) || perSecond <= 0)
            throw new ArgumentOutOfRangeException(nameof(perSecond), perSecond, "a rate is a positive number of calls a second");
        Burst = burst;
        PerSecond = perSecond;
    }

    /// <summary>Calls a player may make at once, after a pause.</summary>
    public int Burst { get; }

    /// <summary>Calls a second a player may keep making.</summary>
    public double PerSecond { get; }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Burst} at once, then {PerSecond} a second");
}
