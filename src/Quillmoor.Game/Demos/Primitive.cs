using Quillmoor.Engine;

/// <summary>Makes a block clickable in the cube world: it can be built against, and removed unless it is read-only.</summary>
public class Primitive : Component
{
    public bool readOnly;
}
