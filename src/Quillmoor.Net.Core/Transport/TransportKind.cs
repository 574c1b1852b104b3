namespace Quillmoor.Net;

/// <summary>The two transports a session can run over; host and players must use the same.</summary>
public enum TransportKind
{
    Udp,
    Tcp,
}
