using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Quillmoor.Net;

/// <summary>
/// Reads one received message. Every read is bounds-checked and every length is held to
/// <see cref="ProtocolLimits"/>; a breach throws <see cref="MalformedMessageException"/>, which the endpoint turns
/// into a dropped message.
/// </summary>
public ref struct PacketReader
{
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        if (data.Length > ProtocolLimits.MaxMessageBytes)
            throw new MalformedMessageException($"message of {data.Length} bytes exceeds {ProtocolLimits.MaxMessageBytes}");
        _data = data;
    }

    public readonly int Position => _position;

    /// <summary>The whole message this reader reads.</summary>
    public readonly ReadOnlySpan<byte> Message => _data;

    public readonly int Remaining => _data.Length - _position;

    public readonly bool AtEnd => _position == _data.Length;

    /// <summary>The bytes from <paramref name="start"/> to the current position.</summary>
    public readonly ReadOnlySpan<byte> Slice(int start) => _data[start.._position];

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var other => throw new MalformedMessageException($"bool byte {other} is neither 0 nor 1"),
    };

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public ulong ReadULong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public uint ReadVarUInt()
    {
        uint value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            if (shift == 28 && b > 0x0F)
                throw new MalformedMessageException("variable-length number overflows 32 bits");
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return value;
        }
        throw new MalformedMessageException("variable-length number is too long");
    }

    public string ReadString() => ReadString(ProtocolLimits.MaxStringLength);

    public string ReadString(int maxLength)
    {
        var byteCount = ReadVarUInt();
        // UTF-8 takes at most three bytes per UTF-16 unit.
        if (byteCount > (uint)maxLength * 3)
            throw new MalformedMessageException($"text of {byteCount} bytes exceeds the limit");
        string text;
        try
        {
            text = s_strictUtf8.GetString(Take((int)byteCount));
        }
        catch (DecoderFallbackException)
        {
            throw new MalformedMessageException("text is not valid UTF-8");
        }
        if (text.Length > maxLength)
            throw new MalformedMessageException($"text of {text.Length} characters exceeds {maxLength}");
        return text;
    }

    public byte[] ReadBytes() => ReadBytesSpan(ProtocolLimits.MaxByteArrayLength).ToArray();

    public byte[] ReadBytes(int maxLength) => ReadBytesSpan(maxLength).ToArray();

    /// <summary>A length-prefixed byte array, as a view into the message (no copy).</summary>
    public ReadOnlySpan<byte> ReadBytesSpan(int maxLength)
    {
        var length = ReadVarUInt();
        if (length > (uint)maxLength)
            throw new MalformedMessageException($"byte array of {length} bytes exceeds {maxLength}");
        return Take((int)length);
    }

    /// <summary>Moves past <paramref name="count"/> bytes, checked like a read.</summary>
    public void Skip(int count) => Take(count);

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Throws unless every byte was read: trailing bytes mean a peer and we disagree on the layout.</summary>
    public readonly void ExpectEnd()
    {
        if (!AtEnd)
            throw new MalformedMessageException($"{Remaining} unexpected trailing bytes");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > _data.Length - _position)
            throw new MalformedMessageException($"truncated: wanted {count} bytes at {_position}, {_data.Length - _position} left");
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }
}
