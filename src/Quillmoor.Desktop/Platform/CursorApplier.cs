using Quillmoor.Engine;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>Carries the engine's cursor lock and visibility to the window, only when they change.</summary>
internal sealed class CursorApplier
{
    private CursorLockMode _lock = CursorLockMode.None;
    private bool _visible = true;

    /// <summary>Whether the window holds the pointer, which then is in it wherever raylib says it is.</summary>
    public bool PointerLocked => _lock == CursorLockMode.Locked;

    public void Apply(EngineRuntime runtime)
    {
        if (runtime.CursorLockState != _lock)
        {
            _lock = runtime.CursorLockState;
            if (_lock == CursorLockMode.Locked)
                Raylib.DisableCursor();
            else
                Raylib.EnableCursor();
            // Enabling and disabling also show and hide it; visibility is applied again below.
            _visible = _lock != CursorLockMode.Locked;
        }
        if (runtime.CursorVisible != _visible && _lock != CursorLockMode.Locked)
        {
            _visible = runtime.CursorVisible;
            if (_visible)
                Raylib.ShowCursor();
            else
                Raylib.HideCursor();
        }
    }
}
