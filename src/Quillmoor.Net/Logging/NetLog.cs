namespace Quillmoor.Net;

/// <summary>
/// The networking layer's log facade: one pluggable <see cref="Sink"/> for the whole process. With no sink the
/// lines are dropped, so a game without a console pays nothing for them.
/// </summary>
public static class NetLog
{
    private static volatile INetLogSink? s_sink;

    public static INetLogSink? Sink
    {
        get => s_sink;
        set => s_sink = value;
    }

    public static void Log(string message) => s_sink?.Log(message);

    public static void LogFormat(string format, params object[] args) => s_sink?.LogFormat(format, args);

    public static void LogWarning(string message) => s_sink?.LogWarning(message);

    public static void LogWarningFormat(string format, params object[] args) => s_sink?.LogWarningFormat(format, args);

    public static void LogException(string message) => s_sink?.LogException(message);

    public static void LogExceptionFormat(string format, params object[] args) => s_sink?.LogExceptionFormat(format, args);
}
