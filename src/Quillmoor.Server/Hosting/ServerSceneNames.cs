using Quillmoor.Scripts;

namespace Quillmoor.Server.Hosting;

/// <summary>The scenes' names on the command line, and where each stands in the build with what it shares.</summary>
public static class ServerSceneNames
{
    public static ServerScene? Parse(string name) => name switch
    {
        "moor" => ServerScene.Moor,
        "cube-world" => ServerScene.CubeWorld,
        "proximity" => ServerScene.Proximity,
        _ => null,
    };

    public static string Name(ServerScene scene) => scene switch
    {
        ServerScene.Moor => "moor",
        ServerScene.CubeWorld => "cube-world",
        _ => "proximity",
    };

    /// <summary>The scene's build index: the one after its multiplayer menu, as a joining player's menu expects.</summary>
    public static int BuildIndex(ServerScene scene) => scene switch
    {
        ServerScene.Moor => BuildList.NetworkedLevel,
        ServerScene.CubeWorld => BuildList.CubeWorld,
        _ => BuildList.ProximityWorld,
    };

    public static NetworkLevel Network(ServerScene scene) => scene switch
    {
        ServerScene.Moor => NetworkedLevelScene.Network,
        ServerScene.CubeWorld => CubeWorldScene.Network,
        _ => ProximityScene.Network,
    };
}
