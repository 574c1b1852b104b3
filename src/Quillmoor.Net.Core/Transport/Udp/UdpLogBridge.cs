using LiteNetLib;

namespace Quillmoor.Net;

/// <summary>
/// Sends LiteNetLib's own lines through <see cref="NetLog"/> as one plain line each: LiteNetLib's errors are socket noise
/// (a port in use, a host gone), so they become warnings and lose the stack trace LiteNetLib appends. Anyone can send
/// a datagram that makes LiteNetLib write a line, so they go through the layer's throttle, one key per kind of line.
/// </summary>
internal sealed class UdpLogBridge : INetLogger
{
    private static readonly UdpLogBridge s_instance = new();

    // LiteNetLib's logger is one for the process, and so is its throttle.
    private static readonly NetLogThrottle s_throttle = new(TimeSpan.FromSeconds(5));

    /// <summary>Installs the bridge unless another logger was set on purpose.</summary>
    public static void Install() => NetDebug.Logger ??= s_instance;

    /// <summary>Writes the counts of lines held back whose window has ended: a socket that closes calls it.</summary>
    public static void Flush() => s_throttle.Flush();

    /// <summary>Writes every count held back, window ended or not: the sink they were meant for is about to go.</summary>
    public static void FlushAll() => s_throttle.FlushAll();

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string text;
        try
        {
            text = args.Length == 0 ? str : string.Format(null, str, args);
        }
        catch (FormatException)
        {
            text = str;
        }
        var line = "LiteNetLib: " + FirstLine(text);
        // The text before its values names the kind of line: "DataReceived: bad!" is one kind, whoever sent it.
        var key = $"{level}: {str}";
        if (level is NetLogLevel.Error or NetLogLevel.Warning)
            s_throttle.LogWarning(key, line);
        else
            s_throttle.Log(key, line);
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return (end < 0 ? text : text[..end]).TrimEnd();
    }
}
