/*
 * Appends values to one growing array to form a message. Each write ends in Reserve, which makes
 * room, moves the length on and hands back the slice to fill. Begin rewinds to the start and
 * writes the two header bytes, so one writer can serve many messages in turn. What WrittenSpan
 * returned must be used up before the next Begin, Reset or write, because it views the live
 * buffer.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Quillmoor.Net;

/// <summary>Builds one message, little-endian, into a growing buffer. Limits are checked where a reader would refuse.</summary>
public sealed class PacketWriter
{
    private byte[] _buffer;
    private int _length;

    /// <summary>
    /// The floor of 16 also covers a zero or negative capacity.
    /// </summary>
    public PacketWriter(int capacity = 128) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;

    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    public byte[] ToArray() => WrittenSpan.ToArray();

    public void Reset() => _length = 0;

    /// <summary>Starts a message: the protocol version, then its type.</summary>
    internal PacketWriter Begin(MessageType type)
    {
        _length = 0;
        WriteByte(ProtocolLimits.Version);
        WriteByte((byte)type);
        return this;
    }

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteUInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void WriteLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

    public void WriteULong(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    /// <summary>Seven bits per byte, low first: ids and lengths are small, so most take one byte.</summary>
    public void WriteVarUInt(uint value)
    {
        // The high bit marks that more bytes follow. 300 (0x12C) goes out as 0xAC, then 300 >> 7 =
        // 2 as 0x02; zero still takes one byte.
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    public void WriteString(string value)
    {
        // This limit counts UTF-16 units, while the prefix below counts UTF-8 bytes: 1024 units
        // can take up to 3072 bytes. Checking first leaves the message untouched when it throws.
        if (value.Length > ProtocolLimits.MaxStringLength)
            throw new ArgumentException($"A text of {value.Length} characters is longer than the {ProtocolLimits.MaxStringLength} the protocol carries.", nameof(value));
        var byteCount = Encoding.UTF8.GetByteCount(value);
        WriteVarUInt((uint)byteCount);
        Encoding.UTF8.GetBytes(value, Reserve(byteCount));
    }

    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        // Holds only to the largest declarable size; a call's own smaller limit is not checked
        // here.
        if (value.Length > ProtocolLimits.MaxDeclarableByteArrayLength)
            throw new ArgumentException($"A byte array of {value.Length} bytes is longer than the {ProtocolLimits.MaxDeclarableByteArrayLength} the protocol carries.", nameof(value));
        WriteVarUInt((uint)value.Length);
        value.CopyTo(Reserve(value.Length));
    }

    /// <summary>Bytes copied as they are, with no length: for relaying what was already checked.</summary>
    public void WriteRaw(ReadOnlySpan<byte> value) => value.CopyTo(Reserve(value.Length));

    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    /// <summary>Overwrites bytes already written (a count that is known only at the end).</summary>
    public void Patch(int position, byte value) => _buffer[position] = value;

    public void WriteQuaternion(Quaternion value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
        WriteFloat(value.W);
    }

    private Span<byte> Reserve(int count)
    {
        // At least doubles, so repeated small writes seldom copy: 120 used of 128 plus 20 gives
        // 256, while plus 1000 gives 1120. Resizing swaps the array, so spans taken earlier no
        // longer see later writes.
        if (_length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        // The slice may hold bytes of an earlier message, as Reset clears nothing; the caller must
        // fill all of it.
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }
}
