/*
 * Hands out one canned reply per received line end, over any number of connections. The
 * constructor starts the listener and then AcceptAsync, which passes each new socket to its own
 * unawaited ServeAsync loop. The loops share the _stop token, and Dispose cancels it to end them.
 */
using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Benchmarks;

/// <summary>
/// The floor under a listing server: a TcpListener on 127.0.0.1 that answers every line it reads with the same bytes,
/// parsing and looking up nothing.
/// </summary>
internal sealed class FixedReplyLineServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly byte[] _reply;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    public FixedReplyLineServer(byte[] reply)
    {
        _reply = reply;
        _listener.Start(512);
        // Must follow Start: the loop runs straight into its first accept, which needs a listener
        // that is already started.
        _accepting = AcceptAsync();
    }

    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
                socket.NoDelay = true;
                _ = ServeAsync(socket);
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        using var _ = socket;
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var read = await socket.ReceiveAsync(buffer, SocketFlags.None, _stop.Token).ConfigureAwait(false);
                if (read == 0)
                    return;
                // Counts line ends, not reads, so split or joined lines still get one reply each:
                // "ab" followed by "c\nd\n" gives no reply, then two.
                for (var lines = buffer.AsSpan(0, read).Count((byte)'\n'); lines > 0; lines--)
                    await socket.SendAsync(_reply, SocketFlags.None, _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // AcceptAsync swallows the cancellation, so this wait normally ends quietly; it gives up
        // after two seconds.
        _accepting.Wait(2000);
        _stop.Dispose();
    }
}
