namespace Quillmoor.Engine;

/// <summary>Cursor lock and visibility; the platform applies them after each frame.</summary>
public static class Cursor
{
    public static CursorLockMode LockState
    {
        get => EngineRuntime.Current.CursorLockState;
        set => EngineRuntime.Current.CursorLockState = value;
    }

    public static bool Visible
    {
        get => EngineRuntime.Current.CursorVisible;
        set => EngineRuntime.Current.CursorVisible = value;
    }
}
