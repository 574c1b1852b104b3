namespace Quillmoor.Net;

/// <summary>
/// Reads the listing server's lines ("\n"-terminated, a "\r" before it dropped) off a stream, each at most a limit of
/// bytes, so a server that never ends its line cannot grow our memory without end.
/// </summary>
internal sealed class ListingLineReader(Stream stream, int maxLineBytes)
{
    /// <summary>The most a reply line may hold; a host list of a few hundred games fits many times over.</summary>
    public const int DefaultMaxLineBytes = 1024 * 1024;

    private byte[] _buffer = new byte[Math.Min(4096, maxLineBytes + 1)];
    private int _start;
    private int _end;

    /// <summary>The next line's bytes, without its terminator; null once the stream has ended (a last line without "\n" is dropped).</summary>
    /// <exception cref="InvalidDataException">The line is longer than the limit.</exception>
    public async ValueTask<byte[]?> ReadLineAsync(CancellationToken cancellation)
    {
        var scanFrom = _start;
        while (true)
        {
            var newline = Array.IndexOf(_buffer, (byte)'\n', scanFrom, _end - scanFrom);
            if (newline >= 0)
            {
                if (newline - _start > maxLineBytes)
                    throw TooLong();
                var end = newline > _start && _buffer[newline - 1] == (byte)'\r' ? newline - 1 : newline;
                var line = _buffer.AsSpan(_start, end - _start).ToArray();
                _start = newline + 1;
                return line;
            }
            if (_end - _start > maxLineBytes)
                throw TooLong();
            if (_end == _buffer.Length)
            {
                var pending = _end - _start;
                if (_start > 0)
                {
                    Buffer.BlockCopy(_buffer, _start, _buffer, 0, pending);
                    _start = 0;
                    _end = pending;
                }
                else
                {
                    Array.Resize(ref _buffer, (int)Math.Min(_buffer.Length * 2L, maxLineBytes + 1L));
                }
            }
            scanFrom = _end;
            var read = await stream.ReadAsync(_buffer.AsMemory(_end), cancellation).ConfigureAwait(false);
            if (read == 0)
                return null;
            _end += read;
        }
    }

    private InvalidDataException TooLong() => new($"a line longer than {maxLineBytes} bytes");
}
