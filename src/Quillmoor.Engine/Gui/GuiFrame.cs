/*
 * Records GUI calls as draw commands and answers them at once from the current input. Begin resets
 * the lists and group state, widget calls append in call order, and End lets go of the runtime but
 * leaves the commands readable until the next Begin. A widget's rect is local to the innermost
 * group; Place turns it into screen pixels before it is tested and recorded. Areas and scroll
 * views push the outer offset and clip, so each must be closed after its contents.
 */
using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// The commands recorded by one frame's GUI passes and the state that makes the widgets interactive:
/// areas and scroll views offset and clip what is inside them, and the focused text control.
/// </summary>
public sealed class GuiFrame
{
    private readonly List<GuiCommand> _commands = [];
    private readonly Stack<(Vector2 Offset, Rect Clip)> _groups = new();
    private readonly List<Rect> _controlRects = [];
    private EngineRuntime? _runtime;
    private Vector2 _offset;
    private Rect _clip;
    /// <summary>
    /// Counts buttons, toggles, text controls and scroll views from 1 in call order. Focus is held
    /// by this number, so it stays on the same text control only while the same number of these
    /// come before it each frame.
    /// </summary>
    private int _controlId;

    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>The id of the text control that has the keyboard, or 0.</summary>
    public int FocusedControl { get; private set; }

    public Color Tint { get; set; } = Color.White;

    public float FontSize { get; set; } = 16f;

    internal void Begin(EngineRuntime runtime)
    {
        _runtime = runtime;
        _commands.Clear();
        _groups.Clear();
        _controlRects.Clear();
        _offset = Vector2.Zero;
        _clip = new Rect(0, 0, runtime.ScreenWidth, runtime.ScreenHeight);
        _controlId = 0;
        Tint = Color.White;
    }

    internal void End() => _runtime = null;

