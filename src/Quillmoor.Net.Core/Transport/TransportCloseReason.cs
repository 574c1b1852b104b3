namespace Quillmoor.Net;

/// <summary>Why a connection ended.</summary>
public enum TransportCloseReason
{
    /// <summary>The other side closed it or said goodbye.</summary>
    Closed,

    /// <summary>Nothing came from the other side for the timeout.</summary>
    TimedOut,

    /// <summary>Client: no host answered at that address and port.</summary>
    Unreachable,

    /// <summary>Client: the host answered and refused us (full, another version, a bad hello).</summary>
    Refused,

    /// <summary>The connection's send queue passed its bound: the other side does not keep up.</summary>
    QueueOverflow,

    /// <summary>Host: the session closed it (misbehaviour).</summary>
    Kicked,

    /// <summary>A socket error.</summary>
    Failed,
}
