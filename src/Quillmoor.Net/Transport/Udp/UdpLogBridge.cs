using LiteNetLib;

namespace Quillmoor.Net;

/// <summary>
/// Sends LiteNetLib's own lines through <see cref="NetLog"/> as one plain line each: LiteNetLib's errors are socket noise
/// (a port in use, a host gone), so they become warnings and lose the stack trace LiteNetLib appends.
/// </summary>
internal sealed class UdpLogBridge : INetLogger
{
    private static readonly UdpLogBridge s_instance = new();

    /// <summary>Installs the bridge unless another logger was set on purpose.</summary>
    public static void Install() => NetDebug.Logger ??= s_instance;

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
        if (level is NetLogLevel.Error or NetLogLevel.Warning)
            NetLog.LogWarning(line);
        else
            NetLog.Log(line);
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return (end < 0 ? text : text[..end]).TrimEnd();
    }
}
