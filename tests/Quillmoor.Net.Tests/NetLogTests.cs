/*
 * Tests the networking log: how NetLog passes lines to the current sink, how it copes with a sink
 * that throws, and how NetLogThrottle lets a key's first line through and sums up the rest.
 * NetLog.Sink is one setting for the process, so a test that installs a sink has it put back to
 * null in a finally block, its own or the one in Watching. The throttle tests run on ManualTime,
 * so a window ends when the test advances the clock and not by real waiting. RecordingNetLogSink
 * keeps what came out, and ThrowingSink keeps what was handed to Recover.
 */
using Quillmoor.Engine;
using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests;

[Collection(ProcessWideState.Name)]
public sealed class NetLogTests
{
    [Fact]
    public void Lite_net_lib_lines_held_back_go_to_the_sink_they_came_under_and_not_to_the_next()
    {
        var first = new RecordingNetLogSink();
        var second = new RecordingNetLogSink();
        NetLog.Sink = first;
        try
        {
            var bridge = new UdpLogBridge();
            // The three lines share one format and are throttled as repeats: 0 goes out at once, 1
            // and 2 are held. The summary carries the text of the last one held and the number
            // held, hence "Handed over 2 (2 more in the last 5s)".
            for (var i = 0; i < 3; i++)
                bridge.WriteNet(LiteNetLib.NetLogLevel.Warning, "Handed over {0}", i);

            // Replacing the sink is what pushes the held lines out, and they go to the old one. No
            // time has to pass for it.
            NetLog.Sink = second;

            Assert.Equal(["LiteNetLib: Handed over 0", "LiteNetLib: Handed over 2 (2 more in the last 5s)"], first.Warnings);
            // Goes straight out although the five seconds are hardly over, because the window
            // ended with the change of sink.
            bridge.WriteNet(LiteNetLib.NetLogLevel.Warning, "Handed over {0}", 3);
            Assert.Equal(["LiteNetLib: Handed over 3"], second.Warnings);
        }
        finally
        {
            NetLog.Sink = null;
        }
    }

    [Fact]
    public void Every_operation_reaches_the_sink_with_its_kind_and_formatting()
    {
        var sink = new RecordingNetLogSink();
        NetLog.Sink = sink;
        try
        {
            NetLog.Log("a");
            NetLog.LogFormat("b{0}", 1);
            NetLog.LogWarning("c");
            NetLog.LogWarningFormat("d{0}{1}", 2, "x");
            NetLog.LogException("e");
            NetLog.LogExceptionFormat("f{0}", 3);
        }
        finally
        {
            NetLog.Sink = null;
        }
        Assert.Equal(
            [(NetLogKind.Info, "a"), (NetLogKind.Info, "b1"), (NetLogKind.Warning, "c"), (NetLogKind.Warning, "d2x"), (NetLogKind.Exception, "e"), (NetLogKind.Exception, "f3")],
            sink.Lines);
    }

    [Fact]
    public void Without_a_sink_lines_are_dropped_quietly()
    {
        // With no sink these calls just have to return; an exception from one of them fails the
        // test.
        NetLog.Sink = null;
        NetLog.Log("nobody hears this");
        NetLog.LogWarningFormat("{0}", "nor this");
        NetLog.LogExceptionFormat("{0}", "nor this");
        Assert.Null(NetLog.Sink);
    }

    [Fact]
    public void The_kinds_keep_their_numbers()
    {
        // Reordering the kinds or adding one in front would still compile but change these values,
        // and this comparison catches it.
        Assert.Equal([0, 1, 2], new[] { NetLogKind.Info, NetLogKind.Warning, NetLogKind.Exception }.Select(k => (int)k));
    }
    /// <summary>
    /// Fails in its six log methods, with several exception types so that a report can be matched
    /// to the call behind it. It also implements INetLogSinkRecovery, so NetLog hands the failed
    /// line to Recover, and that is how the tests see lines the sink itself lost.
    /// </summary>
    private sealed class ThrowingSink : INetLogSink, INetLogSinkRecovery
    {
        private readonly Lock _lock = new();

        public List<(NetLogKind Kind, string Text)> Recovered { get; } = [];

        public bool RecoveryThrows { get; init; }

        public void Log(string message) => throw new IOException("Disk full: '/nowhere/vosklog.txt'");

        public void LogFormat(string format, params object[] args) => throw new IOException("Disk full");

        public void LogWarning(string message) => throw new UnauthorizedAccessException("Access to the path '/nowhere' is denied.");

        public void LogWarningFormat(string format, params object[] args) => throw new IOException("Disk full");

        public void LogException(string message) => throw new InvalidOperationException("broken");

