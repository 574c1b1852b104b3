using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Benchmarks;

/// <summary>
/// The floor for a UDP round trip: two plain blocking sockets on 127.0.0.1, one echoing every datagram back from its
/// own thread, the caller sending and then blocking on its own receive. No reliability, no framing.
/// </summary>
internal sealed class PlainUdpPingPong : IDisposable
{
    private readonly Socket _caller = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _echo = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Thread _echoThread;
    private readonly byte[] _message;
    private readonly byte[] _reply;

    public PlainUdpPingPong(int messageBytes, int timeoutMilliseconds)
    {
        _message = new byte[messageBytes];
        _reply = new byte[messageBytes + 64];
        _echo.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _caller.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _caller.Connect(_echo.LocalEndPoint!);
        _caller.ReceiveTimeout = timeoutMilliseconds;
        _echoThread = new Thread(Echo) { IsBackground = true, Name = "plain UDP echo" };
        _echoThread.Start();
    }

    /// <summary>Sends one datagram and blocks until it comes back.</summary>
    public void RoundTrip()
    {
        _caller.Send(_message);
        _caller.Receive(_reply);
    }

    private void Echo()
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Loopback, 0);
        try
        {
            while (true)
            {
                var length = _echo.ReceiveFrom(buffer, ref from);
                _echo.SendTo(buffer.AsSpan(0, length), SocketFlags.None, from);
            }
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
        {
            // Closed by Dispose.
        }
    }

    public void Dispose()
    {
        _caller.Dispose();
        _echo.Dispose();
        _echoThread.Join(2000);
    }
}
