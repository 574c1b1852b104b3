namespace Quillmoor.Engine;

/// <summary>One line of the engine log.</summary>
public sealed record LogEntry(LogLevel Level, string Message, DateTime Time)
{
    public override string ToString() => $"[{Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" }}] {Message}";
}
