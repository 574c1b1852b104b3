namespace Quillmoor.Engine;

/// <summary>
/// Shapes centred on the object's origin, scaled by its transform: the cube, sphere, cylinder and cone
/// fit a 1x1x1 box (cylinder and cone along y, the cone's tip up); the capsule is 1 wide and 2 tall
/// along y, caps included; the plane is 1x1 in x-z at y = 0, facing up.
/// </summary>
public enum PrimitiveShape
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Cone,
}
