/*
 * Tests the VoskLogger component as the sink behind NetLog: what reaches the log file, the window
 * text and the engine's Log, also when the file breaks, many threads write or the scene is built
 * again. The constructor gives each test its own data folder and a bare host, and Dispose clears
 * the static state the tests share. Settings come either from UseTemplate, called before Instance
 * or Init is first used, or from SceneSink, which adds the component directly. Entries then reads
 * the file back as pairs of kind and text.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Net;

namespace Quillmoor.Game.Tests.Logging;

public sealed partial class VoskLoggerTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test instance a folder of its own, so no log file from another test can
    /// be found in it.
    /// </summary>
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "quillmoor-log-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public VoskLoggerTests()
    {
        // The path is set before a test makes its sink, so the log file lands under this test's
        // folder. NetLog.Sink is static, and a sink left there would go on taking the lines.
        Application.DataPath = _dataPath;
        NetLog.Sink = null;
        _host = new HeadlessHost(_ => { });
    }

    private static string LogFile => VoskLogger.FilePath;

    /// <summary>
    /// Matches an entry's first line: "[12:00 - INFO] hello" gives the kind INFO and the text
    /// "hello". The time may hold anything but a closing bracket, and another kind word does not
    /// match.
    /// </summary>
    [GeneratedRegex(@"^\[(?<time>[^\]]+) - (?<kind>INFO|WARNING|EXCEPTION)\] (?<text>.*)$")]
    private static partial Regex EntryHeader();

    /// <summary>
    /// Lines without a header, such as those of a stack trace, are dropped without notice. A test
    /// that must see stray lines reads the file itself.
    /// </summary>
    private static List<(string Kind, string Text)> Entries() =>
        [.. File.ReadAllLines(LogFile).Select(l => EntryHeader().Match(l)).Where(m => m.Success).Select(m => (m.Groups["kind"].Value, m.Groups["text"].Value))];

    /// <summary>
    /// Registers the template under the name VoskLogger, so the sink that Instance or Init makes
    /// gets these two settings. Dispose unregisters it by the same name.
    /// </summary>
    private static void UseTemplate(bool loggerVisible, bool logToFile) =>
        Resources.Register("VoskLogger", new ObjectTemplate("VoskLogger", o => o.AddComponent<VoskLogger>(v =>
        {
            v.LoggerVisible = loggerVisible;
            v.LogToFile = logToFile;
        })));

    [Fact]
    public void Without_file_logging_init_still_makes_an_empty_file_and_nothing_is_written()
    {
        // No template is registered here, so the component runs on its default settings: Init
        // makes the file, but a logged line reaches only the window text.
        VoskLogger.Init();
        VoskLogger.DebugLog("hello");
        _host.RunFrame();

        Assert.Equal(Path.Combine(_dataPath, "Logs", "vosklog.txt"), Path.GetFullPath(LogFile));
        Assert.Equal("", File.ReadAllText(LogFile));
        Assert.Equal("hello\n", VoskLogger.Instance.AccumulatedText);
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("Logging to file", StringComparison.Ordinal));
    }

    [Fact]
    public void With_file_logging_the_run_starts_with_a_line_and_entries_are_appended_to_what_was_there()
    {
        Directory.CreateDirectory(Path.Combine(_dataPath, "Logs"));
        // The file exists before the sink does, so opening it for overwriting instead of appending
        // would lose this line and fail the StartsWith check.
        File.WriteAllText(Path.Combine(_dataPath, "Logs", "vosklog.txt"), "[earlier run]\n");
        UseTemplate(loggerVisible: false, logToFile: true);
        VoskLogger.Init();
        // The start line is written when a frame runs, not when the sink is made. Tests that skip
        // the frame, such as the one fed by Operations, find only their own entries in the file.
        _host.RunFrame();
        NetLog.LogWarning("careful");

        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Information && e.Message == $"Logging to file: {LogFile}");
        var content = File.ReadAllText(LogFile);
        Assert.StartsWith("[earlier run]\n", content, StringComparison.Ordinal);
        Assert.EndsWith("\n", content, StringComparison.Ordinal);
        Assert.Equal([("INFO", "========= START RUN ========="), ("WARNING", "careful")], Entries());
        Assert.False(File.ReadAllBytes(LogFile).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
    }

    /// <summary>
    /// The columns are the NetLog operation, LoggerVisible, the kind in the file, the window text
    /// and the level echoed on the engine log, with null for no echo. Plain lines and warnings are
    /// echoed only when the logger is visible; exceptions are echoed as errors even when it is not.
    /// </summary>
    public static TheoryData<string, bool, string, string, LogLevel?> Operations => new()
    {
        { "Log", false, "INFO", "plain\n", null },
        { "Log", true, "INFO", "plain\n", LogLevel.Information },
        { "LogWarning", false, "WARNING", "<color=yellow>plain</color>\n", null },
        { "LogWarning", true, "WARNING", "<color=yellow>plain</color>\n", LogLevel.Warning },
        { "LogException", false, "EXCEPTION", "<color=red>plain</color>\n", LogLevel.Error },
        { "LogFormat", true, "INFO", "plain\n", LogLevel.Information },
        { "LogWarningFormat", false, "WARNING", "<color=yellow>plain</color>\n", null },
        { "LogExceptionFormat", false, "EXCEPTION", "<color=red>plain</color>\n", LogLevel.Error },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_kind_lands_in_the_file_plain_in_the_window_marked_up_and_on_the_engine_log_by_its_rule(string operation, bool visible, string kind, string windowText, LogLevel? echo)
    {
        UseTemplate(visible, logToFile: true);
        var sink = VoskLogger.Instance;
        // Cleared after the sink is made, so that only what the operation itself echoes is looked
        // at below.
        Log.Clear();
        switch (operation)
        {
            case "Log": NetLog.Log("plain"); break;
            case "LogWarning": NetLog.LogWarning("plain"); break;
            case "LogException": NetLog.LogException("plain"); break;
            // The format calls are built to give the same text as the plain ones, here "pla" and
            // "in" joined to "plain", so one set of assertions serves all the operations.
            case "LogFormat": NetLog.LogFormat("{0}{1}", "pla", "in"); break;
            case "LogWarningFormat": NetLog.LogWarningFormat("{0}ain", "pl"); break;
            case "LogExceptionFormat": NetLog.LogExceptionFormat("p{0}", "lain"); break;
        }

        Assert.Equal([(kind, "plain")], Entries());
        Assert.Equal(windowText, sink.AccumulatedText);
        // The cast to a nullable level makes SingleOrDefault return null when nothing was echoed,
        // where the bare enum would give its zero value. A line echoed twice throws.
        var echoed = Log.Entries.Where(e => e.Message == "plain").Select(e => (LogLevel?)e.Level).SingleOrDefault();
        Assert.Equal(echo, echoed);
    }

    [Fact]
    public void An_exception_entry_carries_the_stack_trace_on_the_lines_after_its_header()
    {
        UseTemplate(loggerVisible: false, logToFile: true);
        VoskLogger.Instance.LogException("boom");
        var lines = File.ReadAllLines(LogFile);
        Assert.Matches(EntryHeader(), lines[0]);
        Assert.EndsWith("] boom", lines[0], StringComparison.Ordinal);
        Assert.True(lines.Length > 2, "the trace spans several lines");
        // The trace has to lead back to the caller: this test's own name must stand in one of the
        // lines below the header.
        Assert.Contains(lines.Skip(1), l => l.Contains(nameof(An_exception_entry_carries_the_stack_trace_on_the_lines_after_its_header), StringComparison.Ordinal));
    }

    [Fact]
    public void Format_substitution_reaches_file_window_and_engine_log()
    {
        UseTemplate(loggerVisible: true, logToFile: true);
        VoskLogger.Instance.LogFormat("{0} of {1}", 3, 4);
        Assert.Equal([("INFO", "3 of 4")], Entries());
        Assert.Equal("3 of 4\n", VoskLogger.Instance.AccumulatedText);
        Assert.Contains(Log.Entries, e => e.Message == "3 of 4");
    }

    [Fact]
    public void A_bad_format_string_is_reported_on_its_entry_and_the_file_goes_on()
    {
        UseTemplate(loggerVisible: false, logToFile: true);
        var sink = VoskLogger.Instance;

        // Three ways to break a format: a brace that is not closed, an index past the one value
        // given, and a name where an index belongs. Each must be logged as its raw format text
        // with the number of values, and must not throw into the caller.
        NetLog.LogFormat("{0 of {1}", 3, 4);
        NetLog.LogWarningFormat("{2}", "one");
        sink.LogExceptionFormat("{x}", 1);
        NetLog.Log("after");

        Assert.False(sink.FileBroken);
        Assert.Equal(
            [
                ("INFO", "{0 of {1} (a bad format string, with 2 values)"),
                ("WARNING", "{2} (a bad format string, with 1 value)"),
                ("EXCEPTION", "{x} (a bad format string, with 1 value)"),
                ("INFO", "after"),
            ],
            Entries());
        Assert.EndsWith("{0 of {1} (a bad format string, with 2 values)\n<color=yellow>{2} (a bad format string, with 1 value)</color>\n<color=red>{x} (a bad format string, with 1 value)</color>\nafter\n", sink.AccumulatedText, StringComparison.Ordinal);
        // The third entry is itself echoed as an error, so the list is searched for a failure
        // report instead of being expected empty.
        Assert.DoesNotContain(Errors(), e => e.Message.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_sink_gets_no_lines_and_the_first_goes_on()
    {
        // There is no sink yet, and the line is not kept for a later one: the first sink's text
        // below holds only "after".
        NetLog.Log("before any sink");
        var first = VoskLogger.Instance;
        var second = new SceneObject("Another").AddComponent<VoskLogger>();
        NetLog.Log("after");

        Assert.Same(first, NetLog.Sink);
        Assert.Equal("after\n", first.AccumulatedText);
        Assert.Equal("", second.AccumulatedText);
    }

    [Fact]
    public void Lines_from_many_threads_are_all_kept()
    {
        UseTemplate(loggerVisible: false, logToFile: true);
        var sink = VoskLogger.Instance;
        const int threads = 8;
        const int perThread = 250;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
                NetLog.LogWarning($"t{t} line {i}");
        })).ToList();
        workers.ForEach(w => w.Start());
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(10))));

        // The threads interleave in any order, so both sides are sorted before they are compared.
        // Equal lists mean that none of the 2000 lines was lost, doubled or mixed with another.
        var expected = Enumerable.Range(0, threads).SelectMany(t => Enumerable.Range(0, perThread).Select(i => $"t{t} line {i}")).Order(StringComparer.Ordinal);
        Assert.Equal(expected, Entries().Select(e => e.Text).Order(StringComparer.Ordinal));
        var window = sink.AccumulatedText.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // More lines were logged than the window holds, so it must stand exactly at its limit. A
        // line cut by the trimming would fail the pattern below.
        Assert.Equal(VoskLogger.WindowMaximumLines, window.Length);
        Assert.All(window, l => Assert.Matches(@"^<color=yellow>t\d line \d+</color>$", l));
    }

    [Fact]
    public void The_window_keeps_a_tail_of_whole_lines_while_the_file_keeps_everything()
    {
        UseTemplate(loggerVisible: false, logToFile: true);
        var sink = VoskLogger.Instance;
        for (var i = 0; i < 2000; i++)
            NetLog.Log($"line {i}");
        Assert.Equal(2000, Entries().Count);
        // Of the 2000 lines the window keeps the last 500, numbers 1500 to 1999, while the file
        // holds them all.
        Assert.Equal(string.Concat(Enumerable.Range(1500, 500).Select(i => $"line {i}\n")), sink.AccumulatedText);

        // Long lines hit the character bound first; the window still starts at a line's start.
        var wide = new string('x', 1000);
        for (var i = 0; i < 300; i++)
            NetLog.LogWarning($"{i} {wide}");
        var text = sink.AccumulatedText;
        // Whole lines are dropped, so the text may fall short of the bound by up to one line. The
        // longest here has 1027 characters: 3 digits, a space, 1000 for the body, 22 of markup and
        // the newline. The 1100 leaves a little room above that.
        Assert.InRange(text.Length, VoskLogger.WindowMaximumCharacters - 1100, VoskLogger.WindowMaximumCharacters);
        Assert.StartsWith("<color=yellow>", text, StringComparison.Ordinal);
        Assert.EndsWith($"<color=yellow>299 {wide}</color>\n", text, StringComparison.Ordinal);
        Assert.Equal(2300, Entries().Count);

        // One line longer than the bound is kept whole rather than cut.
        var huge = new string('y', VoskLogger.WindowMaximumCharacters * 2);
        NetLog.Log(huge);
        Assert.Equal(huge + "\n", sink.AccumulatedText);
    }

    private string LogsPath => Path.Combine(_dataPath, "Logs");

    /// <summary>
    /// Adds the component straight to a new object, without the registered template. Both settings
    /// are on, so lines go to the file and are echoed on the engine log as well.
    /// </summary>
    private static VoskLogger SceneSink() =>
        new SceneObject("VoskLogger").AddComponent<VoskLogger>(v =>
        {
            v.LoggerVisible = true;
            v.LogToFile = true;
        });

    private static List<LogEntry> Errors() => [.. Log.Entries.Where(e => e.Level == LogLevel.Error)];

    [Fact]
    public void An_unwritable_log_folder_is_reported_once_and_the_window_goes_on()
    {
        Directory.CreateDirectory(_dataPath);
        // A file where the folder should be stops root as well as anyone else.
        File.WriteAllText(LogsPath, "not a folder");
        Log.Clear();

        var sink = SceneSink();
        _host.RunFrame();
        NetLog.Log("Hosting on UDP 127.0.0.1:7777.");
        NetLog.LogWarning("careful");
        NetLog.LogExceptionFormat("{0} failed", "sending");

        // The "sending failed" entry is echoed as an error in its own right and is left out. One
        // report must remain, although four lines, counting the start line, met the broken file.
        var report = Assert.Single(Errors(), e => !e.Message.StartsWith("sending", StringComparison.Ordinal));
        Assert.Contains(LogFile, report.Message, StringComparison.Ordinal);
        Assert.True(sink.FileBroken);
        Assert.Equal("========= START RUN =========\nHosting on UDP 127.0.0.1:7777.\n<color=yellow>careful</color>\n<color=red>sending failed</color>\n", sink.AccumulatedText);
        Assert.Equal("not a folder", File.ReadAllText(LogsPath));
    }

    [Fact]
    public void A_log_file_that_breaks_mid_run_is_reported_once_and_every_line_still_reaches_the_window()
    {
        var sink = SceneSink();
        _host.RunFrame();
        NetLog.Log("before");
        Assert.Equal(["========= START RUN =========", "before"], Entries().Select(e => e.Text));

        // A folder where the file should be: no write gets through, not even as root.
        File.Delete(LogFile);
        Directory.CreateDirectory(LogFile);
        // Cleared so that the errors counted below all come from after the break.
        Log.Clear();

        // The game's own direct call still hears of the failure, and the line goes no further.
        Assert.ThrowsAny<UnauthorizedAccessException>(() => sink.Log("direct"));
        Assert.DoesNotContain("direct", sink.AccumulatedText, StringComparison.Ordinal);

        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
                NetLog.LogWarning($"malformed message {t}.{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        NetLog.LogException("a handler failed");

        // More than 200 lines meet the broken file, from four threads at once, and still only one
        // report may appear. The exception's own echo is not counted; the warnings are echoed at a
        // lower level.
        var report = Assert.Single(Errors(), e => e.Message != "a handler failed");
        Assert.Contains(LogFile, report.Message, StringComparison.Ordinal);
        Assert.True(sink.FileBroken);
        var window = sink.AccumulatedText.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The start line and "before", then 4 times 50 warnings, then the exception: 203 lines.
        // That is under the window's limit of 500, so a missing line cannot be put down to
        // trimming.
        Assert.Equal(2 + 200 + 1, window.Length);
        Assert.Contains("<color=yellow>malformed message 0.0</color>", window);
        Assert.Equal("<color=red>a handler failed</color>", window[^1]);
        // With the file given up, a direct call no longer fails either.
        sink.Log("direct again");
        Assert.EndsWith("direct again\n", sink.AccumulatedText, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_sinks_appending_to_one_file_at_once_lose_no_entry_and_split_none()
    {
        UseTemplate(loggerVisible: false, logToFile: true);
        var first = VoskLogger.Instance;
        // A second game's sink: its own handles on the same file.
        var second = new SceneObject("Other game").AddComponent<VoskLogger>(v => v.LogToFile = true);
        const int perSink = 1500;
        var body = new string('z', 300);
        var writers = new[] { ("a", first), ("b", second) }.Select(w => new Thread(() =>
        {
            for (var i = 0; i < perSink; i++)
                w.Item2.LogWarning($"{w.Item1} {i} {body}");
        })).ToList();
        writers.ForEach(w => w.Start());
        Assert.All(writers, w => Assert.True(w.Join(TimeSpan.FromSeconds(10))));

        var lines = File.ReadAllLines(LogFile);
        // An entry split by the other writer would leave a line without a header, which fails
        // here, or one with the wrong text, which fails in the sorted comparison below. That
        // comparison also finds lost entries.
        Assert.All(lines, l => Assert.Matches(EntryHeader(), l));
        var expected = new[] { "a", "b" }.SelectMany(s => Enumerable.Range(0, perSink).Select(i => $"{s} {i} {body}")).Order(StringComparer.Ordinal);
        Assert.Equal(expected, Entries().Select(e => e.Text).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_run_after_a_torn_entry_starts_on_a_fresh_line()
    {
        Directory.CreateDirectory(LogsPath);
        // The text ends without a newline, as a write cut short would leave it. An append that
        // took no notice would join the start line to it.
        File.WriteAllText(Path.Combine(LogsPath, "vosklog.txt"), "[killed - INFO] half an ent");
        UseTemplate(loggerVisible: false, logToFile: true);
        VoskLogger.Init();
        _host.RunFrame();
        NetLog.Log("next");

        var lines = File.ReadAllLines(LogFile);
        Assert.Equal("[killed - INFO] half an ent", lines[0]);
        // The torn line has a complete header, so it is read back as an INFO entry of its own.
        Assert.Equal([("INFO", "half an ent"), ("INFO", "========= START RUN ========="), ("INFO", "next")], Entries());
        // The missing newline is supplied once: a second one would leave a blank line and make
        // four.
        Assert.Equal(3, lines.Length);
    }

    [Fact]
    public void Entering_the_menu_again_logs_no_second_start_line_and_draws_one_window()
    {
        var registered = SceneSink();
        _host.RunFrame();
        // The menu scene built again: a copy with the same settings, which never becomes the sink.
        var copy = SceneSink();
        _host.RunFrame();
        SceneSink();
        _host.RunFrame();

        Assert.Same(registered, NetLog.Sink);
        // The copies have file logging on too and share the same path, so a start line from either
        // of them would show up here.
        Assert.Equal([("INFO", "========= START RUN =========")], Entries());
        Assert.Equal("========= START RUN =========\n", registered.AccumulatedText);
        Assert.Equal("", copy.AccumulatedText);
        // A logger that draws its window adds a toggle to the frame's commands. Three components
        // exist by now, so a single toggle means the two copies draw nothing.
        Assert.Single(_host.Runtime.GuiFrame.Commands, c => c.Kind == GuiCommandKind.Toggle);
    }

    [Fact]
    public void The_window_toggle_keeps_text_and_scroll_position()
    {
        UseTemplate(loggerVisible: true, logToFile: false);
        var sink = VoskLogger.Instance;
        for (var i = 0; i < 200; i++)
            sink.Log($"line {i}");
        _host.RunFrame();
        // The point lies on the log square, and a click there opens or closes the window. The
        // frame after it is needed for the click to be handled.
        _host.Input.Click(new Vector2(5, 5));
        _host.RunFrame();
        Assert.True(sink.WindowOpen);

        _host.Input.PointerPosition = new Vector2(50, 650);
        // The pointer is moved off the square and over the open window first, so that the window
        // takes the scroll. A negative amount moves down the text, which makes Y positive.
        _host.Input.Scroll(-3);
        _host.RunFrame();
        var scrolled = sink.ScrollPosition;
        Assert.True(scrolled.Y > 0);

        _host.Input.Click(new Vector2(5, 5));
        _host.RunFrame();
        Assert.False(sink.WindowOpen);
        _host.Input.Click(new Vector2(5, 5));
        _host.RunFrame();
        Assert.True(sink.WindowOpen);
        Assert.Equal(scrolled, sink.ScrollPosition);
        Assert.StartsWith("line 0\nline 1\n", sink.AccumulatedText, StringComparison.Ordinal);
    }

    [Fact]
    public void The_log_square_says_what_it_is_while_the_pointer_rests_on_it()
    {
        UseTemplate(loggerVisible: true, logToFile: false);
        _ = VoskLogger.Instance;
        // Reads the commands of the latest frame at each call, so a frame must run after the
        // pointer moves or clicks. Boxes with empty text are not tips and are left out.
        string[] Tips() => [.. _host.Runtime.GuiFrame.Commands.Where(c => c.Kind == GuiCommandKind.Box && c.Text.Length > 0).Select(c => c.Text)];

        _host.Input.PointerPosition = new Vector2(400, 300);
        _host.RunFrame();
        Assert.Empty(Tips());
        _host.Input.PointerPosition = new Vector2(12, 12);
        _host.RunFrame();
        Assert.Equal([VoskLogger.LogSquareClosedTip], Tips());
        _host.Input.Click(new Vector2(12, 12));
        _host.RunFrame();
        // The pointer has not moved, but the click opened the window, so the tip's text changes
        // with it.
        Assert.Equal([VoskLogger.LogSquareOpenTip], Tips());
    }

    /// <summary>
    /// xUnit calls this after each test, whether it passed or failed. The template, the sink and
    /// the data path are static and would otherwise carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Resources.Unregister("VoskLogger");
        NetLog.Sink = null;
        Application.DataPath = null!;
        try
        {
            // Deleting recursively also removes the folder that one test puts in the log file's
            // place. If no data folder was made, the DirectoryNotFoundException is an IOException
            // too and is caught below.
            Directory.Delete(_dataPath, recursive: true);
        }
        catch (IOException)
        {
            // A leftover folder in the temp directory harms nothing.
        }
    }
}
