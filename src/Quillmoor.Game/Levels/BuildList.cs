using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>
/// The scenes of the game in build order. The multiplayer menu and the networked level follow the
/// offline level, then each demonstration's menu and scene.
/// </summary>
public static class BuildList
{
    public const int StartMenu = 0;
    public const int OfflineLevel = 1;
    public const int MultiplayerMenu = 2;
    public const int NetworkedLevel = 3;
    public const int CubeWorldMenu = 4;
    public const int CubeWorld = 5;
    public const int ProximityMenu = 6;
    public const int ProximityWorld = 7;

    public static IReadOnlyList<SceneDefinition> Scenes { get; } =
    [
        new SceneDefinition("StartMenu", StartMenuScene.Build),
        new SceneDefinition("OfflineLevel", OfflineLevelScene.Build),
        new SceneDefinition("MultiplayerMenu", MultiplayerMenuScene.Build),
        new SceneDefinition("NetworkedLevel", NetworkedLevelScene.Build),
        new SceneDefinition("CubeWorldMenu", MultiplayerMenuScene.For("Cube world", CubeWorldScene.Network)),
        new SceneDefinition("CubeWorld", CubeWorldScene.Build),
        new SceneDefinition("ProximityMenu", MultiplayerMenuScene.For("Proximity", ProximityScene.Network)),
        new SceneDefinition("ProximityWorld", ProximityScene.Build),
    ];
}
