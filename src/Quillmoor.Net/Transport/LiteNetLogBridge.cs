using LiteNetLib;

namespace Quillmoor.Net;

/// <summary>Sends LiteNetLib's own lines through <see cref="NetLog"/>, so the transport has one log like the rest of the layer.</summary>
internal sealed class LiteNetLogBridge : INetLogger
{
    public static void Install() => NetDebug.Logger ??= new LiteNetLogBridge();

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        var line = "LiteNetLib: " + (args.Length == 0 ? str : string.Format(null, str, args));
        switch (level)
        {
            case NetLogLevel.Error:
                NetLog.LogException(line);
                break;
            case NetLogLevel.Warning:
                NetLog.LogWarning(line);
                break;
            default:
                NetLog.Log(line);
                break;
        }
    }
}
