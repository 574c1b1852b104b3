using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>The networked game level: the offline level's moor, with every player's character shared.</summary>
public static class NetworkedLevelScene
{
    public static void Build(Scene scene) => OfflineLevelScene.BuildLevel(scene, playOffline: false);

    /// <summary>The level's shared characters and its chat window: their contracts, known before hello, and their templates, on every peer.</summary>
    public static NetworkLevel Network { get; } = new(
        [NetworkMovePlayer.NetworkContract, ChatManager.NetworkContract],
        manager =>
        {
            manager.RegisterTemplates(NetworkMovePlayer.NetworkContract, CharacterTemplates.Networked());
            manager.RegisterTemplates(ChatManager.NetworkContract, ChatWindowTemplate.Create());
        });
}
