using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// Opens the raylib window, or says in one line why it could not. Raylib carries on after its window
/// library fails and then dies in native code, so its log is watched while the window opens and the
/// process ends at the failure, before the crash.
/// </summary>
internal static unsafe class WindowOpener
{
    private const string FailurePrefix = "GLFW: Failed to initialize";
    private const string ErrorPrefix = "GLFW: Error:";

    // GLFW's error codes.
    private const int ApiUnavailable = 0x10006;
    private const int VersionUnavailable = 0x10007;
    private const int FormatUnavailable = 0x10009;
    private const int PlatformUnavailable = 0x1000E;

    private static readonly List<string> s_held = [];
    private static string? s_lastError;

    /// <returns>Whether the window is open; when raylib's window library fails this does not return at all.</returns>
    public static bool Open(int width, int height, string title)
    {
        Raylib.SetTraceLogCallback(&Watch);
        Raylib.InitWindow(width, height, title);
        // Back to raylib's own printing, and what it said meanwhile is printed as it would have been.
        Raylib.SetTraceLogCallback(null);
        foreach (var line in s_held)
            Console.Error.WriteLine(line);
        s_held.Clear();
        return Raylib.IsWindowReady();
    }

    /// <summary>
    /// The window library's errors after which no window can be made (no platform, no OpenGL, no such
    /// version or pixel format); raylib does not stop at them. Others, such as a missing window icon, are harmless.
    /// </summary>
    private static bool NoWindowCanFollow(string error)
    {
        var code = error[ErrorPrefix.Length..].TrimStart();
        var end = code.IndexOf(' ', StringComparison.Ordinal);
        return int.TryParse(end >= 0 ? code[..end] : code, out var number) && number is ApiUnavailable or VersionUnavailable or FormatUnavailable or PlatformUnavailable;
    }

    /// <summary>"GLFW: Error: 65550 Description: X11: ..." reads best as its description alone.</summary>
    private static string DescriptionOf(string error)
    {
        const string Marker = "Description:";
        var at = error.IndexOf(Marker, StringComparison.Ordinal);
        return (at >= 0 ? error[(at + Marker.Length)..] : error[ErrorPrefix.Length..]).Trim();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Watch(int level, sbyte* format, sbyte* args)
    {
        var message = Logging.GetLogMessage((nint)format, (nint)args);
        var fatal = message.StartsWith(FailurePrefix, StringComparison.Ordinal);
        if (message.StartsWith(ErrorPrefix, StringComparison.Ordinal))
        {
            s_lastError = DescriptionOf(message);
            fatal |= NoWindowCanFollow(message);
        }
        if (fatal)
        {
            Console.Error.WriteLine(DisplayCheck.WindowFailed(s_lastError));
            Environment.Exit(1);
        }
        s_held.Add($"{(TraceLogLevel)level switch
        {
            TraceLogLevel.Error => "ERROR",
            TraceLogLevel.Fatal => "FATAL",
            TraceLogLevel.Warning => "WARNING",
            _ => "INFO",
        }}: {message}");
    }
}
