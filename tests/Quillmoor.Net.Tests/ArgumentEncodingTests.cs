/*
 * Checks the wire form of call arguments, a one-byte type tag followed by the value, from both
 * ends. Good values must survive a round trip through ArgumentCodec at an exact size, while
 * truncated, mistagged, oversized or malformed input must end in MalformedMessageException. The
 * last tests cover the size limits that PacketReader and PacketWriter enforce themselves.
 */
using System.Numerics;

namespace Quillmoor.Net.Tests;

public sealed class ArgumentEncodingTests
{
    /// <summary>
    /// The number is the size of the value without its tag. Text and byte arrays include their
    /// length prefix: "héllo wörld" has 11 characters, two of them taking two bytes in UTF-8, so 13
    /// bytes plus one for the length make 14.
    /// </summary>
    public static TheoryData<ArgumentType, object, int> Cases => new()
    {
        { ArgumentType.Bool, true, 1 },
        { ArgumentType.Byte, (byte)200, 1 },
        { ArgumentType.Int, -123456, 4 },
        { ArgumentType.UInt, 4000000000u, 4 },
        { ArgumentType.Long, long.MinValue + 5, 8 },
        { ArgumentType.Float, 3.25f, 4 },
        { ArgumentType.Double, -1e300, 8 },
        { ArgumentType.String, "héllo wörld", 14 },
        { ArgumentType.Bytes, new byte[] { 1, 2, 3, 250 }, 5 },
        { ArgumentType.Vector3, new Vector3(1.5f, -2f, 1e6f), 12 },
        { ArgumentType.Quaternion, new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), 16 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_type_round_trips_with_its_tag_and_rejects_every_truncation(ArgumentType type, object value, int valueBytes)
    {
        // The tag is also looked up from the runtime type, so a new case must use the exact .NET
        // type the codec maps to that tag.
        Assert.True(ArgumentCodec.TryGetArgumentType(value.GetType(), out var mapped));
        Assert.Equal(type, mapped);
        var writer = new PacketWriter();
        ArgumentCodec.Write(writer, type, value);
        var bytes = writer.ToArray();
        Assert.Equal((byte)type, bytes[0]);
        Assert.Equal(1 + valueBytes, bytes.Length);

        var reader = new PacketReader(bytes);
        var read = ArgumentCodec.Read(ref reader, type);
        Assert.True(reader.AtEnd);
        Assert.Equal(value, read);

        // Tries each proper prefix, from the empty array to one byte short. The reader is created
        // inside the lambda, so a refusal by its constructor counts too.
        for (var cut = 0; cut < bytes.Length; cut++)
        {
            var truncated = bytes[..cut];
            Assert.Throws<MalformedMessageException>(() =>
            {
                var r = new PacketReader(truncated);
                ArgumentCodec.Read(ref r, type);
            });
        }
    }

    [Theory]
    [InlineData(ArgumentType.Int, ArgumentType.UInt)]
    [InlineData(ArgumentType.Vector3, ArgumentType.Quaternion)]
    [InlineData(ArgumentType.String, ArgumentType.Bytes)]
    public void A_value_tagged_otherwise_than_registered_is_rejected(ArgumentType written, ArgumentType expected)
    {
        var writer = new PacketWriter();
        writer.WriteByte((byte)written);
        // Sixteen bytes are enough for each expected type here, even a quaternion, so the
        // rejection must come from the tag and not from missing data.
        writer.WriteRaw(new byte[16]);
        var bytes = writer.ToArray();
        Assert.Throws<MalformedMessageException>(() =>
        {
            var r = new PacketReader(bytes);
            ArgumentCodec.Read(ref r, expected);
        });
    }

    /// <summary>
    /// The first byte of each case is the tag. In the text that is not UTF-8, 0xC3 opens a two-byte
    /// sequence, but 0x28 is no continuation byte.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        // A text claiming more bytes than the limit allows, with the bytes there.
        { "text over the limit", [(byte)ArgumentType.String, .. VarUInt(ProtocolLimits.MaxStringLength * 3 + 1), .. new byte[ProtocolLimits.MaxStringLength * 3 + 1]] },
        { "text of 1025 characters", [(byte)ArgumentType.String, .. VarUInt(1025), .. Enumerable.Repeat((byte)'a', 1025)] },
        { "text not UTF-8", [(byte)ArgumentType.String, 2, 0xC3, 0x28] },
        { "bytes over the limit", [(byte)ArgumentType.Bytes, .. VarUInt(ProtocolLimits.MaxByteArrayLength + 1)] },
        { "length of six bytes", [(byte)ArgumentType.Bytes, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "bool of 2", [(byte)ArgumentType.Bool, 2] },
        { "unknown tag", [200, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Hostile_values_are_rejected(string what, byte[] bytes)
    {
        var type = (ArgumentType)bytes[0];
        var ex = Assert.Throws<MalformedMessageException>(() =>
        {
            // The type comes from the data itself, not from an expected type as in Read, so the
            // unknown tag 200 reaches the codec.
            var r = new PacketReader(bytes);
            ArgumentCodec.ReadValue(ref r, (ArgumentType)r.ReadByte());
        });
        Assert.False(string.IsNullOrEmpty(ex.Message), what + " " + type);
    }

    [Fact]
    public void A_message_over_the_limit_is_refused_before_any_read()
    {
        // One byte over the limit, and constructing the reader alone must throw.
        var bytes = new byte[ProtocolLimits.MaxMessageBytes + 1];
        Assert.Throws<MalformedMessageException>(() => new PacketReader(bytes));
    }

    [Fact]
    public void The_writer_refuses_what_the_reader_would()
    {
        var writer = new PacketWriter();
        Assert.Throws<ArgumentException>(() => writer.WriteString(new string('x', ProtocolLimits.MaxStringLength + 1)));
        // Byte arrays are held here to MaxDeclarableByteArrayLength, a different constant from the
        // MaxByteArrayLength used in the malformed cases; both checks need care when either limit
        // changes.
        Assert.Throws<ArgumentException>(() => writer.WriteBytes(new byte[ProtocolLimits.MaxDeclarableByteArrayLength + 1]));
    }

    /// <summary>
    /// Encodes a length prefix with the real writer, so the malformed cases can declare lengths in
    /// the format the reader expects. The value must not be negative, as the cast would turn it
    /// into a huge length.
    /// </summary>
    private static byte[] VarUInt(int value)
    {
        var writer = new PacketWriter();
        writer.WriteVarUInt((uint)value);
        return writer.ToArray();
    }
}
