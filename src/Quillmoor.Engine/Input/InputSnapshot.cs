using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// What an input source saw since the previous poll. Presses and releases are reported as edges, so a
/// click whose press and release both fall within one frame is not lost.
/// </summary>
public sealed class InputSnapshot
{
    public HashSet<KeyCode> KeysHeld { get; } = [];

    public HashSet<KeyCode> KeysPressed { get; } = [];

    public HashSet<KeyCode> KeysReleased { get; } = [];

    public bool[] MouseHeld { get; } = new bool[3];

    public bool[] MousePressed { get; } = new bool[3];

    public bool[] MouseReleased { get; } = new bool[3];

    /// <summary>Pointer position in window pixels, origin at the top left, y down.</summary>
    public Vector2 PointerPosition { get; set; }

    public float ScrollDelta { get; set; }

    /// <summary>Characters typed since the previous poll, in order.</summary>
    public string TypedText { get; set; } = "";

    public void Clear()
    {
        KeysHeld.Clear();
        KeysPressed.Clear();
        KeysReleased.Clear();
        Array.Clear(MouseHeld);
        Array.Clear(MousePressed);
        Array.Clear(MouseReleased);
        ScrollDelta = 0;
        TypedText = "";
    }
}
