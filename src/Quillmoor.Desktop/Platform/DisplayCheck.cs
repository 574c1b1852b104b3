using System.Runtime.InteropServices;

namespace Quillmoor.Desktop;

/// <summary>
/// Whether a window can be opened here, asked before raylib tries: raylib goes on after it fails to
/// open one and the process then dies in native code, with nothing a player could act on.
/// </summary>
internal static unsafe class DisplayCheck
{
    private const string VirtualDisplayAdvice =
        "on a machine without a screen, run it in a virtual display: xvfb-run dotnet run --project src/Quillmoor.Desktop (or under the Xvfb display the end-to-end tests start).";

    /// <summary>The one line to print when no window could be opened after all, with the window library's own reason if it gave one.</summary>
    public static string WindowFailed(string? reason) =>
        $"Quillmoor could not open its window ({reason ?? "no usable display or OpenGL was found"}); {VirtualDisplayAdvice}";

    /// <summary>A plain line saying what is missing, or null when a display is there (or cannot be asked about beforehand).</summary>
    public static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // Raylib's window library speaks X11 here; a Wayland session alone is left to it to try.
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? $"Quillmoor needs a display for its window and none is set (DISPLAY and WAYLAND_DISPLAY are empty); {VirtualDisplayAdvice}"
                : null;
        }
        return XServerAnswers() is false
            ? $"Quillmoor needs a display for its window and the X display \"{display}\" does not answer; {VirtualDisplayAdvice}"
            : null;
    }

    /// <summary>Opens and closes a connection the way the window library will; null when Xlib is not there to ask.</summary>
    private static bool? XServerAnswers()
    {
        // Xlib stays loaded: the window library loads it next anyway, and unloading it is not safe.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib)
            || !NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out var close))
            return null;
        // A null name means DISPLAY, as for the window library.
        var connection = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (connection == 0)
            return false;
        _ = ((delegate* unmanaged<nint, int>)close)(connection);
        return true;
    }
}
