using Quillmoor.Engine;
using Quillmoor.Net;

namespace Quillmoor.Scripts;

/// <summary>Creates the game's one chat window through the networking manager, shared by every peer and kept across scene loads.</summary>
public static class InlineChat
{
    /// <summary>
    /// Asks the manager for a window from the chat's first template. On the host the window is made at once and
    /// returned; a client gets null and its window comes when the host has made the object.
    /// </summary>
    public static ChatManager? Create()
    {
        if (NetworkManager.Instance is not { } manager)
        {
            Log.Warning("The chat window needs a network manager; none is running.");
            return null;
        }
        // Kept across scenes on every peer, so the copies outlive the level like the creator's window.
        var window = manager.InstantiateObject(ChatManager.IDENTITY, 0, position: null, rotation: null, sendTransform: true, keepAcrossScenes: true);
        if (window is not null && window.Transform.Parent is null)
            SceneObject.KeepAcrossSceneLoads(window.SceneObject);
        return window as ChatManager;
    }
}