    /// <summary>Whether the pointer was over a GUI control drawn in the previous frame (the list is refilled by the next pass).</summary>
    internal bool WasPointerOverControl(Vector2 pointer)
    {
        foreach (var rect in _controlRects)
        {
            if (rect.Contains(pointer))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The runtime is set only between Begin and End, so widgets that read input throw outside a
    /// pass.
    /// </summary>
    private InputSnapshot InputNow => (_runtime ?? throw new InvalidOperationException("Gui calls belong in an OnGui hook.")).Input.Current;

    private Rect Place(Rect rect) => rect.Offset(_offset);

    private void Add(GuiCommandKind kind, Rect placed, string text, bool state = false) =>
        _commands.Add(new GuiCommand(kind, placed, _clip, text, Tint, state, FontSize));

    private bool PressedIn(Rect placed)
    {
        var input = InputNow;
        // Cut to the clip, so the part of a control scrolled out of view cannot be pressed.
        var visible = placed.Intersect(_clip);
        return input.MousePressed[0] && visible.Contains(input.PointerPosition);
    }

    public void Box(Rect rect, string text = "")
    {
        var placed = Place(rect);
        _controlRects.Add(placed.Intersect(_clip));
        Add(GuiCommandKind.Box, placed, text);
    }

    public void Label(Rect rect, string text) => Add(GuiCommandKind.Label, Place(rect), text);

    public bool Button(Rect rect, string text)
    {
        var placed = Place(rect);
        _controlId++;
        _controlRects.Add(placed.Intersect(_clip));
        Add(GuiCommandKind.Button, placed, text);
        return PressedIn(placed);
    }

    public bool Toggle(Rect rect, bool value, string text)
    {
        var placed = Place(rect);
        _controlId++;
        _controlRects.Add(placed.Intersect(_clip));
        // Flipped before recording, so the click's own frame already draws the new state.
        if (PressedIn(placed))
            value = !value;
        Add(GuiCommandKind.Toggle, placed, text, value);
        return value;
    }

    public string TextField(Rect rect, string text) => EditText(GuiCommandKind.TextField, rect, text, multiline: false);

    public string TextArea(Rect rect, string text) => EditText(GuiCommandKind.TextArea, rect, text, multiline: true);

    private string EditText(GuiCommandKind kind, Rect rect, string text, bool multiline)
    {
        var placed = Place(rect);
        var id = ++_controlId;
        _controlRects.Add(placed.Intersect(_clip));
        var input = InputNow;
        // Focus is settled before the keys are read, so text typed in the frame of the click
        // already lands here.
        if (input.MousePressed[0])
        {
            if (placed.Intersect(_clip).Contains(input.PointerPosition))
                FocusedControl = id;
            else if (FocusedControl == id)
                FocusedControl = 0;
        }
        if (FocusedControl == id)
        {
            // Backspace goes before typed characters: "abc" with Backspace and a typed "d" becomes
            // "abd".
            if (input.KeysPressed.Contains(KeyCode.Backspace) && text.Length > 0)
                text = text[..^1];
            foreach (var character in input.TypedText)
            {
                // Control characters are skipped, so a line break comes only from the Return key
                // below, and only when multiline.
                if (!char.IsControl(character))
                    text += character;
            }
            if (multiline && input.KeysPressed.Contains(KeyCode.Return))
                text += "\n";
            if (input.KeysPressed.Contains(KeyCode.Escape))
                FocusedControl = 0;
        }
        Add(kind, placed, text, FocusedControl == id);
        return text;
    }

    public void BeginArea(Rect rect)
    {
        var placed = Place(rect);
        _groups.Push((_offset, _clip));
        // Already absolute, as placed includes the outer offset: an area at x 10 inside one at x
        // 100 gives 110.
        _offset = new Vector2(placed.X, placed.Y);
        _clip = _clip.Intersect(placed);
        _commands.Add(new GuiCommand(GuiCommandKind.PushClip, placed, _clip, "", Tint, false, FontSize));
    }

    public void EndArea() => PopGroup();

    /// <summary>A clipped view onto <paramref name="viewRect"/>; the wheel over it scrolls. Returns the new scroll position.</summary>
    public Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
    {
        var placed = Place(position);
        _controlId++;
        _controlRects.Add(placed.Intersect(_clip));
        var input = InputNow;
        // Content 500 high in a 200 high view scrolls at most 300; content that fits gives 0,
        // which keeps the clamp's range valid.
        var maxScroll = new Vector2(MathF.Max(0, viewRect.Width - placed.Width), MathF.Max(0, viewRect.Height - placed.Height));
        if (input.ScrollDelta != 0 && placed.Intersect(_clip).Contains(input.PointerPosition))
            scrollPosition.Y -= input.ScrollDelta * 40f;
        scrollPosition = Vector2.Clamp(scrollPosition, Vector2.Zero, maxScroll);
        _commands.Add(new GuiCommand(GuiCommandKind.Box, placed, _clip, "", Tint, false, FontSize));
        _groups.Push((_offset, _clip));
        // With viewRect at the origin, a view at y 20 scrolled by 100 gives offset -80, so content
        // at y 150 lands at 70.
        _offset = new Vector2(placed.X + viewRect.X - scrollPosition.X, placed.Y + viewRect.Y - scrollPosition.Y);
        _clip = _clip.Intersect(placed);
        _commands.Add(new GuiCommand(GuiCommandKind.PushClip, placed, _clip, "", Tint, false, FontSize));
        return scrollPosition;
    }

    public void EndScrollView() => PopGroup();

    private void PopGroup()
    {
        // A surplus end records no PopClip, so pops never outnumber pushes in the command list.
        if (_groups.Count == 0)
        {
            Log.Error("GUI area or scroll view ended more often than it began.");
            return;
        }
        (_offset, _clip) = _groups.Pop();
        _commands.Add(new GuiCommand(GuiCommandKind.PopClip, _clip, _clip, "", Tint, false, FontSize));
    }
}
