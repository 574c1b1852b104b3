using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>The input of the current frame, read from the source once at the frame's start.</summary>
public sealed class InputState
{
    private readonly InputSnapshot _current = new();
    private Vector2 _previousPointer;
    private bool _hasPreviousPointer;

    public InputSnapshot Current => _current;

    public Vector2 PointerDelta { get; private set; }

    /// <summary>True when this frame's primary press landed on a retained widget, which takes it from "Fire1".</summary>
    public bool PrimaryPressTakenByUi { get; internal set; }

    internal void Read(IInputSource source)
    {
        _current.Clear();
        source.Poll(_current);
        PointerDelta = _hasPreviousPointer ? _current.PointerPosition - _previousPointer : Vector2.Zero;
        _previousPointer = _current.PointerPosition;
        _hasPreviousPointer = true;
        PrimaryPressTakenByUi = false;
    }

    public bool GetKey(KeyCode key) => _current.KeysHeld.Contains(key);

    public bool GetKeyDown(KeyCode key) => _current.KeysPressed.Contains(key);

    public bool GetKeyUp(KeyCode key) => _current.KeysReleased.Contains(key);

    public bool GetMouseButton(MouseButton button) => _current.MouseHeld[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => _current.MousePressed[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => _current.MouseReleased[(int)button];

    public bool GetButtonDown(string name) => name switch
    {
        "Fire1" => _current.MousePressed[0] && !PrimaryPressTakenByUi,
        "Fire2" => _current.MousePressed[1],
        "Jump" => GetKeyDown(KeyCode.Space),
        "Submit" => GetKeyDown(KeyCode.Return) || GetKeyDown(KeyCode.KeypadEnter),
        "Cancel" => GetKeyDown(KeyCode.Escape),
        _ => UnknownButton(name),
    };

    public bool GetButton(string name) => name switch
    {
        "Fire1" => _current.MouseHeld[0],
        "Fire2" => _current.MouseHeld[1],
        "Jump" => GetKey(KeyCode.Space),
        "Submit" => GetKey(KeyCode.Return) || GetKey(KeyCode.KeypadEnter),
        "Cancel" => GetKey(KeyCode.Escape),
        _ => UnknownButton(name),
    };

    public bool GetButtonUp(string name) => name switch
    {
        "Fire1" => _current.MouseReleased[0],
        "Fire2" => _current.MouseReleased[1],
        "Jump" => GetKeyUp(KeyCode.Space),
        "Submit" => GetKeyUp(KeyCode.Return) || GetKeyUp(KeyCode.KeypadEnter),
        "Cancel" => GetKeyUp(KeyCode.Escape),
        _ => UnknownButton(name),
    };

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
