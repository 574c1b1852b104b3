/// <summary>Leaving the cube world by the Menu button.</summary>
public partial class CubeBrakkGame
{
    /// <summary>
    /// Back to the start menu: a client leaves alone, the host ends the game for everyone, as its Escape does.
    /// </summary>
    internal void LeaveToStartMenu()
    {
        // Leaving on purpose is no lost host: the start menu is loaded once, here.
        if (_endpoint is { } endpoint)
            endpoint.Disconnected -= DisconnectedFromServer;
        GameSession.End(SessionEnding.LeftByMenu, _endpoint);
    }
}
