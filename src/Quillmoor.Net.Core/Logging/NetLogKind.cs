namespace Quillmoor.Net;

/// <summary>The kind of a line written through <see cref="NetLog"/>.</summary>
public enum NetLogKind
{
    Info = 0,
    Warning = 1,
    Exception = 2,
}
