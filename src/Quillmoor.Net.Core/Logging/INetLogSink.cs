namespace Quillmoor.Net;

/// <summary>Where the networking layer's log lines go. Called from any thread; implementations take a lock.</summary>
public interface INetLogSink
{
    void Log(string message);

    void LogFormat(string format, params object[] args);

    void LogWarning(string message);

    void LogWarningFormat(string format, params object[] args);

    void LogException(string message);

    void LogExceptionFormat(string format, params object[] args);
}
