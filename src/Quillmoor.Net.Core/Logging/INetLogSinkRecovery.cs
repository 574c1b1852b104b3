namespace Quillmoor.Net;

/// <summary>
/// A sink that can go on after one of its calls threw: <see cref="NetLog"/> tells it which line failed and why,
/// so it can drop what broke (a file, say) and still keep the line.
/// </summary>
public interface INetLogSinkRecovery
{
    /// <summary>
    /// Called by the facade, on the logging thread, after a call into the sink threw <paramref name="error"/>.
    /// <paramref name="message"/> is the line as it would have read, formatted.
    /// </summary>
    void Recover(NetLogKind kind, string message, Exception error);
}