        public void LogExceptionFormat(string format, params object[] args) => throw new IOException("Disk full");

        public void Recover(NetLogKind kind, string message, Exception error)
        {
            // Eight threads log at once in one test, and a List does not support concurrent adds.
            lock (_lock)
                Recovered.Add((kind, message));
            // Thrown after the line is stored, as a second failure that NetLog has to contain as
            // well.
            if (RecoveryThrows)
                throw new IOException("still broken");
        }
    }

    /// <summary>
    /// Runs the action with a cleared Log and a captured Console.Error, then returns its result,
    /// the error entries and the stderr text. These are gathered before the finally block restores
    /// the console and clears the sink. The writer is synchronized because the action may log from
    /// several threads.
    /// </summary>
    private static (T Result, List<LogEntry> Reports, string Stderr) Watching<T>(Func<T> action)
    {
        Log.Clear();
        var stderr = new StringWriter();
        var previous = Console.Error;
        Console.SetError(TextWriter.Synchronized(stderr));
        try
        {
            var result = action();
            return (result, [.. Log.Entries.Where(e => e.Level == LogLevel.Error)], stderr.ToString());
        }
        finally
        {
            Console.SetError(previous);
            NetLog.Sink = null;
        }
    }

    [Fact]
    public void A_throwing_sink_called_from_many_threads_is_reported_once_and_never_reaches_a_caller()
    {
        var sink = new ThrowingSink();
        var (escaped, reports, stderr) = Watching(() =>
        {
            NetLog.Sink = sink;
            var escaped = 0;
            var workers = Enumerable.Range(0, 8).Select(t => new Thread(() =>
            {
                for (var i = 0; i < 200; i++)
                {
                    // An unhandled exception on a thread would end the process, so a worker
                    // catches and counts what escapes instead.
                    try
                    {
                        NetLog.Log($"t{t} {i}");
                        NetLog.LogWarningFormat("w{0}", i);
                        NetLog.LogException("e");
                    }
                    catch (Exception)
                    {
                        Interlocked.Increment(ref escaped);
                    }
                }
            })).ToList();
            workers.ForEach(w => w.Start());
            // A bounded Join turns a deadlock in the logging into a failed assertion.
            Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(10))));
            return escaped;
        });

        Assert.Equal(0, escaped);
        // Eight threads with 200 rounds of three calls make 4800 failures, yet one report is
        // expected in the log and one line on stderr.
        var report = Assert.Single(reports);
        Assert.Contains(nameof(ThrowingSink), report.Message, StringComparison.Ordinal);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The sink heard of every failed line, formatted, with its kind.
        Assert.Equal(8 * 200 * 3, sink.Recovered.Count);
        // This line was logged as "w{0}" with 7, so the formatting has to be done by the time
        // Recover gets the text.
        Assert.Contains((NetLogKind.Warning, "w7"), sink.Recovered);
        Assert.Contains((NetLogKind.Info, "t3 199"), sink.Recovered);
    }

    [Fact]
    public void The_report_names_the_reason_a_failed_recovery_is_contained_and_a_new_sink_is_reported_anew()
    {
        var (_, reports, stderr) = Watching(() =>
        {
            NetLog.Sink = new ThrowingSink { RecoveryThrows = true };
            NetLog.Log("first");
            NetLog.LogFormat("{0} {1}", "two", "args");
            // The format string is broken on purpose: string.Format throws on it, and the call
            // must still return. It adds no report, since this sink's first failure was already
            // reported.
            NetLog.LogExceptionFormat("{0", "unclosed");
            // A new instance earns a report of its own although its class is the same, which makes
            // two in all.
            NetLog.Sink = new ThrowingSink();
            NetLog.LogWarning("second");
            return 0;
        });

        Assert.Equal(2, reports.Count);
        Assert.Contains("IOException: Disk full: '/nowhere/vosklog.txt'", reports[0].Message, StringComparison.Ordinal);
        Assert.Contains("UnauthorizedAccessException: Access to the path '/nowhere' is denied.", reports[1].Message, StringComparison.Ordinal);
        Assert.Contains("/nowhere/vosklog.txt", stderr, StringComparison.Ordinal);
    }

    private sealed class ManualTime : TimeProvider
    {
        public long Now { get; set; }

        /// <summary>
        /// One timestamp unit is one tick of 100 ns, so Advance(0.1) adds 1,000,000 and elapsed
        /// times come out exact.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Now;

        public void Advance(double seconds) => Now += (long)(seconds * TimeSpan.TicksPerSecond);
    }

    /// <summary>
    /// Installs the sink without removing it; the caller has to reset NetLog.Sink in its own
    /// finally block.
    /// </summary>
    private static RecordingNetLogSink Recording()
    {
        var sink = new RecordingNetLogSink();
        NetLog.Sink = sink;
        return sink;
    }

    [Fact]
    public void The_throttle_lets_the_first_line_through_and_sums_up_the_rest_when_its_window_ends()
    {
        var time = new ManualTime();
        var throttle = new NetLogThrottle(TimeSpan.FromSeconds(5), time);
        var sink = Recording();
        try
        {
            Assert.True(throttle.LogWarning("drops 3", "Dropped a message from player 3: too long."));
            // The clock moves 41 times by 0.1 s, to 4.1 s, which is still inside the 5 s window.
            // These lines are therefore held, and the Flush below adds nothing.
            for (var i = 0; i < 41; i++)
            {
                time.Advance(0.1);
                Assert.False(throttle.LogWarning("drops 3", $"Dropped message {i} from player 3."));
            }
            Assert.True(throttle.Log("drops 4", "Dropped a message from player 4."));
            throttle.Flush();
            Assert.Equal([(NetLogKind.Warning, "Dropped a message from player 3: too long."), (NetLogKind.Info, "Dropped a message from player 4.")], sink.Lines);

            // At 5.1 s the window for player 3 is over. The summary repeats the last held text,
            // number 40, and counts all 41. The second Flush finds nothing left, so the sink stays
            // at three lines.
            time.Advance(1);
            throttle.Flush();
            throttle.Flush();
            Assert.Equal((NetLogKind.Warning, "Dropped message 40 from player 3. (41 more in the last 5s)"), sink.Lines[^1]);
            Assert.Equal(3, sink.Lines.Count);

            // A window with nothing held back ends quietly, and the key's next line goes out again.
            time.Advance(5);
            throttle.Flush();
            Assert.Equal(3, sink.Lines.Count);
            Assert.True(throttle.LogWarning("drops 3", "again"));
            Assert.Equal((NetLogKind.Warning, "again"), sink.Lines[^1]);
        }
        finally
        {
            NetLog.Sink = null;
        }
    }

    [Fact]
    public void The_throttle_sums_up_before_the_next_line_after_the_window_without_a_flush()
    {
        var time = new ManualTime();
        var throttle = new NetLogThrottle(TimeSpan.FromSeconds(2), time);
        var sink = Recording();
        try
        {
            throttle.LogException("k", "a");
            throttle.LogException("k", "b");
            throttle.LogException("k", "c");
            // Exactly one window length already counts as the end. The line d then brings out the
            // summary of b and c first, with c as its text, and follows it as a line of its own.
            time.Advance(2);
            Assert.True(throttle.LogException("k", "d"));
            Assert.Equal([(NetLogKind.Exception, "a"), (NetLogKind.Exception, "c (2 more in the last 2s)"), (NetLogKind.Exception, "d")], sink.Lines);
        }
        finally
        {
            NetLog.Sink = null;
        }
    }

    [Fact]
    public void The_throttle_counts_every_line_from_many_threads_and_caps_its_keys()
    {
        var time = new ManualTime();
        var throttle = new NetLogThrottle(TimeSpan.FromSeconds(3), time, maximumKeys: 4);
        var sink = Recording();
        try
        {
            var passed = 0;
            var workers = Enumerable.Range(0, 8).Select(t => new Thread(() =>
            {
                for (var i = 0; i < 500; i++)
                {
                    if (throttle.Log("flood", "junk"))
                        Interlocked.Increment(ref passed);
                }
            })).ToList();
            workers.ForEach(w => w.Start());
            Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(10))));
            // The clock stands still, so the 8 times 500 calls fall into one window: one passes
            // and 3999 are held.
            Assert.Equal(1, passed);

            // Keys past the cap share one window instead of each getting a line.
            for (var i = 0; i < 100; i++)
                throttle.Log($"address {i}", $"from address {i}");
            time.Advance(3);
            throttle.Flush();

            var lines = sink.Lines.Select(l => l.Text).ToList();
            // The flood key takes one of the four places and addresses 0 to 2 the others. Address
            // 3 opens the shared window and still goes out, and 4 to 99 are the 96 held there.
            // That gives junk, three addresses, the shared window's first line and two summaries.
            Assert.Equal(1 + 3 + 1 + 2, lines.Count);
            Assert.Contains("junk (3999 more in the last 3s)", lines);
            // Take(4) leaves out the shared window's summary, which starts with the same words.
            Assert.Equal(["address 0", "address 1", "address 2", "address 3"], lines.Where(l => l.StartsWith("from address", StringComparison.Ordinal)).Take(4).Select(l => l[5..]));
            Assert.Contains("from address 99 (96 more in the last 3s)", lines);
        }
        finally
        {
            NetLog.Sink = null;
        }
    }
}
