/*
 * Encodes a remote-call argument as one tag byte followed by its value, and decodes it again. On
 * the sending side CheckValue reports why a value is unfit, and Write or TryWrite appends it; on
 * the receiving side Validate walks the encoded arguments without keeping them, and the Read
 * methods return them. The per-call length limits and the finiteness tests live in CheckValue and
 * Validate alone. Progress is held by the writer or reader passed in, so arguments must be read in
 * the order they were written. A new argument type has to be added to the table, IsDefined, Write,
 * ReadValue and Validate together.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quillmoor.Net;

/// <summary>Maps remote-call argument values to their type tags and writes or reads them, tag first.</summary>
public static class ArgumentCodec
{
    /// <summary>
    /// Keyed by exact runtime type, so there is one tag per CLR type. Matches looks up boxed values
    /// here, and Write's casts rely on the answer.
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
        [typeof(Vector4)] = ArgumentType.Vector4,
    };

    /// <summary>
    /// The lookup ignores conversions: short or int? is not found even though int is, and the out
    /// value is then 0, which no tag uses.
    /// </summary>
    public static bool TryGetArgumentType(Type type, out ArgumentType argumentType) => s_tags.TryGetValue(type, out argumentType);

    /// <summary>
    /// A range test works because the tags run from 1 to 12 without gaps: 0 and 13 fail. A tag
    /// added after Vector4 needs the upper bound moved.
    /// </summary>
    public static bool IsDefined(ArgumentType type) => type is >= ArgumentType.Bool and <= ArgumentType.Vector4;

    /// <summary>Whether <paramref name="value"/> can be sent as <paramref name="type"/> (exact types only: no silent widening).</summary>
    public static bool Matches(object? value, ArgumentType type) =>
        value is not null && s_tags.TryGetValue(value.GetType(), out var actual) && actual == type;

    /// <summary>Writes the tag and the value; the caller has checked <see cref="Matches"/>.</summary>
    public static void Write(PacketWriter writer, ArgumentType type, object value)
    {
        writer.WriteByte((byte)type);
        // Each cast unboxes, which C# permits only to the exact type: a boxed byte cast to int
        // throws InvalidCastException. That is why Matches has to hold first.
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
            case ArgumentType.Vector4: WriteVector4(writer, (Vector4)value); break;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "not an argument type");
        }
    }

    /// <summary>
    /// Writes a typed value, tag first, without boxing it: the type tests fold away when the method is compiled for
    /// a value type. False when <typeparamref name="T"/> is not what <paramref name="type"/> carries.
    /// </summary>
    public static bool TryWrite<T>(PacketWriter writer, ArgumentType type, T value)
    {
        // Both halves of the test matter: T decides whether the reinterpretation below is valid,
        // and type decides whether the receiver expects this layout. Unsafe.As converts nothing;
        // it views the same memory as Vector3, which is sound only because T is exactly that type.
        if (typeof(T) == typeof(Vector3) && type == ArgumentType.Vector3)
        {
            writer.WriteByte((byte)type);
            writer.WriteVector3(Unsafe.As<T, Vector3>(ref value));
            return true;
        }
        if (typeof(T) == typeof(float) && type == ArgumentType.Float)
        {
            writer.WriteByte((byte)type);
            writer.WriteFloat(Unsafe.As<T, float>(ref value));
            return true;
        }
        if (typeof(T) == typeof(int) && type == ArgumentType.Int)
        {
            writer.WriteByte((byte)type);
            writer.WriteInt(Unsafe.As<T, int>(ref value));
            return true;
        }
        if (typeof(T) == typeof(Quaternion) && type == ArgumentType.Quaternion)
        {
            writer.WriteByte((byte)type);
            writer.WriteQuaternion(Unsafe.As<T, Quaternion>(ref value));
            return true;
        }
        if (typeof(T) == typeof(Vector4) && type == ArgumentType.Vector4)
        {
            writer.WriteByte((byte)type);
            WriteVector4(writer, Unsafe.As<T, Vector4>(ref value));
            return true;
        }
        // Remaining types take the boxed path, as does T = object holding, say, an int, since
        // Matches looks at the runtime type. An int offered for Float matches no branch above and
        // returns false here, before any byte has been written.
        if (value is null || !Matches(value, type))
            return false;
        Write(writer, type, value);
        return true;
    }

    /// <summary>Reads a tag, checks it is <paramref name="expected"/>, then reads the value.</summary>
    public static object Read(ref PacketReader reader, ArgumentType expected)
    {
        ReadTag(ref reader, expected);
        return ReadValue(ref reader, expected);
    }

    /// <summary>Reads a typed value, tag first, without boxing it.</summary>
    public static T Read<T>(ref PacketReader reader, ArgumentType expected)
    {
        // Consumes the tag once for all branches below, which is why the fallback calls ReadValue
        // and not Read: that would take the first byte of the value for a second tag.
        ReadTag(ref reader, expected);
        if (typeof(T) == typeof(Vector3) && expected == ArgumentType.Vector3)
        {
            var value = reader.ReadVector3();
            return Unsafe.As<Vector3, T>(ref value);
        }
        if (typeof(T) == typeof(float) && expected == ArgumentType.Float)
        {
            var value = reader.ReadFloat();
            return Unsafe.As<float, T>(ref value);
        }
        if (typeof(T) == typeof(int) && expected == ArgumentType.Int)
        {
            var value = reader.ReadInt();
            return Unsafe.As<int, T>(ref value);
        }
        if (typeof(T) == typeof(Vector4) && expected == ArgumentType.Vector4)
        {
            var value = ReadVector4(ref reader);
            return Unsafe.As<Vector4, T>(ref value);
        }
        // Types without a branch above, Quaternion among them, are boxed here. T must be the
        // declared type or one it can be viewed as, such as object; asking for int where Float is
        // declared throws InvalidCastException, which marks a wrong request by the caller and not
        // a malformed message.
        var boxed = ReadValue(ref reader, expected);
        return boxed is T typed ? typed : throw new InvalidCastException($"argument is {boxed.GetType().Name}, not {typeof(T).Name}");
    }

    /// <summary>
    /// Expects the tag to be consumed already. The arms share no common type, so each value is
    /// boxed as its own type and a Byte comes back as a boxed byte, not an int. Strings and byte
    /// arrays are held only to the protocol-wide limits here, not to those of a signature.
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
        ArgumentType.Bytes => reader.ReadBytes(ProtocolLimits.MaxDeclarableByteArrayLength),
        ArgumentType.Vector3 => reader.ReadVector3(),
        ArgumentType.Quaternion => reader.ReadQuaternion(),
        ArgumentType.Vector4 => ReadVector4(ref reader),
        _ => throw new MalformedMessageException($"unknown argument type tag {(byte)type}"),
    };

    /// <summary>
    /// Walks a call's encoded arguments against its declaration without keeping them: tags, lengths, the call's own
    /// limits, and that every number is finite (a NaN destination would have a character replan every frame).
    /// </summary>
    public static void Validate(ref PacketReader reader, RpcSignature signature)
    {
        // Each case must consume exactly the bytes ReadValue would, or the next tag is read from
        // the wrong place. The reader is left just after the last argument; trailing bytes are not
        // looked at.
        for (var i = 0; i < signature.ArgumentTypes.Count; i++)
        {
            var type = signature.ArgumentTypes[i];
            ReadTag(ref reader, type);
            switch (type)
            {
                case ArgumentType.Bool: reader.ReadBool(); break;
                case ArgumentType.Byte: reader.ReadByte(); break;
                // Both are four bytes in which any bit pattern is a valid number, so one read
                // serves to step over either.
                case ArgumentType.Int or ArgumentType.UInt: reader.ReadInt(); break;
                case ArgumentType.Long: reader.ReadLong(); break;
                case ArgumentType.Float: CheckFinite(reader.ReadFloat(), signature, i); break;
                case ArgumentType.Double: CheckFinite(reader.ReadDouble(), signature, i); break;
                // The text is decoded although it is discarded, because that is how invalid UTF-8
                // and the length in characters are found. Byte arrays need only a view, with no
                // copy.
                case ArgumentType.String: reader.ReadString(signature.MaxStringLength); break;
                case ArgumentType.Bytes: reader.ReadBytesSpan(signature.MaxByteArrayLength); break;
                case ArgumentType.Vector3:
                    CheckFinite(reader.ReadFloat(), signature, i);
                    CheckFinite(reader.ReadFloat(), signature, i);
                    CheckFinite(reader.ReadFloat(), signature, i);
                    break;
                // Both are four floats on the wire, so 16 bytes follow the tag.
                case ArgumentType.Quaternion or ArgumentType.Vector4:
                    for (var c = 0; c < 4; c++)
                        CheckFinite(reader.ReadFloat(), signature, i);
                    break;
                default: throw new MalformedMessageException($"unknown argument type {type}");
            }
        }
    }

    /// <summary>Null when the value is fit to send as argument <paramref name="index"/> of <paramref name="signature"/>, else why not.</summary>
    internal static string? CheckValue(object? value, RpcSignature signature, int index)
    {
        var type = signature.ArgumentTypes[index];
        // Null and wrong types end here, so the switch below sees a value of the declared type and
        // can choose its test by runtime type alone.
        if (!Matches(value, type))
            return $"{signature.Name} argument {index} must be {signature.ClrTypes[index].Name}, not {value?.GetType().Name ?? "null"}";
        // A value whose guard is false falls through to the null result. Lengths equal to the
        // limit pass: with a limit of 32, 32 characters are accepted and 33 refused.
        return value switch
        {
            float f when !float.IsFinite(f) => $"{signature.Name} argument {index} is not a finite number",
            double d when !double.IsFinite(d) => $"{signature.Name} argument {index} is not a finite number",
            Vector3 v when !float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z) => $"{signature.Name} argument {index} is not a finite vector",
            Quaternion q when !float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W) => $"{signature.Name} argument {index} is not a finite rotation",
            Vector4 q when !float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W) => $"{signature.Name} argument {index} is not finite",
            string s when s.Length > signature.MaxStringLength => $"{signature.Name} argument {index} is longer than {signature.MaxStringLength} characters",
            byte[] b when b.Length > signature.MaxByteArrayLength => $"{signature.Name} argument {index} is longer than {signature.MaxByteArrayLength} bytes",
            _ => null,
        };
    }

    private static void ReadTag(ref PacketReader reader, ArgumentType expected)
    {
        // The cast accepts any byte, so an undefined tag is caught by the comparison. With Int
        // declared, a byte of 6 gives "argument tagged Float where Int is declared".
        var tag = (ArgumentType)reader.ReadByte();
        if (tag != expected)
            throw new MalformedMessageException($"argument tagged {tag} where {expected} is declared");
    }

    /// <summary>
    /// Takes a double so that it serves both widths: widening a float is exact and keeps NaN and
    /// the infinities.
    /// </summary>
    private static void CheckFinite(double value, RpcSignature signature, int index)
    {
        if (!double.IsFinite(value))
            throw new MalformedMessageException($"{signature.Name} argument {index} is not a finite number");
    }

    private static void WriteVector4(PacketWriter writer, Vector4 value)
    {
        writer.WriteFloat(value.X);
        writer.WriteFloat(value.Y);
        writer.WriteFloat(value.Z);
        writer.WriteFloat(value.W);
    }

    /// <summary>
    /// C# evaluates arguments left to right, so the four reads fill X, Y, Z, W in the order
    /// WriteVector4 wrote them.
    /// </summary>
    private static Vector4 ReadVector4(ref PacketReader reader) => new(reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat());
}
