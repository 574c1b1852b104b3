using System.Runtime.InteropServices;

namespace Quillmoor.Desktop;

/// <summary>
/// The few GL calls drawing points needs that raylib does not pass through: sizing points from the vertex shader and
/// drawing a buffer as points, and reading the viewport, which the brick shader needs too. They come straight from the
/// system's GL library, which serves the context raylib made current; where it cannot be reached,
/// <see cref="IsAvailable"/> and <see cref="CanReadViewport"/> are false and the grid draws triangles instead.
/// </summary>
internal static partial class GlPoints
{
    private const string Gl = "libGL.so.1";
    private const int Points = 0x0000;
    private const int ProgramPointSize = 0x8642;
    private const int AliasedPointSizeRange = 0x846E;
    private const int Viewport = 0x0BA2;

    /// <summary>Points at least this large are needed for a far cube; a GL that caps them lower draws triangles.</summary>
    public const float SmallestUsefulMaxSize = 64f;

    /// <summary>Whether the GL library answered and draws points as large as a far cube needs; needs the GL context.</summary>
    public static bool IsAvailable => s_available ??= Probe();

    /// <summary>The largest point the GL draws, in pixels; read by <see cref="IsAvailable"/>.</summary>
    public static float MaxSize { get; private set; }

    private static bool? s_available;
    private static bool? s_viewportReadable;

    /// <summary>Whether the GL library answers <see cref="CurrentViewport"/>, however large its points; needs the GL context.</summary>
    public static bool CanReadViewport => s_viewportReadable ??= ProbeViewport();

    public static void EnableProgramPointSize() => GlEnable(ProgramPointSize);

    public static void DisableProgramPointSize() => GlDisable(ProgramPointSize);

    public static void DrawPoints(int count) => GlDrawArrays(Points, 0, count);

    /// <summary>The current viewport: x, y, width, height in pixels.</summary>
    public static unsafe (int X, int Y, int Width, int Height) CurrentViewport()
    {
        var values = stackalloc int[4];
        GlGetIntegerv(Viewport, values);
        return (values[0], values[1], values[2], values[3]);
    }

    private static bool ProbeViewport()
    {
        try
        {
            _ = CurrentViewport();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static unsafe bool Probe()
    {
        try
        {
            var range = stackalloc float[2];
            GlGetFloatv(AliasedPointSizeRange, range);
            MaxSize = range[1];
            return MaxSize >= SmallestUsefulMaxSize;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport(Gl, EntryPoint = "glEnable")]
    private static partial void GlEnable(int capability);

    [LibraryImport(Gl, EntryPoint = "glDisable")]
    private static partial void GlDisable(int capability);

    [LibraryImport(Gl, EntryPoint = "glDrawArrays")]
    private static partial void GlDrawArrays(int mode, int first, int count);

    [LibraryImport(Gl, EntryPoint = "glGetFloatv")]
    private static unsafe partial void GlGetFloatv(int name, float* values);

    [LibraryImport(Gl, EntryPoint = "glGetIntegerv")]
    private static unsafe partial void GlGetIntegerv(int name, int* values);
}
