using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;

namespace Quillmoor.Net;

/// <summary>
/// One TCP stream carrying length-prefixed frames (4 bytes, little-endian, then the message), read on its own thread.
/// A frame longer than the protocol allows cannot be skipped safely in a stream, so it closes the connection.
/// </summary>
internal sealed class TcpConnection
{
    private readonly Socket _socket;
    private readonly Lock _writeLock = new();
    private long _lastReceived = Stopwatch.GetTimestamp();
    private int _closed;

    public TcpConnection(Socket socket)
    {
        _socket = socket;
        _socket.NoDelay = true;
    }

    public uint PlayerId { get; set; }

    /// <summary>Set once the first frame was a good hello.</summary>
    public bool Accepted { get; set; }

    public string Remote => _socket.RemoteEndPoint?.ToString() ?? "?";

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    public TimeSpan SinceLastReceive => Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastReceived));

    /// <summary>Starts the read thread: every frame goes to <paramref name="onFrame"/>, the end (with why) to <paramref name="onClosed"/>, once.</summary>
    public void Start(FrameHandler onFrame, Action<TcpConnection, string, bool> onClosed)
    {
        var thread = new Thread(() => ReadLoop(onFrame, onClosed)) { IsBackground = true, Name = "Quillmoor TCP read" };
        thread.Start();
    }

    public delegate void FrameHandler(TcpConnection connection, ReadOnlySpan<byte> frame);

    public void Send(ReadOnlySpan<byte> message)
    {
        if (IsClosed)
            return;
        var buffer = ArrayPool<byte>.Shared.Rent(message.Length + 4);
        try
        {
            BinaryPrimitives.WriteInt32LittleEndian(buffer, message.Length);
            message.CopyTo(buffer.AsSpan(4));
            lock (_writeLock)
                _socket.Send(buffer, 0, message.Length + 4, SocketFlags.None);
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
        {
            Close();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Closes the socket; the read thread then reports the end. Abortive when <paramref name="abort"/>, so the peer sees a reset.</summary>
    public void Close(bool abort = false)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        try
        {
            if (abort)
                _socket.LingerState = new LingerOption(true, 0);
            else
                _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
        {
            // Already gone: nothing to shut down.
        }
        _socket.Close();
    }

    private void ReadLoop(FrameHandler onFrame, Action<TcpConnection, string, bool> onClosed)
    {
        var header = new byte[4];
        var buffer = new byte[1024];
        var reason = "closed";
        var timedOut = false;
        try
        {
            while (true)
            {
                if (!ReadExactly(header))
                {
                    reason = "the other side closed the connection";
                    break;
                }
                var length = BinaryPrimitives.ReadInt32LittleEndian(header);
                if (length <= 0 || length > ProtocolLimits.MaxMessageBytes)
                {
                    reason = $"a frame of {length} bytes is outside the protocol's limits";
                    NetLog.LogWarning($"Dropped a frame from {Remote}: {reason}; closing the connection.");
                    break;
                }
                if (buffer.Length < length)
                    buffer = new byte[Math.Max(length, buffer.Length * 2)];
                if (!ReadExactly(buffer.AsSpan(0, length)))
                {
                    reason = "the other side closed the connection mid-frame";
                    break;
                }
                Interlocked.Exchange(ref _lastReceived, Stopwatch.GetTimestamp());
                onFrame(this, buffer.AsSpan(0, length));
                if (IsClosed)
                    break;
            }
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException or IOException)
        {
            reason = exception.Message;
        }
        catch (Exception exception)
        {
            NetLog.LogException($"TCP read loop of {Remote} failed: {exception}");
        }
        timedOut = TimedOut;
        Close();
        onClosed(this, reason, timedOut);
    }

    /// <summary>Set before closing when the heartbeat check gave up on the other side.</summary>
    public bool TimedOut { get; set; }

    private bool ReadExactly(Span<byte> into)
    {
        var read = 0;
        while (read < into.Length)
        {
            var n = _socket.Receive(into[read..], SocketFlags.None);
            if (n == 0)
                return false;
            read += n;
        }
        return true;
    }
}
