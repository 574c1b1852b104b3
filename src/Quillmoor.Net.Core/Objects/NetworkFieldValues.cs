using System.Numerics;

namespace Quillmoor.Net;

/// <summary>
/// The synchronised fields of one object on one peer: the newest value of each (written by the owner, or received)
/// and the value eased toward it on peers that do not own the object. Every value is kept as four floats.
/// </summary>
internal sealed class NetworkFieldValues
{
    private readonly Vector4[] _values;
    private readonly Vector4[] _shown;

    public NetworkFieldValues(IReadOnlyList<NetFieldDefinition> fields)
    {
        Fields = fields;
        _values = new Vector4[fields.Count];
        _shown = new Vector4[fields.Count];
        for (var i = 0; i < fields.Count; i++)
        {
            if (fields[i].Type == ArgumentType.Quaternion)
                _values[i] = _shown[i] = new Vector4(0, 0, 0, 1);
        }
    }

    public IReadOnlyList<NetFieldDefinition> Fields { get; }

    public bool Dirty { get; set; }

    public long LastSentTicks { get; set; }

    public Vector4 Get(int index) => _values[index];

    public Vector4 GetShown(int index) => _shown[index];

    /// <summary>Sets the newest value; true when it changed.</summary>
    public bool Set(int index, Vector4 value)
    {
        if (_values[index] == value)
            return false;
        _values[index] = value;
        return true;
    }

    public void Snap() => Array.Copy(_values, _shown, _values.Length);

    /// <summary>Moves each shown value its field's fraction of the remaining way toward the newest.</summary>
    public void Step()
    {
        for (var i = 0; i < _values.Length; i++)
        {
            var factor = Fields[i].Interpolation;
            if (factor <= 0)
            {
                _shown[i] = _values[i];
                continue;
            }
            if (Fields[i].Type == ArgumentType.Quaternion)
            {
                var from = new Quaternion(_shown[i].X, _shown[i].Y, _shown[i].Z, _shown[i].W);
                var to = new Quaternion(_values[i].X, _values[i].Y, _values[i].Z, _values[i].W);
                var q = Quaternion.Slerp(from, to, factor);
                _shown[i] = new Vector4(q.X, q.Y, q.Z, q.W);
            }
            else
            {
                _shown[i] = Vector4.Lerp(_shown[i], _values[i], factor);
            }
        }
    }

    public void Write(PacketWriter writer)
    {
        writer.WriteByte((byte)_values.Length);
        for (var i = 0; i < _values.Length; i++)
        {
            var value = _values[i];
            writer.WriteFloat(value.X);
            if (Fields[i].Components == 1)
                continue;
            writer.WriteFloat(value.Y);
            writer.WriteFloat(value.Z);
            if (Fields[i].Components == 4)
                writer.WriteFloat(value.W);
        }
    }

    /// <summary>Reads a full set of values, checked before any is kept; <paramref name="snap"/> shows them at once.</summary>
    public void Read(ref PacketReader reader, bool snap)
    {
        var count = reader.ReadByte();
        if (count != _values.Length)
            throw new MalformedMessageException($"{count} field values where {_values.Length} are declared");
        Span<Vector4> read = stackalloc Vector4[ProtocolLimits.MaxFields];
        for (var i = 0; i < count; i++)
        {
            var components = Fields[i].Components;
            var value = new Vector4(reader.ReadFloat(), components > 1 ? reader.ReadFloat() : 0, components > 1 ? reader.ReadFloat() : 0, components == 4 ? reader.ReadFloat() : 0);
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W))
                throw new MalformedMessageException($"field {Fields[i].Name} is not finite");
            read[i] = value;
        }
        for (var i = 0; i < count; i++)
            _values[i] = read[i];
        if (snap)
            Snap();
    }
}
