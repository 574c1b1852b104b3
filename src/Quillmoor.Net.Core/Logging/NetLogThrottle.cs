using System.Globalization;

namespace Quillmoor.Net;

/// <summary>
/// Keeps a flood of alike lines from flooding the log. For each key (say "dropped messages from player 3") the
/// first line goes out through <see cref="NetLog"/>; further lines for that key within <see cref="Window"/> are
/// only counted, and one summary "{last line} ({N} more in the last {W}s)" goes out once the window has ended:
/// on the next line of any key, or on <see cref="Flush"/>, which a polling loop calls so a summary is not held
/// back when the flood stops. Thread-safe.
/// </summary>
public sealed class NetLogThrottle
{
    /// <summary>Keys beyond this share one bucket, so lines with ever new keys cannot grow the table.</summary>
    public const int DefaultMaximumKeys = 256;

    private const string OverflowKey = "\0other keys";

    private readonly Lock _lock = new();
    private readonly Dictionary<string, KeyWindow> _windows = new(StringComparer.Ordinal);
    private readonly Func<long> _now;
    private readonly long _windowTicks;
    private readonly int _maximumKeys;
    private readonly string _windowText;
    private long _earliestEnd = long.MaxValue;

    /// <param name="window">How long after a key's line further lines for it are counted instead of written.</param>
    /// <param name="time">The clock; tests pass one they move by hand.</param>
    /// <param name="maximumKeys">How many keys are throttled apart before new keys share one bucket.</param>
    public NetLogThrottle(TimeSpan window, TimeProvider? time = null, int maximumKeys = DefaultMaximumKeys)
        : this(window, (time ?? TimeProvider.System).GetTimestamp, (time ?? TimeProvider.System).TimestampFrequency, maximumKeys)
    {
    }

    /// <summary>A throttle on a session's clock, so the lines about its limits keep the time its limits keep.</summary>
    internal NetLogThrottle(TimeSpan window, INetClock clock)
        : this(window, clock.GetTimestamp, System.Diagnostics.Stopwatch.Frequency, DefaultMaximumKeys)
    {
    }

    private NetLogThrottle(TimeSpan window, Func<long> now, long frequency, int maximumKeys)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(window, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThan(maximumKeys, 1);
        Window = window;
        _now = now;
        _windowTicks = (long)Math.Ceiling(window.TotalSeconds * frequency);
        _maximumKeys = maximumKeys;
        _windowText = window.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
    }

    public TimeSpan Window { get; }

    /// <summary>Writes an info line for <paramref name="key"/> unless one went out within the window. Returns whether it went out.</summary>
    public bool Log(string key, string message) => Write(key, NetLogKind.Info, message);

    public bool LogWarning(string key, string message) => Write(key, NetLogKind.Warning, message);

    public bool LogException(string key, string message) => Write(key, NetLogKind.Exception, message);

    /// <summary>Writes the summaries of the windows that have ended.</summary>
    public void Flush()
    {
        List<(NetLogKind Kind, string Text)>? due;
        lock (_lock)
            due = TakeEnded(_now());
        Emit(due);
    }

    /// <summary>Ends every window now and writes the summaries of what they held back.</summary>
    public void FlushAll()
    {
        List<(NetLogKind Kind, string Text)>? due;
        lock (_lock)
            due = TakeEnded(long.MaxValue);
        Emit(due);
    }

    private bool Write(string key, NetLogKind kind, string message)
    {
        ArgumentNullException.ThrowIfNull(key);
        List<(NetLogKind Kind, string Text)>? due;
        bool goesOut;
        lock (_lock)
        {
            var now = _now();
            due = TakeEnded(now);
            if (!_windows.ContainsKey(key) && _windows.Count >= _maximumKeys)
                key = OverflowKey;
            if (_windows.TryGetValue(key, out var window))
            {
                window.Suppressed++;
                window.LastKind = kind;
                window.LastMessage = message;
                goesOut = false;
            }
            else
            {
                var end = now + _windowTicks;
                _windows[key] = new KeyWindow(end);
                _earliestEnd = Math.Min(_earliestEnd, end);
                goesOut = true;
            }
        }
        // Outside the lock: a slow sink must not hold up the threads that are only counting.
        Emit(due);
        if (goesOut)
            WriteLine(kind, message);
        return goesOut;
    }

    private List<(NetLogKind Kind, string Text)>? TakeEnded(long now)
    {
        if (now < _earliestEnd)
            return null;
        List<(NetLogKind, string)>? due = null;
        List<string>? ended = null;
        var earliest = long.MaxValue;
        foreach (var (key, window) in _windows)
        {
            if (now < window.End)
            {
                earliest = Math.Min(earliest, window.End);
                continue;
            }
            (ended ??= []).Add(key);
            if (window.Suppressed > 0)
            {
                var text = string.Create(CultureInfo.InvariantCulture, $"{window.LastMessage} ({window.Suppressed} more in the last {_windowText}s)");
                (due ??= []).Add((window.LastKind, text));
            }
        }
        if (ended is not null)
        {
            foreach (var key in ended)
                _windows.Remove(key);
        }
        _earliestEnd = earliest;
        return due;
    }

    private static void Emit(List<(NetLogKind Kind, string Text)>? lines)
    {
        if (lines is null)
            return;
        foreach (var (kind, text) in lines)
            WriteLine(kind, text);
    }

    private static void WriteLine(NetLogKind kind, string text)
    {
        switch (kind)
        {
            case NetLogKind.Warning:
                NetLog.LogWarning(text);
                break;
            case NetLogKind.Exception:
                NetLog.LogException(text);
                break;
            default:
                NetLog.Log(text);
                break;
        }
    }

    private sealed class KeyWindow(long end)
    {
        public long End { get; } = end;

        public int Suppressed { get; set; }

        public NetLogKind LastKind { get; set; }

        public string LastMessage { get; set; } = "";
    }
}
