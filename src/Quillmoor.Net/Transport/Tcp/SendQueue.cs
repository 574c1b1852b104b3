using System.Buffers;
using System.Buffers.Binary;

namespace Quillmoor.Net;

/// <summary>
/// One connection's outgoing frames, bounded in bytes: senders append and return, the connection's writer thread
/// takes them. The bytes count until the writer has handed them to the socket.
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

    private readonly object _gate = new();
    private readonly Queue<Frame> _frames = new();
    private long _bytes;
    private bool _completing;
    private bool _closed;

    public long LimitBytes => limitBytes;

    /// <summary>Bytes queued or being written.</summary>
    public long Bytes
    {
        get { lock (_gate) return _bytes; }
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
            Monitor.Pulse(_gate);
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
            Monitor.Pulse(_gate);
            return true;
        }
    }

    /// <summary>
    /// Writer: waits for frames and moves all of them into <paramref name="batch"/>. False when the writer should stop:
    /// the queue was closed, or it was completed and is now empty.
    /// </summary>
    public bool Take(List<Frame> batch)
    {
        lock (_gate)
        {
            while (true)
            {
                if (_closed)
                    return false;
                if (_frames.Count > 0)
                {
                    while (_frames.TryDequeue(out var frame))
                        batch.Add(frame);
                    return true;
                }
                if (_completing)
                    return false;
                Monitor.Wait(_gate);
            }
        }
    }

    /// <summary>Writer: the frames were handed to the socket (or will never be); frees their bytes and buffers.</summary>
    public void Release(List<Frame> frames)
    {
        long bytes = 0;
        foreach (var frame in frames)
        {
            bytes += frame.Length;
            if (!ReferenceEquals(frame.Buffer, s_keepAlive))
                ArrayPool<byte>.Shared.Return(frame.Buffer);
        }
        frames.Clear();
        lock (_gate)
            _bytes -= bytes;
    }

    /// <summary>Takes no more frames; the writer sends what is queued and then stops.</summary>
    public void Complete()
    {
        lock (_gate)
        {
            _completing = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Takes no more frames and drops the queued ones; the writer stops.</summary>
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
            Monitor.PulseAll(_gate);
        }
        Release(dropped);
    }
}
