using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Benchmarks;

/// <summary>
/// Two sockets on 127.0.0.1 with no delay, framing each message with a 4-byte little-endian length as the TCP transport
/// does: one echoes every frame back from its own thread; on the other a reader thread signals each echo it reads, or,
/// as a plain blocking ping-pong, the caller reads the echo itself.
/// </summary>
internal sealed class RawTcpEcho : IDisposable
{
    private readonly Socket _client;
    private readonly Socket _served;
    private readonly Thread _echoThread;
    private readonly Thread? _readThread;
    private readonly SemaphoreSlim _echoed = new(0);
    private readonly byte[] _frame;
    private readonly byte[] _reply = new byte[64 * 1024];

    public RawTcpEcho(int messageBytes, bool callerReads = false)
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        _client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _client.Connect(listener.LocalEndPoint!);
        _served = listener.Accept();
        _served.NoDelay = true;
        _frame = new byte[4 + messageBytes];
        BinaryPrimitives.WriteInt32LittleEndian(_frame, messageBytes);
        _echoThread = new Thread(() => Pump(_served, (frame, length) => _served.Send(frame, 0, length, SocketFlags.None))) { IsBackground = true, Name = "raw TCP echo" };
        _echoThread.Start();
        if (callerReads)
            return;
        _readThread = new Thread(() => Pump(_client, (_, _) => _echoed.Release())) { IsBackground = true, Name = "raw TCP read" };
        _readThread.Start();
    }

    /// <summary>Sends one frame and waits for it to come back.</summary>
    public void RoundTrip(int timeoutMilliseconds)
    {
        _client.Send(_frame);
        if (!_echoed.Wait(timeoutMilliseconds))
            throw new TimeoutException($"The raw TCP echo did not come back within {timeoutMilliseconds} ms.");
    }

    /// <summary>Sends one frame and blocks on the socket until its echo is read whole (the caller-reads form).</summary>
    public void BlockingRoundTrip()
    {
        _client.Send(_frame);
        if (!ReadExactly(_client, _reply.AsSpan(0, _frame.Length)))
            throw new InvalidOperationException("The plain TCP echo closed.");
    }

    /// <summary>Reads whole frames until the socket closes, handing each (its first bytes, header included) to <paramref name="onFrame"/>.</summary>
    private static void Pump(Socket socket, Action<byte[], int> onFrame)
    {
        var frame = new byte[64 * 1024];
        try
        {
            while (true)
            {
                if (!ReadExactly(socket, frame.AsSpan(0, 4)))
                    return;
                var length = BinaryPrimitives.ReadInt32LittleEndian(frame);
                if (length < 0 || length > frame.Length - 4 || !ReadExactly(socket, frame.AsSpan(4, length)))
                    return;
                onFrame(frame, length + 4);
            }
        }
        catch (SocketException)
        {
            // Closed by Dispose.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static bool ReadExactly(Socket socket, Span<byte> into)
    {
        while (into.Length > 0)
        {
            var read = socket.Receive(into);
            if (read == 0)
                return false;
            into = into[read..];
        }
        return true;
    }

    public void Dispose()
    {
        _client.Dispose();
        _served.Dispose();
        _echoThread.Join(2000);
        _readThread?.Join(2000);
    }
}
