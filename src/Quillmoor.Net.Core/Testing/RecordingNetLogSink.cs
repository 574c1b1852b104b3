/*
 * Collects log lines in memory for later inspection: the logging methods all funnel into one
 * locked append, and the readers filter a snapshot, so other threads may log meanwhile.
 */
namespace Quillmoor.Net.Testing;

/// <summary>A log sink that keeps every line with its kind; tests install it and read warnings back.</summary>
public sealed class RecordingNetLogSink : INetLogSink
{
    private readonly Lock _lock = new();
    private readonly List<(NetLogKind Kind, string Text)> _lines = [];

    public IReadOnlyList<(NetLogKind Kind, string Text)> Lines
    {
        // Copied inside the lock, so a caller can enumerate its list while later lines arrive or
        // Clear runs.
        get { lock (_lock) return [.. _lines]; }
    }

    public IReadOnlyList<string> Warnings => [.. Lines.Where(l => l.Kind == NetLogKind.Warning).Select(l => l.Text)];

    public IReadOnlyList<string> Exceptions => [.. Lines.Where(l => l.Kind == NetLogKind.Exception).Select(l => l.Text)];

    public void Clear()
    {
        lock (_lock)
            _lines.Clear();
    }

    public void Log(string message) => Add(NetLogKind.Info, message);

    /// <summary>
    /// A null provider means the current culture, so 1.5 may be recorded as "1,5"; a malformed
    /// format throws before anything is added.
    /// </summary>
    public void LogFormat(string format, params object[] args) => Add(NetLogKind.Info, string.Format(null, format, args));

    public void LogWarning(string message) => Add(NetLogKind.Warning, message);

    public void LogWarningFormat(string format, params object[] args) => Add(NetLogKind.Warning, string.Format(null, format, args));

    public void LogException(string message) => Add(NetLogKind.Exception, message);

    public void LogExceptionFormat(string format, params object[] args) => Add(NetLogKind.Exception, string.Format(null, format, args));

    private void Add(NetLogKind kind, string text)
    {
        // Lines from several threads stand in the order their callers took the lock.
        lock (_lock)
            _lines.Add((kind, text));
    }
}
