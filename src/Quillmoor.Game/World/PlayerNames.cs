using Quillmoor.Net;

namespace Quillmoor.Scripts;

/// <summary>
/// What a player is called on screen: the connection notices and the labels over the characters use the same
/// words, so "Player 2 joined the game." points at the character labelled "Player 2".
/// </summary>
public static class PlayerNames
{
    /// <summary>The hosting player is never announced by number; the notices call it the host.</summary>
    public const string HostName = "Host";

    public static string For(uint networkId) =>
        networkId == NetPlayer.HostId ? HostName : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Player {networkId}");
}
