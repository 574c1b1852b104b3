using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>The input of the current frame, read from the source once at the frame's start.</summary>
public sealed class InputState
{
    private readonly InputSnapshot _current = new();
    private Vector2 _previousPointer;
    private bool _hasPreviousPointer;
    private CursorLockMode _previousLock;

    public InputSnapshot Current => _current;

    public Vector2 PointerDelta { get; private set; }

    /// <summary>True when this frame's primary press landed on a retained widget, which takes it from "Fire1".</summary>
    public bool PrimaryPressTakenByUi { get; internal set; }

    /// <param name="lockState">The cursor lock the platform applied after the last frame.</param>
    internal void Read(IInputSource source, CursorLockMode lockState)
    {
        _current.Clear();
        source.Poll(_current);
        // Locking or freeing the pointer may put it somewhere else (the desktop centres it): no motion of the player's.
        var moved = _hasPreviousPointer && lockState == _previousLock;
        PointerDelta = moved ? _current.PointerPosition - _previousPointer : Vector2.Zero;
        _previousPointer = _current.PointerPosition;
        _hasPreviousPointer = true;
        _previousLock = lockState;
        PrimaryPressTakenByUi = false;
    }

    public bool GetKey(KeyCode key) => _current.KeysHeld.Contains(key);

    public bool GetKeyDown(KeyCode key) => _current.KeysPressed.Contains(key);

    public bool GetKeyUp(KeyCode key) => _current.KeysReleased.Contains(key);

    public bool GetMouseButton(MouseButton button) => _current.MouseHeld[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => _current.MousePressed[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => _current.MouseReleased[(int)button];

    /// <summary>Named buttons: a mouse button and/or keys. "Fire1" is the primary button (a tap on a touch screen).</summary>
    private static readonly Dictionary<string, (int? Mouse, KeyCode[] Keys)> Buttons = new(StringComparer.Ordinal)
    {
        ["Fire1"] = (0, []),
        ["Fire2"] = (1, []),
        ["Jump"] = (null, [KeyCode.Space]),
        ["Submit"] = (null, [KeyCode.Return, KeyCode.KeypadEnter]),
        ["Cancel"] = (null, [KeyCode.Escape]),
    };

    /// <summary>The button went down this frame; a primary press taken by a widget does not count for "Fire1".</summary>
    public bool GetButtonDown(string name) =>
        QueryButton(name, _current.MousePressed, _current.KeysPressed) && !(name == "Fire1" && PrimaryPressTakenByUi);

    public bool GetButton(string name) => QueryButton(name, _current.MouseHeld, _current.KeysHeld);

    public bool GetButtonUp(string name) => QueryButton(name, _current.MouseReleased, _current.KeysReleased);

    private static bool QueryButton(string name, bool[] mouse, HashSet<KeyCode> keys)
    {
        if (!Buttons.TryGetValue(name, out var binding))
            return UnknownButton(name);
        if (binding.Mouse is { } button && mouse[button])
            return true;
        foreach (var key in binding.Keys)
        {
            if (keys.Contains(key))
                return true;
        }
        return false;
    }

    /// <summary>Named axes: "Horizontal" and "Vertical" from WASD or the arrows, "Mouse X"/"Mouse Y" from pointer motion, "Mouse ScrollWheel".</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => KeyAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow),
        "Vertical" => KeyAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow),
        "Mouse X" => PointerDelta.X * 0.1f,
        "Mouse Y" => -PointerDelta.Y * 0.1f,
        "Mouse ScrollWheel" => _current.ScrollDelta,
        _ => UnknownAxis(name),
    };

    private float KeyAxis(KeyCode positive, KeyCode positiveAlternative, KeyCode negative, KeyCode negativeAlternative)
    {
        var value = 0f;
        if (GetKey(positive) || GetKey(positiveAlternative))
            value += 1f;
        if (GetKey(negative) || GetKey(negativeAlternative))
            value -= 1f;
        return value;
    }

    private static bool UnknownButton(string name)
    {
        Log.Error($"Input button \"{name}\" is not set up.");
        return false;
    }

    private static float UnknownAxis(string name)
    {
        Log.Error($"Input axis \"{name}\" is not set up.");
        return 0f;
    }
}
