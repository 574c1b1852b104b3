namespace Quillmoor.Engine;

/// <summary>Moving the keyboard's focus through the widgets: Tab and Shift+Tab step through them, Enter clicks the focused button.</summary>
public sealed partial class UiSystem
{
    private readonly List<Component> _focusable = [];

    /// <summary>The button Tab last moved to; a press of the pointer, or the button going away, lets it go.</summary>
    public Button? FocusedButton { get; private set; }

    /// <returns>True when this frame's keys were the focus's (a Tab, or Enter on the focused button).</returns>
    private bool HandleKeyboardFocus(InputSnapshot input)
    {
        if (FocusedButton is { } stale && (stale.IsDestroyed || !stale.Enabled || !stale.Interactable || !stale.SceneObject.ActiveInHierarchy || input.MousePressed[0]))
            FocusedButton = null;
        if (input.KeysPressed.Contains(KeyCode.Tab))
        {
            MoveKeyboardFocus(backwards: input.KeysHeld.Contains(KeyCode.LeftShift) || input.KeysHeld.Contains(KeyCode.RightShift));
            KeysTakenByField = true;
            return true;
        }
        if (FocusedButton is { } focused && FocusedField is null
            && (input.KeysPressed.Contains(KeyCode.Return) || input.KeysPressed.Contains(KeyCode.KeypadEnter)))
        {
            // Enter belongs to the button the player moved to, not to another button's hotkey.
            KeysTakenByField = false;
            focused.Click();
            return true;
        }
        return false;
    }

    /// <summary>To the next (or previous) interactable button or text field in drawing order, round the end.</summary>
    private void MoveKeyboardFocus(bool backwards)
    {
        _focusable.Clear();
        foreach (var widget in Widgets())
        {
            if (widget is Button { Interactable: true } or InputField { Interactable: true })
                _focusable.Add(widget);
        }
        if (_focusable.Count == 0)
            return;
        Component? current = FocusedButton is not null ? FocusedButton : FocusedField;
        var at = current is null ? -1 : _focusable.IndexOf(current);
        var next = at < 0
            ? (backwards ? _focusable.Count - 1 : 0)
            : (at + (backwards ? _focusable.Count - 1 : 1)) % _focusable.Count;
        switch (_focusable[next])
        {
            case Button button:
                SetFocus(null);
                FocusedButton = button;
                break;
            case InputField field:
                FocusedButton = null;
                SetFocus(field);
                break;
        }
    }
}
