using System.Collections.Concurrent;

namespace Quillmoor.Net.Tests.Transport;

/// <summary>
/// A listener that keeps what its transport reports, for transport tests without a session. It accepts every hello
/// unless <see cref="Refuse"/> says why not, and can be told to stall its receive callback to play a slow reader.
/// </summary>
internal sealed class RecordingTransportListener : ITransportListener
{
    public ConcurrentQueue<(uint Connection, byte[] Hello)> Hellos { get; } = new();

    public ConcurrentQueue<uint> Connected { get; } = new();

    public ConcurrentQueue<(uint Connection, byte[] Message)> Received { get; } = new();

    public ConcurrentQueue<(uint Connection, TransportCloseReason Reason, string Detail)> Disconnected { get; } = new();

    /// <summary>Refusal text for a hello, or null to accept it.</summary>
    public Func<byte[], string?> Refuse { get; set; } = _ => null;

    public string? OnHello(uint connection, ReadOnlySpan<byte> hello, string remote)
    {
        var copy = hello.ToArray();
        var refusal = Refuse(copy);
        if (refusal is null)
            Hellos.Enqueue((connection, copy));
        return refusal;
    }

    public void OnConnected(uint connection) => Connected.Enqueue(connection);

    public void OnReceive(uint connection, ReadOnlySpan<byte> message) => Received.Enqueue((connection, message.ToArray()));

    public void OnDisconnected(uint connection, TransportCloseReason reason, string detail) => Disconnected.Enqueue((connection, reason, detail));

    public IReadOnlyList<byte[]> MessagesFrom(uint connection) => [.. Received.Where(r => r.Connection == connection).Select(r => r.Message)];
}
