/// <summary>The ways a networked game ends for this peer.</summary>
public enum SessionEnding
{
    /// <summary>The player pressed Menu (or its key): a client leaves alone, a host ends the game for everyone.</summary>
    LeftByMenu,

    /// <summary>The host pressed Escape in a scene where that ends the game.</summary>
    HostEscape,

    /// <summary>The host said goodbye, went silent, or the link broke: the endpoint tells them apart only in its log.</summary>
    HostLeft,

    /// <summary>No host answered, it refused, or it runs another game: the player stays in the menu.</summary>
    JoinFailed,

    /// <summary>The player went back from the multiplayer menu with a join or a host still there; the menu goes on to the start menu itself.</summary>
    LeftFromMenu,

    /// <summary>A dedicated server was told to stop: every player hears the goodbye, and no menu follows.</summary>
    ServerStopped,

    /// <summary>The program is closing.</summary>
    Quit,
}
