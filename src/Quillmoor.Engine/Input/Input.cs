using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>This frame's input on the current runtime.</summary>
public static class Input
{
    private static InputState State => EngineRuntime.Current.Input;

    /// <summary>Pointer position in window pixels, origin at the top left, y down.</summary>
    public static Vector2 MousePosition => State.Current.PointerPosition;

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => State.Current.TypedText;

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    public static bool GetMouseButton(int button) => State.GetMouseButton((MouseButton)button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown((MouseButton)button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp((MouseButton)button);

    /// <summary>"Fire1" is the primary mouse button (a screen tap), unless a retained widget took the press.</summary>
    public static bool GetButtonDown(string name) => State.GetButtonDown(name);

    public static bool GetButton(string name) => State.GetButton(name);

    public static bool GetButtonUp(string name) => State.GetButtonUp(name);

    public static float GetAxis(string name) => State.GetAxis(name);
}
