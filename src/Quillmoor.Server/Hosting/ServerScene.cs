namespace Quillmoor.Server.Hosting;

/// <summary>The networked scenes a dedicated server can host.</summary>
public enum ServerScene
{
    Moor,
    CubeWorld,
    Proximity,
}
