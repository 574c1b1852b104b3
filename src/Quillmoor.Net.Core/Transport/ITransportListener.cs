namespace Quillmoor.Net;

/// <summary>
/// What a transport tells its session. Called on the transport's threads, one connection's events in the order they
/// happened; implementations return quickly and never block.
/// </summary>
public interface ITransportListener
{
    /// <summary>
    /// Host: a connection sent its first message; <paramref name="connection"/> is the number it gets if accepted
    /// (hellos are handled one at a time, and a refused one uses no number up). Null accepts it: it then counts against
    /// the host's connection limit and <see cref="OnConnected"/> follows. Any other text refuses it, and the transport
    /// closes it. A full host refuses without asking.
    /// </summary>
    string? OnHello(uint connection, ReadOnlySpan<byte> hello, string remote);

    /// <summary>Host: an accepted connection is up. Client: the link to the host (connection 0) is up.</summary>
    void OnConnected(uint connection);

    void OnReceive(uint connection, ReadOnlySpan<byte> message);

    /// <summary>A connection ended, once per connection that was reported connected, and on a client also when connecting failed.</summary>
    void OnDisconnected(uint connection, TransportCloseReason reason, string detail);
}
