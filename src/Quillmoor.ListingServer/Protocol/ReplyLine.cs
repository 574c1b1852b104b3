using System.Buffers;

namespace Quillmoor.ListingServer.Protocol;

/// <summary>
/// One line to send. Host lists are large and frequent, so theirs live in pooled buffers, handed back once the line
/// is sent (<see cref="Release"/>); the short replies are plain arrays.
/// </summary>
internal readonly struct ReplyLine
{
    private readonly byte[] _buffer;
    private readonly int _length;
    private readonly bool _pooled;

    private ReplyLine(byte[] buffer, int length, bool pooled)
    {
        _buffer = buffer;
        _length = length;
        _pooled = pooled;
    }

    public ReadOnlyMemory<byte> Bytes => _buffer.AsMemory(0, _length);

    public static ReplyLine Pooled(byte[] rented, int length) => new(rented, length, pooled: true);

    public static implicit operator ReplyLine(byte[] line) => new(line, line.Length, pooled: false);

    /// <summary>Gives a pooled buffer back; the line must not be used after.</summary>
    public void Release()
    {
        if (_pooled)
            ArrayPool<byte>.Shared.Return(_buffer);
    }
}
