using System.Globalization;
using System.Text;
using Quillmoor.Net;

namespace Quillmoor.Scripts;

/// <summary>
/// What the host does to every chat line before relaying it: the line speaks with the name the host knows for its
/// sender, whatever name the sender put in, and its text is one bounded line that reads the way it was typed. Each
/// sender's lines also keep to a rate (<see cref="ChatManager"/>'s contract), which the layer holds before this runs.
/// Runs on a network thread.
/// </summary>
public static class ChatLineStamp
{
    /// <summary>Longest text a relayed line keeps, in UTF-16 units.</summary>
    public const int MaxTextLength = 500;

    /// <summary>How many characters of the instance id name a player that chose no name.</summary>
    public const int ShortIdLength = 5;

    /// <summary>The relay hook of the chat's call: the two text arguments, name and text, rewritten.</summary>
    public static object[]? Stamp(NetPlayer sender, NetworkObject target, object[] args) =>
        [SpeakerName(sender), CleanText((string)args[1])];

    /// <summary>The player's chosen name, or the first hexadecimal digits of its process's instance id.</summary>
    public static string SpeakerName(NetPlayer player) => player.Name.Length > 0 ? player.Name : ShortId(player.InstanceId);

    /// <summary>The first <see cref="ShortIdLength"/> characters of <paramref name="instanceId"/> in its 8-4-4-4-12 lower-case form.</summary>
    public static string ShortId(Guid instanceId) => instanceId.ToString("D", CultureInfo.InvariantCulture)[..ShortIdLength];

    /// <summary>
    /// The text cut to <see cref="MaxTextLength"/> (never between the halves of a surrogate pair), with line breaks,
    /// other control characters and the direction overrides and isolates (which could make the line read backwards) as spaces.
    /// </summary>
    public static string CleanText(string text)
    {
        var length = Math.Min(text.Length, MaxTextLength);
        if (length < text.Length && char.IsHighSurrogate(text[length - 1]) && char.IsLowSurrogate(text[length]))
            length--;
        var builder = new StringBuilder(length);
        for (var i = 0; i < length; i++)
        {
            var character = text[i];
            var unfit = char.IsControl(character) || character is '\u2028' or '\u2029' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');
            builder.Append(unfit ? ' ' : character);
        }
        return builder.ToString();
    }
}
