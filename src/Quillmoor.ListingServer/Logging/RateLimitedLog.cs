using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quillmoor.ListingServer.Logging;

/// <summary>
/// The server's event log: one line per event, at most <see cref="LinesPerSecond"/> a second, so a flood of bad
/// clients cannot flood the operator's terminal or disk too. What it drops it counts and reports in one line.
/// </summary>
internal sealed class RateLimitedLog
{
    public const int LinesPerSecond = 20;

    // What may not reach the operator's terminal from a client: controls and the characters that break a line.
    private static readonly SearchValues<char> s_unfit = SearchValues.Create(
        [.. Enumerable.Range(0, char.MaxValue + 1).Select(c => (char)c).Where(c => char.IsControl(c) || c is '\u2028' or '\u2029')]);

    private readonly TextWriter _writer;
    private readonly Func<long> _milliseconds;
    private readonly object _gate = new();
    private long? _windowStart;
    private int _linesInWindow;
    private int _suppressed;

    public RateLimitedLog(TextWriter writer, Func<long>? milliseconds = null)
    {
        _writer = writer;
        _milliseconds = milliseconds ?? (static () => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency);
    }

    /// <summary>An event line, stamped with the time; dropped when the second's lines are used up.</summary>
    public void Write(string message)
    {
        lock (_gate)
        {
            var now = _milliseconds();
            if (_windowStart is not { } start || now - start >= 1000)
            {
                _windowStart = now;
                _linesInWindow = 0;
                FlushSuppressedLocked();
            }
            if (_linesInWindow >= LinesPerSecond)
            {
                _suppressed++;
                return;
            }
            _linesInWindow++;
            WriteLocked(Stamp(Clean(message)));
        }
    }

    /// <summary>A line that is never dropped (the listening addresses); written as it stands.</summary>
    public void WritePlain(string line)
    {
        lock (_gate)
            WriteLocked(line);
    }

    /// <summary>Reports what was dropped since the last report, if anything.</summary>
    public void Flush()
    {
        lock (_gate)
            FlushSuppressedLocked();
    }

    private void FlushSuppressedLocked()
    {
        if (_suppressed == 0)
            return;
        WriteLocked(Stamp($"… {_suppressed} lines suppressed"));
        _suppressed = 0;
    }

    private void WriteLocked(string line)
    {
        try
        {
            _writer.WriteLine(line);
            _writer.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A closed log must not stop the server.
        }
    }

    private static string Stamp(string message) =>
        DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture) + message;

    /// <summary>
    /// Client texts end up in messages: keep them on one line. Every control character goes, C1 ones such as U+0085
    /// included, and so do the line and paragraph separators that most viewers break lines at.
    /// </summary>
    private static string Clean(string message)
    {
        if (message.AsSpan().IndexOfAny(s_unfit) < 0)
            return message;
        var clean = new StringBuilder(message.Length);
        foreach (var c in message)
            clean.Append(s_unfit.Contains(c) ? '?' : c);
        return clean.ToString();
    }
}
