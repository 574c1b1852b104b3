namespace Quillmoor.Engine;

/// <summary>Size of the window's drawing area in pixels, as the platform reports it each frame.</summary>
public static class Screen
{
    public static int Width => EngineRuntime.Current.ScreenWidth;

    public static int Height => EngineRuntime.Current.ScreenHeight;
}
