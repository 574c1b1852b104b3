using System.Globalization;
using Quillmoor.Net;

namespace Quillmoor.Scripts;

/// <summary>
/// What a player is called on screen: the labels over the characters, the chat and the connection notices use the
/// same words, so "Ada joined the game." points at the character labelled "Ada" and at Ada's lines in the chat.
/// </summary>
public static class PlayerNames
{
    /// <summary>The hosting player is never announced by number; without a name the notices call it the host.</summary>
    public const string HostName = "Host";

    /// <summary>The name the player chose, or, as the chat does for a player that chose none, the start of its process's instance id.</summary>
    public static string For(NetPlayer player) =>
        player.Name.Length > 0 ? player.Name
        : player.InstanceId != Guid.Empty ? ChatLineStamp.ShortId(player.InstanceId)
        : For(player.NetworkId);

    /// <summary>A stand-in for a player the session does not know by name.</summary>
    public static string For(uint networkId) =>
        networkId == NetPlayer.HostId ? HostName : string.Create(CultureInfo.InvariantCulture, $"Player {networkId}");

    /// <summary>
    /// The name this game gives itself in a session, from what was typed in the menu: blank means the chat's own default,
    /// the start of this process's instance id, so every peer shows the same five digits on the label and in the chat.
    /// </summary>
    public static string ToSendFrom(string typed) =>
        typed.Trim() is { Length: > 0 } name ? name : ChatLineStamp.ShortId(NetEndpoint.InstanceId);
}
