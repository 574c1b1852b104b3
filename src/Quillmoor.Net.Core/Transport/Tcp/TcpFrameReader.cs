using System.Buffers.Binary;

namespace Quillmoor.Net;

/// <summary>Takes whatever a frame reader found in the stream.</summary>
internal interface ITcpFrameSink
{
    /// <summary>One whole non-empty frame, valid only during the call. False stops reading (the connection is ending).</summary>
    bool OnFrame(ReadOnlySpan<byte> frame);
}

/// <summary>
/// Cuts a TCP byte stream into frames (4-byte little-endian length, then the payload), however the stream was split
/// into reads. Keep-alives (zero-length frames) are swallowed. A frame that arrives in one read is handed out in place;
/// one split over reads is gathered in a buffer that grows only as its bytes arrive, so a peer announcing a large frame
/// cannot make us reserve memory it never sends.
/// </summary>
internal sealed class TcpFrameReader(int maxFrameBytes)
{
    private const int InitialGatherBytes = 4096;

    private readonly byte[] _header = new byte[TcpWire.HeaderBytes];
    private int _headerFilled;
    private byte[] _payload = [];
    private int _payloadLength = -1;
    private int _payloadFilled;

    /// <summary>Frames whose length was read and which are not whole yet, for tests.</summary>
    public bool InFrame => _headerFilled > 0 || _payloadLength >= 0;

    /// <summary>
    /// Feeds bytes read from the stream. Null when all of them were taken (or the sink asked to stop); otherwise why the
    /// stream is broken (a length outside 0..max), after which the reader must not be used again.
    /// </summary>
    public string? Push(ReadOnlySpan<byte> data, ITcpFrameSink sink)
    {
        while (!data.IsEmpty)
        {
            if (_payloadLength < 0)
            {
                // Whole header and payload in this read: hand the payload out without copying.
                if (_headerFilled == 0 && data.Length >= TcpWire.HeaderBytes)
                {
                    var length = BinaryPrimitives.ReadInt32LittleEndian(data);
                    if (length < 0 || length > maxFrameBytes)
                        return BadLength(length);
                    if (data.Length - TcpWire.HeaderBytes >= length)
                    {
                        var frame = data.Slice(TcpWire.HeaderBytes, length);
                        data = data[(TcpWire.HeaderBytes + length)..];
                        if (length > 0 && !sink.OnFrame(frame))
                            return null;
                        continue;
                    }
                    StartPayload(length);
                    data = data[TcpWire.HeaderBytes..];
                    continue;
                }
                var take = Math.Min(TcpWire.HeaderBytes - _headerFilled, data.Length);
                data[..take].CopyTo(_header.AsSpan(_headerFilled));
                _headerFilled += take;
                data = data[take..];
                if (_headerFilled < TcpWire.HeaderBytes)
                    return null;
                var announced = BinaryPrimitives.ReadInt32LittleEndian(_header);
                _headerFilled = 0;
                if (announced < 0 || announced > maxFrameBytes)
                    return BadLength(announced);
                if (announced == 0)
                    continue;
                StartPayload(announced);
                continue;
            }

            var chunk = Math.Min(_payloadLength - _payloadFilled, data.Length);
            if (_payload.Length < _payloadFilled + chunk)
                Array.Resize(ref _payload, Math.Min(_payloadLength, Math.Max(_payloadFilled + chunk, _payload.Length * 2)));
            data[..chunk].CopyTo(_payload.AsSpan(_payloadFilled));
            _payloadFilled += chunk;
            data = data[chunk..];
            if (_payloadFilled < _payloadLength)
                return null;
            var whole = _payload.AsSpan(0, _payloadLength);
            _payloadLength = -1;
            _payloadFilled = 0;
            var goOn = sink.OnFrame(whole);
            if (_payload.Length > 64 * 1024)
                _payload = []; // a large frame's buffer is not kept for the life of the connection
            if (!goOn)
                return null;
        }
        return null;
    }

    private void StartPayload(int length)
    {
        _payloadLength = length;
        _payloadFilled = 0;
        if (_payload.Length == 0)
            _payload = new byte[Math.Min(length, InitialGatherBytes)];
    }

    private string BadLength(int length) =>
        length < 0
            ? $"a frame announced a negative length ({length})"
            : $"a frame of {length} bytes is longer than the protocol allows ({maxFrameBytes})";
}
