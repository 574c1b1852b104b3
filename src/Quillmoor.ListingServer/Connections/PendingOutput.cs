namespace Quillmoor.ListingServer.Connections;

/// <summary>
/// What the server holds for clients that have not taken it yet: the replies in flight and their bytes, over every
/// connection. A connection has one reply in flight at most, so these stay within the connection limit times the reply
/// bound however slowly clients read.
/// </summary>
internal sealed class PendingOutput
{
    private long _bytes;
    private int _replies;

    public long Bytes => Interlocked.Read(ref _bytes);

    public int Replies => Volatile.Read(ref _replies);

    public void Begin(int bytes)
    {
        Interlocked.Add(ref _bytes, bytes);
        Interlocked.Increment(ref _replies);
    }

    public void End(int bytes)
    {
        Interlocked.Add(ref _bytes, -bytes);
        Interlocked.Decrement(ref _replies);
    }
}
