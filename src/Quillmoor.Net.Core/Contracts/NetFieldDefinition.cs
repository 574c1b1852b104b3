namespace Quillmoor.Net;

/// <summary>
/// A synchronised field of a contract: written by the object's owner, sent when it changed at the object's update
/// interval, and on the other peers eased toward the newest value by <see cref="Interpolation"/> of the remaining way
/// at each interpolation step (0: no easing, the value is taken as it comes).
/// </summary>
public sealed class NetFieldDefinition
{
    internal NetFieldDefinition(int index, string name, ArgumentType type, float interpolation)
    {
        Index = index;
        Name = name;
        Type = type;
        Interpolation = interpolation;
    }

    public int Index { get; }

    public string Name { get; }

    public ArgumentType Type { get; }

    public float Interpolation { get; }

    /// <summary>Floats on the wire.</summary>
    internal int Components => Type switch
    {
        ArgumentType.Float => 1,
        ArgumentType.Vector3 => 3,
        _ => 4,
    };

    public override string ToString() => $"{Name} ({Type})";
}
