namespace Quillmoor.Net;

/// <summary>The limits and settings a transport keeps; the defaults are the game's.</summary>
public sealed record TransportOptions
{
    /// <summary>Host: connections whose hello was accepted, at most.</summary>
    public int MaxConnections { get; init; } = 64;

    /// <summary>
    /// Host: players joined or joining from one address, at most, so one machine cannot take every seat. Room for a
    /// family or a few friends behind one home router; the session refuses the rest at their hello.
    /// </summary>
    public int MaxPlayersPerAddress { get; init; } = 8;

    /// <summary>A connection silent for this long is closed as timed out.</summary>
    public int TimeoutMilliseconds { get; init; } = 5000;

    /// <summary>
    /// Bytes queued for one connection and not yet taken by the other side, at most; past it the connection is closed.
    /// Large enough for a joining player's whole replay of buffered calls and a 2 MiB map.
    /// </summary>
    public long SendQueueLimitBytes { get; init; } = 16L * 1024 * 1024;

    /// <summary>Host: connections still in the handshake (no hello accepted yet), at most; they do not count against <see cref="MaxConnections"/>.</summary>
    public int MaxHandshakes { get; init; } = 16;

    /// <summary>Host: a connection that has not said hello within this is closed.</summary>
    public int HandshakeTimeoutMilliseconds { get; init; } = 3000;

    /// <summary>Client: how long connecting may take before it counts as failed.</summary>
    public int ConnectTimeoutMilliseconds { get; init; } = 3000;

    /// <summary>
    /// UDP: the host (name or address) of the NAT introducer; blank for none. A host registers with it, a client asks it
    /// for an introduction before joining. TCP ignores it.
    /// </summary>
    public string NatIntroducerHost { get; init; } = "";

    public ushort NatIntroducerPort { get; init; } = 15941;

    /// <summary>UDP: LiteNetLib's tick (resends, acks, pings, timeouts). Tests stretch it to show that sends never wait for it.</summary>
    internal int UdpTickMilliseconds { get; init; } = UdpTransport.UpdateMilliseconds;
}
