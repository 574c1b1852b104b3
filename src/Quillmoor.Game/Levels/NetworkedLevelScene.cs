using Quillmoor.Engine;
using Quillmoor.Net;

namespace Quillmoor.Scripts;

/// <summary>The networked game level: the offline level's moor, with every player's character shared.</summary>
public static class NetworkedLevelScene
{
    public static void Build(Scene scene) => OfflineLevelScene.BuildLevel(playOffline: false);

    /// <summary>The contracts of the networked level, which an endpoint must know before it says hello.</summary>
    public static IReadOnlyList<NetContract> Contracts => [NetworkMovePlayer.NetworkContract];

    /// <summary>The templates networked objects are made from, on every peer, before any object arrives.</summary>
    public static void RegisterTemplates(NetworkManager manager) =>
        manager.RegisterTemplates(NetworkMovePlayer.NetworkContract, CharacterTemplates.Networked());
}
