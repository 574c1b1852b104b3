namespace Quillmoor.ListingServer.Connections;

/// <summary>
/// Splits a stream into "\n"-ended lines without ever holding more than one line of the limit (and its line end):
/// a client cannot make the server buffer more by never ending its line.
/// </summary>
internal sealed class LineReader(Stream stream, int maxLineBytes)
{
    private readonly byte[] _buffer = new byte[maxLineBytes + 2];
    private int _start;
    private int _end;
    private int _scanned;

    /// <summary>The last line read, without "\n" or a "\r" before it; valid until the next read.</summary>
    public ReadOnlyMemory<byte> Current { get; private set; }

    public async ValueTask<LineStatus> ReadAsync(CancellationToken cancellationToken)
    {
        while (true)
        {
            var newline = Array.IndexOf(_buffer, (byte)'\n', _scanned, _end - _scanned);
            if (newline >= 0)
            {
                var length = newline - _start;
                if (length > 0 && _buffer[newline - 1] == (byte)'\r')
                    length--;
                if (length > maxLineBytes)
                    return LineStatus.TooLong;
                Current = _buffer.AsMemory(_start, length);
                _start = _scanned = newline + 1;
                return LineStatus.Line;
            }
            _scanned = _end;

            if (_end - _start >= _buffer.Length)
                return LineStatus.TooLong;
            if (_end == _buffer.Length)
            {
                // Move the unfinished line to the front to make room for the rest of it.
                Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
                _end -= _start;
                _scanned -= _start;
                _start = 0;
            }

            var read = await stream.ReadAsync(_buffer.AsMemory(_end), cancellationToken).ConfigureAwait(false);
            if (read == 0)
                return LineStatus.Ended;
            _end += read;
        }
    }
}
