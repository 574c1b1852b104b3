using System.Text;

namespace Quillmoor.Engine;

/// <summary>
/// Gathers several polls of a device into one frame's input. A device that tells only its state at each poll
/// (a button down or up) loses a click whose press and release both fall between two frames; sampled more
/// often than the frames come, the press and the release are both kept here until the next frame takes them.
/// Sample once after each poll of the device: a device reports an edge until it is polled again.
/// </summary>
public sealed class InputLatch(IInputSource device) : IInputSource
{
    private readonly InputSnapshot _sample = new();
    private readonly InputSnapshot _gathered = new();
    private readonly StringBuilder _typed = new();
    private float _scroll;

    /// <summary>Reads the device once: its presses and releases are kept, its held state and pointer replace the last.</summary>
    public void Sample()
    {
        _sample.Clear();
        device.Poll(_sample);
        _gathered.KeysPressed.UnionWith(_sample.KeysPressed);
        _gathered.KeysReleased.UnionWith(_sample.KeysReleased);
        _gathered.KeysHeld.Clear();
        _gathered.KeysHeld.UnionWith(_sample.KeysHeld);
        for (var i = 0; i < _gathered.MouseHeld.Length; i++)
        {
            _gathered.MousePressed[i] |= _sample.MousePressed[i];
            _gathered.MouseReleased[i] |= _sample.MouseReleased[i];
            _gathered.MouseHeld[i] = _sample.MouseHeld[i];
        }
        _gathered.PointerPosition = _sample.PointerPosition;
        _scroll += _sample.ScrollDelta;
        _typed.Append(_sample.TypedText);
    }

    /// <summary>Samples the device a last time and hands the frame everything gathered since the previous frame.</summary>
    public void Poll(InputSnapshot snapshot)
    {
        Sample();
        snapshot.KeysPressed.UnionWith(_gathered.KeysPressed);
        snapshot.KeysReleased.UnionWith(_gathered.KeysReleased);
        snapshot.KeysHeld.UnionWith(_gathered.KeysHeld);
        for (var i = 0; i < snapshot.MouseHeld.Length; i++)
        {
            snapshot.MousePressed[i] = _gathered.MousePressed[i];
            snapshot.MouseReleased[i] = _gathered.MouseReleased[i];
            snapshot.MouseHeld[i] = _gathered.MouseHeld[i];
        }
        snapshot.PointerPosition = _gathered.PointerPosition;
        snapshot.ScrollDelta = _scroll;
        snapshot.TypedText = _typed.ToString();

        // Held keys and buttons carry on into the next frame until a sample says otherwise.
        _gathered.KeysPressed.Clear();
        _gathered.KeysReleased.Clear();
        Array.Clear(_gathered.MousePressed);
        Array.Clear(_gathered.MouseReleased);
        _scroll = 0;
        _typed.Clear();
    }
}
