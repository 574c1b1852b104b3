namespace Quillmoor.Net;

/// <summary>The type tag written before every remote-call argument.</summary>
public enum ArgumentType : byte
{
    Bool = 1,
    Byte = 2,
    Int = 3,
    UInt = 4,
    Long = 5,
    Float = 6,
    Double = 7,
    String = 8,
    Bytes = 9,
    Vector3 = 10,
    Quaternion = 11,

    /// <summary>Four floats: a colour (red, green, blue, alpha) or any 4-vector.</summary>
    Vector4 = 12,
}
