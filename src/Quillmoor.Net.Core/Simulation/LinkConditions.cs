namespace Quillmoor.Net;

/// <summary>
/// How a simulated link treats each datagram: its one-way delay, the spread around it, and the chances that it is
/// lost, doubled or held back so that later ones overtake it. Reliable messages still arrive once and in order; they
/// only arrive later.
/// </summary>
public sealed record LinkConditions
{
    /// <summary>A clean link: every datagram a millisecond later, none lost.</summary>
    public static LinkConditions Perfect { get; } = new();

    /// <summary>One-way delay in milliseconds (at least 1).</summary>
    public int LatencyMilliseconds { get; init; } = 1;

    /// <summary>Up to this many milliseconds more, drawn for each datagram.</summary>
    public int JitterMilliseconds { get; init; }

    /// <summary>The chance, 0 to 1, that a datagram is lost.</summary>
    public double Loss { get; init; }

    /// <summary>The chance, 0 to 1, that a datagram arrives twice.</summary>
    public double Duplication { get; init; }

    /// <summary>The chance, 0 to 1, that a datagram is held back by up to twice the latency, so others overtake it.</summary>
    public double Reordering { get; init; }

    /// <summary>The longest a datagram can take, for retransmission timers.</summary>
    internal int WorstDelayMilliseconds => (Math.Max(1, LatencyMilliseconds) * 3) + JitterMilliseconds;
}
