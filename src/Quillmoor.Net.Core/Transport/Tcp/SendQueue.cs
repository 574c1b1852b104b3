using System.Buffers;
using System.Buffers.Binary;

namespace Quillmoor.Net;

/// <summary>
/// One connection's outgoing frames, bounded in bytes: senders on any thread append and return, the transport's owner
/// takes them when the socket can take more. The bytes count until the owner has handed them to the socket.
/// </summary>
internal sealed class SendQueue(long limitBytes)
{
    /// <summary>A frame (header and payload) in a pooled array, or the shared keep-alive.</summary>
    public readonly record struct Frame(byte[] Buffer, int Length);

    public enum Result
    {
        Queued,

        /// <summary>The frame would pass the bound; nothing was queued.</summary>
        Overflow,

        /// <summary>The queue no longer takes frames.</summary>
        Closed,
    }

    private static readonly byte[] s_keepAlive = new byte[TcpWire.HeaderBytes];

    private readonly Lock _gate = new();
    private readonly Queue<Frame> _frames = new();
    private long _bytes;
    private bool _completing;
    private bool _closed;

    public long LimitBytes => limitBytes;

    /// <summary>Bytes queued or taken and not yet written.</summary>
    public long Bytes
    {
        get
        {
            lock (_gate)
                return _bytes;
        }
    }

    /// <summary>Completed: no more frames come, and the owner ends the stream once it wrote what is queued.</summary>
    public bool IsCompleting
    {
        get
        {
            lock (_gate)
                return _completing;
        }
    }

    public Result Enqueue(ReadOnlySpan<byte> message)
    {
        var length = TcpWire.HeaderBytes + message.Length;
        lock (_gate)
        {
            if (_closed || _completing)
                return Result.Closed;
            if (_bytes + length > limitBytes)
                return Result.Overflow;
            _bytes += length;
        }
        // Copied outside the lock; the bytes are already reserved, so concurrent senders cannot pass the bound.
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        BinaryPrimitives.WriteInt32LittleEndian(buffer, message.Length);
        message.CopyTo(buffer.AsSpan(TcpWire.HeaderBytes));
        lock (_gate)
        {
            if (_closed)
            {
                _bytes -= length;
                ArrayPool<byte>.Shared.Return(buffer);
                return Result.Closed;
            }
            _frames.Enqueue(new Frame(buffer, length));
        }
        return Result.Queued;
    }

    /// <summary>Queues a keep-alive when nothing is waiting to go out. True when one was queued.</summary>
    public bool EnqueueKeepAliveIfIdle()
    {
        lock (_gate)
        {
            if (_closed || _completing || _bytes > 0)
                return false;
            _bytes += s_keepAlive.Length;
            _frames.Enqueue(new Frame(s_keepAlive, s_keepAlive.Length));
            return true;
        }
    }

    /// <summary>Owner: the oldest frame, if any; its bytes still count until <see cref="Written"/>.</summary>
    public bool TryTake(out Frame frame)
    {
        lock (_gate)
        {
            if (!_closed && _frames.TryDequeue(out frame))
                return true;
        }
        frame = default;
        return false;
    }

    /// <summary>Owner: a taken frame's bytes are copied elsewhere; its buffer goes back to the pool.</summary>
    public static void ReturnBuffer(Frame frame)
    {
        if (!ReferenceEquals(frame.Buffer, s_keepAlive))
            ArrayPool<byte>.Shared.Return(frame.Buffer);
    }

    /// <summary>Owner: that many taken bytes were handed to the socket (or never will be).</summary>
    public void Written(long bytes)
    {
        lock (_gate)
            _bytes -= bytes;
    }

    /// <summary>Takes no more frames; the owner writes what is queued and then ends the stream.</summary>
    public void Complete()
    {
        lock (_gate)
            _completing = true;
    }

    /// <summary>Takes no more frames and drops the queued ones.</summary>
    public void Close()
    {
        List<Frame> dropped = [];
        lock (_gate)
        {
            if (_closed)
                return;
            _closed = true;
            while (_frames.TryDequeue(out var frame))
                dropped.Add(frame);
        }
        long bytes = 0;
        foreach (var frame in dropped)
        {
            bytes += frame.Length;
            ReturnBuffer(frame);
        }
        Written(bytes);
    }
}
