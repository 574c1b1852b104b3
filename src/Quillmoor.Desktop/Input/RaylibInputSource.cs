using System.Text;
using Quillmoor.Engine;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// Keyboard and mouse from raylib, as raylib's latest poll of the window left them: read it once after each
/// poll (through an <see cref="InputLatch"/>, which the program samples between frames too). Key presses come
/// from raylib's key queue, which keeps a tap whose press and release fall in one poll; text comes from its
/// character queue. The mouse is told only as state, so a click is seen when the window is polled between
/// its press and its release; where the X server's own events can be had, <see cref="ButtonEventInput"/> puts
/// them in place of these buttons.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    // Held down, these keys repeat as a text field expects.
    private static readonly KeyboardKey[] s_repeating =
        [KeyboardKey.Backspace, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];

    private static readonly Raylib_cs.MouseButton[] s_buttons =
        [Raylib_cs.MouseButton.Left, Raylib_cs.MouseButton.Right, Raylib_cs.MouseButton.Middle];

    private readonly StringBuilder _typed = new();
    private readonly List<KeyCode> _tapped = [];

    public void Poll(InputSnapshot snapshot)
    {
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (KeyMap.TryGetKeyCode(key, out var code))
                snapshot.KeysPressed.Add(code);
        }
        foreach (var key in s_repeating)
        {
            if (Raylib.IsKeyPressedRepeat(key) && KeyMap.TryGetKeyCode(key, out var code))
                snapshot.KeysPressed.Add(code);
        }
        foreach (var (key, code) in KeyMap.Keys)
        {
            if (Raylib.IsKeyDown(key))
                snapshot.KeysHeld.Add(code);
            if (Raylib.IsKeyReleased(key))
                snapshot.KeysReleased.Add(code);
        }
        // A tap that began and ended within the frame: report its release too.
        _tapped.Clear();
        foreach (var code in snapshot.KeysPressed)
        {
            if (!snapshot.KeysHeld.Contains(code))
                _tapped.Add(code);
        }
        foreach (var code in _tapped)
            snapshot.KeysReleased.Add(code);

        _typed.Clear();
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (codepoint is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                _typed.Append(char.ConvertFromUtf32(codepoint));
        }
        if (_typed.Length > 0)
            snapshot.TypedText = _typed.ToString();

        for (var i = 0; i < s_buttons.Length; i++)
        {
            snapshot.MousePressed[i] = Raylib.IsMouseButtonPressed(s_buttons[i]);
            snapshot.MouseReleased[i] = Raylib.IsMouseButtonReleased(s_buttons[i]);
            snapshot.MouseHeld[i] = Raylib.IsMouseButtonDown(s_buttons[i]);
        }
        snapshot.PointerPosition = Raylib.GetMousePosition();
        snapshot.ScrollDelta = Raylib.GetMouseWheelMove();
    }
}
