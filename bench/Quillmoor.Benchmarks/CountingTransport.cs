using System.Net;
using Quillmoor.Net;

namespace Quillmoor.Benchmarks;

/// <summary>
/// A host transport with no socket: it keeps the session's listener so a benchmark can feed it messages on its own
/// thread, and counts the relayed calls the session sends to each connection instead of sending them.
/// </summary>
internal sealed class CountingTransport : INetTransport
{
    private readonly long[] _sends;

    public CountingTransport(int connections) => _sends = new long[connections + 1];

    public ITransportListener? Listener { get; private set; }

    public bool IsServer => true;

    public int LocalPort => 0;

    public long SendsTo(uint connection) => Interlocked.Read(ref _sends[connection]);

    public string? Listen(IPAddress address, int port, ITransportListener listener)
    {
        Listener = listener;
        return null;
    }

    public string? Connect(IPEndPoint host, int localPort, ReadOnlySpan<byte> hello, ITransportListener listener) => "A counting transport only hosts.";

    public void Send(uint connection, ReadOnlySpan<byte> message, DeliveryKind delivery)
    {
        // Relayed calls only: the session's pings go out on their own timer and would make a setup check miscount.
        if (connection < _sends.Length && message.Length > 1 && message[1] == (byte)MessageType.RpcRelay)
            Interlocked.Increment(ref _sends[connection]);
    }

    public void Flush() { }

    public void Disconnect(uint connection) { }

    public void Shutdown(bool sayGoodbye) { }
}
