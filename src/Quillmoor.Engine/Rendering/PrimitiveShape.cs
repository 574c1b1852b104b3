namespace Quillmoor.Engine;

/// <summary>Unit-sized shapes centred on the object's origin (the plane lies in x-z at y = 0).</summary>
public enum PrimitiveShape
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Cone,
}
