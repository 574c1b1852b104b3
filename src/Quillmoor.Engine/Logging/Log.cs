namespace Quillmoor.Engine;

/// <summary>
/// The engine log: information, warning and error lines from any thread, written to the log of the runtime the
/// calling thread works for (<see cref="EngineRuntime.Log"/>), or to the process's own where no runtime runs.
/// </summary>
public static class Log
{
    /// <summary>The oldest lines are dropped beyond this, so a chatty session cannot grow without end.</summary>
    public const int MaximumKeptEntries = EngineLog.MaximumKeptEntries;

    /// <summary>Where lines go on a thread that works for no runtime: tools, and the program before its window opens.</summary>
    internal static EngineLog ProcessLog { get; } = new();

    private static EngineLog Target => EngineRuntime.Ambient?.Log ?? ProcessLog;

    /// <summary>Whether lines are written to standard output; headless tests turn it off.</summary>
    public static bool EchoToConsole
    {
        get => Target.EchoToConsole;
        set => Target.EchoToConsole = value;
    }

    /// <summary>Raised after a line is written, on the writing thread.</summary>
    public static event Action<LogEntry>? EntryWritten
    {
        add => Target.EntryWritten += value;
        remove => Target.EntryWritten -= value;
    }

    public static void Info(string message) => Write(LogLevel.Information, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, string message) => Target.Write(level, message);

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public static IReadOnlyList<LogEntry> Entries => Target.Entries;

    public static void Clear() => Target.Clear();
}
