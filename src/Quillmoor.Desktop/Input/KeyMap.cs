/*
 * Pairs raylib's keys with the engine's key codes, built once in the static constructor and only
 * read afterwards. One list feeds both views: Keys, which the input source walks to ask raylib
 * about held and released keys, and a dictionary that turns a key from raylib's press queue into
 * its code. A pair added to that list therefore reaches both.
 */
using Quillmoor.Engine;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>The raylib keyboard key behind each of our <see cref="KeyCode"/>s.</summary>
internal static class KeyMap
{
    private static readonly Dictionary<KeyboardKey, KeyCode> s_toKeyCode = [];

    static KeyMap()
    {
        var pairs = new List<(KeyboardKey, KeyCode)>();
        // Both enums must number A to Z in unbroken order, since i is added to each: i = 2 has to
        // land on C in both.
        for (var i = 0; i < 26; i++)
            pairs.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (var i = 0; i < 10; i++)
        {
            pairs.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            pairs.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }
        for (var i = 0; i < 12; i++)
            pairs.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        pairs.AddRange(
        [
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown),
        ]);
        // Add throws on a repeated raylib key, which would make the first use of this class fail;
        // two keys sharing one code would pass unnoticed.
        foreach (var (key, code) in pairs)
            s_toKeyCode.Add(key, code);
        Keys = [.. pairs];
    }

    /// <summary>Every mapped pair; each <see cref="KeyCode"/> but None appears once.</summary>
    public static IReadOnlyList<(KeyboardKey Key, KeyCode Code)> Keys { get; }

    /// <summary>
    /// An unmapped key gives false and the enum's default code, so check the result before using
    /// it.
    /// </summary>
    public static bool TryGetKeyCode(KeyboardKey key, out KeyCode code) => s_toKeyCode.TryGetValue(key, out code);
}
