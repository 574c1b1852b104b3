/*
 * Grades log lines; LogEntry.ToString turns the level into its bracketed tag.
 */
namespace Quillmoor.Engine;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}
