using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests;

/// <summary>
/// The network log's one sink, shared by tests that run side by side: each line goes to the sink of the test whose
/// work logged it. A test's threads, timers and socket callbacks carry its sink with them (they inherit its execution
/// context), so a session's owner and stand-in threads log to the test that started them. A line from a thread that
/// carries no test's sink goes to the sink set last, as the process-wide sink did before; a line from a test that has
/// ended (a stand-in thread that outlived it) goes nowhere, so it cannot land in a test running beside it.
/// </summary>
internal static class TestNetLog
{
    private static readonly AsyncLocal<INetLogSink?> s_sink = new();
    private static readonly HashSet<INetLogSink> s_live = new(ReferenceEqualityComparer.Instance);
    private static readonly Lock s_lock = new();
    private static readonly Router s_router = new();
    private static INetLogSink? s_latest;

    /// <summary>Sends this test's lines (and those of the threads it starts from now on) to <paramref name="sink"/>; null ends its sink.</summary>
    public static void Use(INetLogSink? sink)
    {
        lock (s_lock)
        {
            if (s_sink.Value is { } previous)
                s_live.Remove(previous);
            if (sink is not null)
            {
                s_live.Add(sink);
                s_latest = sink;
            }
            else if (s_latest is not null && !s_live.Contains(s_latest))
            {
                s_latest = null;
            }
        }
        s_sink.Value = sink;
        // The facade's own tests set other sinks; they run alone, and the router comes back after them.
        if (!ReferenceEquals(NetLog.Sink, s_router))
            NetLog.Sink = s_router;
    }

    /// <summary>Gives this test a sink of its own, for a test that reads no lines but must not log into another's.</summary>
    public static RecordingNetLogSink UseNew()
    {
        var sink = new RecordingNetLogSink();
        Use(sink);
        return sink;
    }

    private static INetLogSink? Current()
    {
        var sink = s_sink.Value;
        lock (s_lock)
        {
            if (sink is null)
                return s_latest;
            return s_live.Contains(sink) ? sink : null;
        }
    }

    private sealed class Router : INetLogSink
    {
        public void Log(string message) => Current()?.Log(message);

        public void LogFormat(string format, params object[] args) => Current()?.LogFormat(format, args);

        public void LogWarning(string message) => Current()?.LogWarning(message);

        public void LogWarningFormat(string format, params object[] args) => Current()?.LogWarningFormat(format, args);

        public void LogException(string message) => Current()?.LogException(message);

        public void LogExceptionFormat(string format, params object[] args) => Current()?.LogExceptionFormat(format, args);
    }
}
