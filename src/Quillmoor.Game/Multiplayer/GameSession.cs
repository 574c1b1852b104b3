using Quillmoor.Engine;
using Quillmoor.Net;
using Quillmoor.Scripts;

/// <summary>
/// The one owner of a networked game on this peer, from join through play to leave: it prepares an endpoint for a
/// level (its contracts, before hello), hands it to a manager, and ends it the same way whichever way it ends: the
/// connection closes, the manager goes, and the start menu comes back unless the player stays in the menu.
/// </summary>
public static class GameSession
{
    private static NetworkManager? s_ended;

    /// <summary>Teaches an endpoint every contract of the level before it says hello: the host's objects may come in the next message.</summary>
    public static void Prepare(NetEndpoint endpoint, NetworkLevel level)
    {
        foreach (var contract in level.Contracts)
            endpoint.Contracts.Register(contract);
    }

    /// <summary>Hands a prepared endpoint to the manager, which carries the game across scene loads, with the level's templates.</summary>
    public static void Begin(NetworkManager manager, NetEndpoint endpoint, NetworkLevel level, string listingHost = "", ushort listingPort = 15940,
        ListingRegistration? registration = null)
    {
        Prepare(endpoint, level);
        if (manager.Transform.Parent is null)
            SceneObject.KeepAcrossSceneLoads(manager.SceneObject);
        manager.Initialize(endpoint, listingHost, listingPort, registration);
        level.RegisterTemplates(manager);
        // After the manager's own goodbye, which lets what the components send on the way out go first.
        Application.Quitting -= EndOnQuit;
        Application.Quitting += EndOnQuit;
    }

    private static void EndOnQuit()
    {
        Application.Quitting -= EndOnQuit;
        End(SessionEnding.Quit);
    }

    /// <summary>Menu: this player's character goes from every peer, the connection closes and the start menu comes back.</summary>
    public static void LeaveByMenu() => End(SessionEnding.LeftByMenu);

    /// <summary>
    /// Ends the session under way. With <paramref name="only"/> it ends only if that endpoint's session is the one the
    /// manager runs (a late event of a session already gone changes nothing but closing that endpoint).
    /// </summary>
    public static void End(SessionEnding why, NetEndpoint? only = null)
    {
        var manager = NetworkManager.Instance;
        // The manager goes at the end of the frame: a second word of the same ending (two listeners of one
        // disconnect) finds it still there and must not load the start menu twice.
        if (manager is not null && manager == s_ended)
            return;
        var ours = manager is not null && Component.IsAlive(manager) && (only is null || manager.Endpoint is null || manager.Endpoint == only);
        if (!ours)
        {
            only?.Disconnect(forced: false);
            // A key the player pressed leaves the scene even when no session is left to end.
            if (why is SessionEnding.LeftByMenu or SessionEnding.HostEscape)
                SceneManager.LoadScene(BuildList.StartMenu);
            return;
        }
        s_ended = manager;
        Ended?.Invoke(why);
        if (why == SessionEnding.LeftByMenu && GameManager.gm?.NetworkCharacter?.networkObject is { IsDestroyed: false } character)
            manager!.DestroyNetworkObject(character, 0);
        var endpoint = only ?? manager!.Endpoint;
        endpoint?.Disconnect(forced: false);
        SceneObject.Destroy(manager!.SceneObject);
        if (why is not (SessionEnding.JoinFailed or SessionEnding.LeftFromMenu or SessionEnding.ServerStopped or SessionEnding.Quit))
            SceneManager.LoadScene(BuildList.StartMenu);
    }

    /// <summary>Raised on the main thread as a session ends, before its manager goes.</summary>
    public static event Action<SessionEnding>? Ended;

    /// <summary>Whether the host of this session is a dedicated server: it has no character, camera or ball of its own.</summary>
    public static bool HostHasNoPlayer(NetworkManager? manager) =>
        manager is not null && manager.Endpoint is { IsServer: true } && manager.GetComponent<DedicatedHost>() is not null;
}
