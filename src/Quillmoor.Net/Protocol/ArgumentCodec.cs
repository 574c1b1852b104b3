/*
 * Puts remote-call arguments on the wire as a one-byte tag followed by the value, and reads them
 * back as boxed objects. One table maps each supported CLR type to its tag; registration looks
 * types up in it, and Matches compares a value's runtime type with it before sending. Write and
 * ReadValue each switch over the same tags, so a new argument type needs an entry in the table, an
 * arm in both switches and a place inside the range IsDefined tests.
 */
using System.Numerics;

namespace Quillmoor.Net;

/// <summary>Maps remote-call argument values to their type tags and writes or reads them, tag first.</summary>
public static class ArgumentCodec
{
    /// <summary>
    /// Lookup is by exact type, so a short or an enum finds no entry and is refused instead of
    /// being converted to int.
    /// </summary>
    private static readonly Dictionary<Type, ArgumentType> s_tags = new()
    {
        [typeof(bool)] = ArgumentType.Bool,
        [typeof(byte)] = ArgumentType.Byte,
        [typeof(int)] = ArgumentType.Int,
        [typeof(uint)] = ArgumentType.UInt,
        [typeof(long)] = ArgumentType.Long,
        [typeof(float)] = ArgumentType.Float,
        [typeof(double)] = ArgumentType.Double,
        [typeof(string)] = ArgumentType.String,
        [typeof(byte[])] = ArgumentType.Bytes,
        [typeof(Vector3)] = ArgumentType.Vector3,
        [typeof(Quaternion)] = ArgumentType.Quaternion,
    };

    public static bool TryGetArgumentType(Type type, out ArgumentType argumentType) => s_tags.TryGetValue(type, out argumentType);

    /// <summary>
    /// The range test covers the table's tags only while Bool stays the lowest and Quaternion the
    /// highest of them.
    /// </summary>
    public static bool IsDefined(ArgumentType type) => type is >= ArgumentType.Bool and <= ArgumentType.Quaternion;

    /// <summary>Whether <paramref name="value"/> can be sent as <paramref name="type"/> (exact types only: no silent widening).</summary>
    public static bool Matches(object? value, ArgumentType type) =>
        value is not null && s_tags.TryGetValue(value.GetType(), out var actual) && actual == type;

    /// <summary>Writes the tag and the value; the caller has checked <see cref="Matches"/>.</summary>
    public static void Write(PacketWriter writer, ArgumentType type, object value)
    {
        writer.WriteByte((byte)type);
        // The casts unbox, which needs the exact type: a boxed int sent as Long would throw
        // InvalidCastException, which is why Matches must have passed first.
        switch (type)
        {
            case ArgumentType.Bool: writer.WriteBool((bool)value); break;
            case ArgumentType.Byte: writer.WriteByte((byte)value); break;
            case ArgumentType.Int: writer.WriteInt((int)value); break;
            case ArgumentType.UInt: writer.WriteUInt((uint)value); break;
            case ArgumentType.Long: writer.WriteLong((long)value); break;
            case ArgumentType.Float: writer.WriteFloat((float)value); break;
            case ArgumentType.Double: writer.WriteDouble((double)value); break;
            case ArgumentType.String: writer.WriteString((string)value); break;
            case ArgumentType.Bytes: writer.WriteBytes((byte[])value); break;
            case ArgumentType.Vector3: writer.WriteVector3((Vector3)value); break;
            case ArgumentType.Quaternion: writer.WriteQuaternion((Quaternion)value); break;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "not an argument type");
        }
    }

    /// <summary>Reads a tag, checks it is <paramref name="expected"/>, then reads the value.</summary>
    public static object Read(ref PacketReader reader, ArgumentType expected)
    {
        var tag = (ArgumentType)reader.ReadByte();
        // Compared before any of the value is read, since the tag decides how many bytes follow
        // and how they are decoded.
        if (tag != expected)
            throw new MalformedMessageException($"argument tagged {tag} where {expected} is registered");
        return ReadValue(ref reader, tag);
    }

    /// <summary>
    /// Expects the tag to be consumed already. The arms have no common type, so each result is
    /// boxed as its own type: an Int comes back as a boxed int, not widened to double.
    /// </summary>
    public static object ReadValue(ref PacketReader reader, ArgumentType type) => type switch
    {
        ArgumentType.Bool => reader.ReadBool(),
        ArgumentType.Byte => reader.ReadByte(),
        ArgumentType.Int => reader.ReadInt(),
        ArgumentType.UInt => reader.ReadUInt(),
        ArgumentType.Long => reader.ReadLong(),
        ArgumentType.Float => reader.ReadFloat(),
        ArgumentType.Double => reader.ReadDouble(),
        ArgumentType.String => reader.ReadString(),
        ArgumentType.Bytes => reader.ReadBytes(),
        ArgumentType.Vector3 => reader.ReadVector3(),
        ArgumentType.Quaternion => reader.ReadQuaternion(),
        _ => throw new MalformedMessageException($"unknown argument type tag {(byte)type}"),
    };
}
