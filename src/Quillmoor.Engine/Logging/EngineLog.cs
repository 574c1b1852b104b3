namespace Quillmoor.Engine;

/// <summary>
/// One runtime's log: lines from any thread, kept in memory (bounded) for tests and overlays, echoed to the console,
/// and raised to listeners. <see cref="Log"/> writes to the log of the runtime the calling thread works for.
/// </summary>
public sealed class EngineLog
{
    /// <summary>The oldest lines are dropped beyond this, so a chatty session cannot grow without end.</summary>
    public const int MaximumKeptEntries = 10_000;

    private readonly Lock _lock = new();
    private readonly Queue<LogEntry> _entries = new();

    /// <summary>Whether lines are written to standard output; headless tests turn it off.</summary>
    public bool EchoToConsole { get; set; } = true;

    /// <summary>Raised after a line is written, on the writing thread.</summary>
    public event Action<LogEntry>? EntryWritten;

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.Now);
        lock (_lock)
        {
            _entries.Enqueue(entry);
            while (_entries.Count > MaximumKeptEntries)
                _entries.Dequeue();
            if (EchoToConsole)
                Console.WriteLine(entry.ToString());
        }
        EntryWritten?.Invoke(entry);
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_lock)
                return [.. _entries];
        }
    }

    public void Clear()
    {
        lock (_lock)
            _entries.Clear();
    }
}
