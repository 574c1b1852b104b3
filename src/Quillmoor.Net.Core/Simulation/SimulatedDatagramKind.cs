namespace Quillmoor.Net;

/// <summary>What kind of datagram travels on the simulated network.</summary>
internal enum SimulatedDatagramKind : byte
{
    Hello,
    Accept,
    Refuse,
    Close,
    KeepAlive,
    Reliable,
    Acknowledgement,
    Unreliable,
}
