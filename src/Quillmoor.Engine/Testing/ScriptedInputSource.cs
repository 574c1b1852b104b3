using System.Numerics;

namespace Quillmoor.Engine.Testing;

/// <summary>
/// Input for tests: what is queued is seen on the next frame only (a click is a press and release
/// within one frame), while held keys and the pointer position persist until changed.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _pressed = [];
    private readonly HashSet<KeyCode> _released = [];
    private readonly bool[] _mousePressed = new bool[3];
    private readonly bool[] _mouseReleased = new bool[3];
    private readonly bool[] _mouseHeld = new bool[3];
    private string _typed = "";
    private float _scroll;

    public Vector2 PointerPosition { get; set; }

    /// <summary>Moves the pointer and clicks the primary button on the next frame.</summary>
    public void Click(Vector2 pointer, MouseButton button = MouseButton.Primary)
    {
        PointerPosition = pointer;
        _mousePressed[(int)button] = true;
        _mouseReleased[(int)button] = true;
    }

    public void PressMouse(MouseButton button = MouseButton.Primary)
    {
        _mousePressed[(int)button] = true;
        _mouseHeld[(int)button] = true;
    }

    public void ReleaseMouse(MouseButton button = MouseButton.Primary)
    {
        _mouseReleased[(int)button] = true;
        _mouseHeld[(int)button] = false;
    }

    /// <summary>Presses and releases a key on the next frame.</summary>
    public void Tap(KeyCode key)
    {
        _pressed.Add(key);
        _released.Add(key);
    }

    public void Hold(KeyCode key)
    {
        if (_held.Add(key))
            _pressed.Add(key);
    }

    public void Release(KeyCode key)
    {
        if (_held.Remove(key))
            _released.Add(key);
    }

    public void Type(string text) => _typed += text;

    public void Scroll(float delta) => _scroll += delta;

    public void Poll(InputSnapshot snapshot)
    {
        snapshot.PointerPosition = PointerPosition;
        snapshot.KeysHeld.UnionWith(_held);
        snapshot.KeysPressed.UnionWith(_pressed);
        snapshot.KeysReleased.UnionWith(_released);
        for (var i = 0; i < 3; i++)
        {
            snapshot.MouseHeld[i] = _mouseHeld[i];
            snapshot.MousePressed[i] = _mousePressed[i];
            snapshot.MouseReleased[i] = _mouseReleased[i];
        }
        snapshot.TypedText = _typed;
        snapshot.ScrollDelta = _scroll;

        _pressed.Clear();
        _released.Clear();
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        _typed = "";
        _scroll = 0;
    }
}
