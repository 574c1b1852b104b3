namespace Quillmoor.Net;

/// <summary>
/// The networking layer's log facade: one pluggable <see cref="Sink"/> for the whole process. With no sink the
/// lines are dropped, so a game without a console pays nothing for them. A sink that throws never takes its
/// caller down (often a network thread): the first failure is reported, a sink that implements
/// <see cref="INetLogSinkRecovery"/> is told so it can go on without what broke, and the line is not rethrown.
/// </summary>
public static class NetLog
{
    private static volatile INetLogSink? s_sink;
    private static int s_failureReported;

    public static INetLogSink? Sink
    {
        get => s_sink;
        set
        {
            // LiteNetLib's lines are counted for the whole process: what was held back goes to the sink it was meant
            // for, not to the next one (a later session, a later test).
            UdpLogBridge.FlushAll();
            // A new sink gets its own first report.
            Volatile.Write(ref s_failureReported, 0);
            s_sink = value;
        }
    }

    public static void Log(string message)
    {
        var sink = s_sink;
        if (sink is null)
            return;
        if (OwnerLoop.Current is { } owner)
        {
            // A sink may write a file: never on a session's owner thread.
            owner.HandOff(() => Log(message));
            return;
        }
        try
        {
            sink.Log(message);
        }
        catch (Exception exception)
        {
            Failed(sink, NetLogKind.Info, message, exception);
        }
    }

    public static void LogFormat(string format, params object[] args)
    {
        var sink = s_sink;
        if (sink is null)
            return;
        if (OwnerLoop.Current is { } owner)
        {
            owner.HandOff(() => LogFormat(format, args));
            return;
        }
        try
        {
            sink.LogFormat(format, args);
        }
        catch (Exception exception)
        {
            Failed(sink, NetLogKind.Info, Formatted(format, args), exception);
        }
    }

    public static void LogWarning(string message)
    {
        var sink = s_sink;
        if (sink is null)
            return;
        if (OwnerLoop.Current is { } owner)
        {
            // A sink may write a file: never on a session's owner thread.
            owner.HandOff(() => LogWarning(message));
            return;
        }
        try
        {
            sink.LogWarning(message);
        }
        catch (Exception exception)
        {
            Failed(sink, NetLogKind.Warning, message, exception);
        }
    }

    public static void LogWarningFormat(string format, params object[] args)
    {
        var sink = s_sink;
        if (sink is null)
            return;
        if (OwnerLoop.Current is { } owner)
        {
            owner.HandOff(() => LogWarningFormat(format, args));
            return;
        }
        try
        {
            sink.LogWarningFormat(format, args);
        }
        catch (Exception exception)
        {
            Failed(sink, NetLogKind.Warning, Formatted(format, args), exception);
        }
    }

    public static void LogException(string message)
    {
        var sink = s_sink;
        if (sink is null)
            return;
        if (OwnerLoop.Current is { } owner)
        {
            // A sink may write a file: never on a session's owner thread.
            owner.HandOff(() => LogException(message));
            return;
        }
        try
        {
            sink.LogException(message);
        }
        catch (Exception exception)
        {
            Failed(sink, NetLogKind.Exception, message, exception);
        }
    }

    public static void LogExceptionFormat(string format, params object[] args)
    {
        var sink = s_sink;
        if (sink is null)
            return;
        if (OwnerLoop.Current is { } owner)
        {
            owner.HandOff(() => LogExceptionFormat(format, args));
            return;
        }
        try
        {
            sink.LogExceptionFormat(format, args);
        }
        catch (Exception exception)
        {
            Failed(sink, NetLogKind.Exception, Formatted(format, args), exception);
        }
    }

    /// <summary>A bad format string is the caller's slip; the line still says what it was about.</summary>
    private static string Formatted(string format, object[] args)
    {
        try
        {
            return string.Format(null, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    private static void Failed(INetLogSink sink, NetLogKind kind, string message, Exception exception)
    {
        if (Interlocked.Exchange(ref s_failureReported, 1) == 0)
            Report(sink, exception);
        if (sink is not INetLogSinkRecovery recovery)
            return;
        try
        {
            recovery.Recover(kind, message, exception);
        }
        catch (Exception)
        {
            // Already reported above; a sink that cannot even recover loses this line and nothing else.
        }
    }

    private static void Report(INetLogSink sink, Exception exception)
    {
        // IO exceptions name the path in their message; the type says what kind of failure it was.
        var report = $"The network log sink {sink.GetType().Name} failed ({exception.GetType().Name}: {exception.Message}); " +
            "the game goes on and later failures of the sink are not reported.";
        try
        {
            NetErrors.Report(report);
        }
        catch (Exception)
        {
            // A destination that throws must not undo the guard.
        }
        try
        {
            Console.Error.WriteLine(report);
        }
        catch (IOException)
        {
            // No stderr to speak of: the error destination has the line.
        }
    }
}
