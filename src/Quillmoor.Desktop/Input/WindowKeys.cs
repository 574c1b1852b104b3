using Quillmoor.Engine;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// The window's own keys: F11 toggles full screen, M mutes and unmutes all sound. Read after the frame,
/// so a text field that has the keyboard keeps its letter M.
/// </summary>
internal static class WindowKeys
{
    public const KeyCode FullScreenKey = KeyCode.F11;

    public static void Apply(EngineRuntime runtime)
    {
        // Borderless full screen keeps the desktop's video mode: no flicker or mode change, and back to the old size after.
        if (runtime.Input.GetKeyDown(FullScreenKey))
            Raylib.ToggleBorderlessWindowed();
        AudioListener.HandleMuteKey(runtime);
    }
}
