namespace Quillmoor.Net;

/// <summary>
/// One endpoint's given-back call arguments. Each endpoint has its own, so sessions in one process (a server's load
/// run, a test's clients) never queue on one another's lock; within an endpoint only its owner and the thread that
/// runs its handlers meet here.
/// </summary>
internal sealed class RpcArgsPool
{
    private const int Capacity = 256;

    private readonly Lock _lock = new();
#if DEBUG
    // Debug builds reuse only the argument bytes, never the object, so a handler that kept it reads a released one.
    private readonly Stack<byte[]> _freeBuffers = new(Capacity);
#else
    private readonly Stack<RpcArgs> _free = new(Capacity);
#endif

#if DEBUG
    public byte[]? TakeBuffer()
    {
        lock (_lock)
            return _freeBuffers.TryPop(out var buffer) ? buffer : null;
    }

    public void GiveBack(byte[] buffer)
    {
        lock (_lock)
        {
            if (buffer.Length > 0 && _freeBuffers.Count < Capacity)
                _freeBuffers.Push(buffer);
        }
    }
#else
    public RpcArgs? Take()
    {
        lock (_lock)
            return _free.TryPop(out var args) ? args : null;
    }

    public void GiveBack(RpcArgs args)
    {
        lock (_lock)
        {
            if (_free.Count < Capacity)
                _free.Push(args);
        }
    }
#endif
}
