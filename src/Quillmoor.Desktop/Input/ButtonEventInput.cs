using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Desktop;

/// <summary>
/// Mouse buttons from the window system's own events in place of the device's polled state, which keeps only a
/// button's latest state and so loses a click whose press and release arrive together. The device still gives
/// the keys, the pointer and the wheel. A press counts only when it lands in this window while it has the focus
/// (the events come from the whole screen); a release counts only after a press that counted, so no press is
/// told twice and none is left held.
/// </summary>
internal sealed class ButtonEventInput(IInputSource device, IButtonEvents events, Func<WindowView> window) : IInputSource
{
    private readonly bool[] _down = new bool[3];

    public void Poll(InputSnapshot snapshot)
    {
        device.Poll(snapshot);
        Array.Clear(snapshot.MousePressed);
        Array.Clear(snapshot.MouseReleased);
        var view = window();
        var accepted = view.Focused && (view.PointerLocked || Inside(snapshot.PointerPosition, view));
        while (events.TryRead(out var buttonEvent))
        {
            var button = (int)buttonEvent.Button;
            if (buttonEvent.Down && !_down[button] && accepted)
            {
                _down[button] = true;
                snapshot.MousePressed[button] = true;
            }
            else if (!buttonEvent.Down && _down[button])
            {
                _down[button] = false;
                snapshot.MouseReleased[button] = true;
            }
        }
        Array.Copy(_down, snapshot.MouseHeld, _down.Length);
    }

    private static bool Inside(Vector2 pointer, WindowView view) =>
        view.PointerEntered && pointer.X >= 0 && pointer.Y >= 0 && pointer.X < view.Width && pointer.Y < view.Height;
}
