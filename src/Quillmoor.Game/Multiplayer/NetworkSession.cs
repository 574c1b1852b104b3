using Quillmoor.Engine;
using Quillmoor.Net;
using Quillmoor.Scripts;

/// <summary>Leaving a networked game on purpose: this player's character goes from every peer and the connection closes.</summary>
public static class NetworkSession
{
    public static void Leave()
    {
        if (NetworkManager.Instance is not { } manager)
            return;
        if (GameManager.gm?.NetworkCharacter?.networkObject is { } character)
            manager.DestroyNetworkObject(character, 0);
        manager.Endpoint?.Disconnect(forced: false);
        SceneObject.Destroy(manager.SceneObject);
    }
}
