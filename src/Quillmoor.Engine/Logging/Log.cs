namespace Quillmoor.Engine;

/// <summary>
/// The engine log: information, warning and error lines from any thread. Lines are kept in memory
/// (bounded) for tests and overlays, echoed to the console, and raised to listeners.
/// </summary>
public static class Log
{
    /// <summary>The oldest lines are dropped beyond this, so a chatty session cannot grow without end.</summary>
    public const int MaximumKeptEntries = 10_000;

    private static readonly Lock s_lock = new();
    private static readonly Queue<LogEntry> s_entries = new();

    /// <summary>Whether lines are written to standard output; headless tests turn it off.</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Raised after a line is written, on the writing thread.</summary>
    public static event Action<LogEntry>? EntryWritten;

    public static void Info(string message) => Write(LogLevel.Information, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.Now);
        lock (s_lock)
        {
            s_entries.Enqueue(entry);
            while (s_entries.Count > MaximumKeptEntries)
                s_entries.Dequeue();
            if (EchoToConsole)
                Console.WriteLine(entry.ToString());
        }
        EntryWritten?.Invoke(entry);
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public static IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (s_lock)
                return [.. s_entries];
        }
    }

    public static void Clear()
    {
        lock (s_lock)
            s_entries.Clear();
    }
}
