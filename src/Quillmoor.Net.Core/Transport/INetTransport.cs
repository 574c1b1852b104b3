using System.Net;

namespace Quillmoor.Net;

/// <summary>
/// Moves whole messages between this side and its connections, and nothing more: the session above it holds the
/// protocol. Connections are numbered by the transport: on a host 1, 2, 3 … in the order their hello is accepted,
/// never reused; on a client the host is connection 0. Nothing here blocks the caller: sends are queued per
/// connection, connecting and the handshake run on the transport's own thread, and every outcome reaches the
/// <see cref="ITransportListener"/> given to <see cref="Listen"/> or <see cref="Connect"/>.
/// </summary>
public interface INetTransport
{
    bool IsServer { get; }

    /// <summary>The local port once listening or connecting (read it back after asking for port 0); 0 before.</summary>
    int LocalPort { get; }

    /// <summary>Host: opens the listening socket. Null when listening, else why not (the caller reports it). Never throws.</summary>
    string? Listen(IPAddress address, int port, ITransportListener listener);

    /// <summary>
    /// Client: opens the local socket and starts connecting in the background, with <paramref name="hello"/> as the
    /// first message the host sees. Null once the local socket is up, else why not. The outcome comes later:
    /// <see cref="ITransportListener.OnConnected"/>, or <see cref="ITransportListener.OnDisconnected"/> when no host
    /// answered or it refused us.
    /// </summary>
    string? Connect(IPEndPoint host, int localPort, ReadOnlySpan<byte> hello, ITransportListener listener);

    /// <summary>
    /// Queues one message for a connection and returns at once. A connection whose queue passes its bound is closed
    /// (reported with <see cref="TransportCloseReason.QueueOverflow"/>); an unknown or closed connection drops it.
    /// </summary>
    void Send(uint connection, ReadOnlySpan<byte> message, DeliveryKind delivery);

    /// <summary>Pushes queued messages out now rather than at the transport's next tick.</summary>
    void Flush();

    /// <summary>Host: closes one connection; it is reported with <see cref="TransportCloseReason.Kicked"/>.</summary>
    void Disconnect(uint connection);

    /// <summary>
    /// Closes every socket, thread and timer this transport opened; idempotent. With <paramref name="sayGoodbye"/> the
    /// other sides are told (they see a close), without it they see a timeout. Reports no further events.
    /// </summary>
    void Shutdown(bool sayGoodbye);
}
