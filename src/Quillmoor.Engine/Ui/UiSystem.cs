using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>Routes pointer and keyboard input to the retained widgets of the loaded scenes.</summary>
public sealed partial class UiSystem
{
    private readonly EngineRuntime _runtime;
    private readonly List<Component> _widgets = [];
    private readonly List<Button> _hotkeyButtons = [];
    private Button? _pressedButton;

    internal UiSystem(EngineRuntime runtime) => _runtime = runtime;

    public InputField? FocusedField { get; private set; }

    /// <summary>
    /// This frame's keys went to a text field: the one focused when they came, even if Escape then let it go. A game
    /// key read after the widgets had the frame's input checks this, so the Escape that leaves a field stays the field's.
    /// </summary>
    public bool KeysTakenByField { get; private set; }

    /// <summary>True when the pointer is over a widget that takes pointer presses.</summary>
    public bool IsPointerOverUi(Vector2 pointer) => TopmostAt(pointer) is not null || _runtime.GuiFrame.WasPointerOverControl(pointer);

    internal void SetFocus(InputField? field)
    {
        if (FocusedField == field)
            return;
        FocusedField?.SetFocused(false);
        FocusedField = field;
        field?.SetFocused(true);
    }

    /// <summary>A primary press over a widget belongs to the UI, not to "Fire1".</summary>
    internal void MarkPrimaryPress()
    {
        var input = _runtime.Input;
        if (input.Current.MousePressed[0] && IsPointerOverUi(input.Current.PointerPosition))
            input.PrimaryPressTakenByUi = true;
    }

    internal void DispatchEvents()
    {
        var input = _runtime.Input.Current;
        var pointer = input.PointerPosition;
        var top = TopmostAt(pointer);

        foreach (var widget in _widgets)
        {
            if (widget is Button button)
            {
                button.IsHovered = button == top;
                button.IsHeld = button == _pressedButton && input.MouseHeld[0];
            }
        }

        if (FocusedField is { } stale && (stale.IsDestroyed || !stale.SceneObject.ActiveInHierarchy || !stale.Enabled))
            SetFocus(null);

        if (input.MousePressed[0])
        {
            _pressedButton = null;
            switch (top)
            {
                case Button button when button.Interactable:
                    _pressedButton = button;
                    SetFocus(null);
                    break;
                case InputField field when field.Interactable:
                    SetFocus(field);
                    break;
                default:
                    SetFocus(null);
                    break;
            }
        }

        if (input.MouseReleased[0] && _pressedButton is { } pressed)
        {
            _pressedButton = null;
            if (top == pressed)
                pressed.Click();
        }

        if (HandleKeyboardFocus(input))
            return;

        KeysTakenByField = FocusedField is not null;
        if (FocusedField is { } focused)
        {
            var backspace = input.KeysPressed.Contains(KeyCode.Backspace);
            var enter = input.KeysPressed.Contains(KeyCode.Return) || input.KeysPressed.Contains(KeyCode.KeypadEnter);
            if (input.TypedText.Length > 0 || backspace || enter)
                focused.Type(input.TypedText, backspace, enter);
            if (input.KeysPressed.Contains(KeyCode.Escape))
                SetFocus(null);
            return;
        }

        if (input.KeysPressed.Count == 0)
            return;
        foreach (var button in HotkeyButtons())
        {
            foreach (var key in button.Hotkeys)
            {
                if (input.KeysPressed.Contains(key))
                {
                    button.Click();
                    break;
                }
            }
        }
    }

    /// <summary>A copy of its own, as a click may load a scene and so refill the widget list.</summary>
    private List<Button> HotkeyButtons()
    {
        _hotkeyButtons.Clear();
        foreach (var widget in Widgets())
        {
            if (widget is Button { Interactable: true, Hotkeys.Count: > 0 } button)
                _hotkeyButtons.Add(button);
        }
        return _hotkeyButtons;
    }

    /// <summary>The last drawn widget under the pointer that takes presses: drawn last is on top.</summary>
    private Component? TopmostAt(Vector2 pointer)
    {
        Component? top = null;
        foreach (var widget in Widgets())
        {
            var blocks = widget switch
            {
                Button => true,
                InputField => true,
                Panel panel => panel.BlocksPointer,
                _ => false,
            };
            if (!blocks)
                continue;
            var rect = widget.SceneObject.GetComponent<UiRect>();
            if (rect is not null && rect.ComputeScreenRect(_runtime.ScreenWidth, _runtime.ScreenHeight).Contains(pointer))
                top = widget;
        }
        return top;
    }

    /// <summary>Active widgets in drawing order: tree order, the kept objects' last.</summary>
    public List<Component> Widgets()
    {
        _widgets.Clear();
        var scenes = _runtime.Scenes;
        CollectWidgets(scenes.ActiveScene.RootObjects, _widgets);
        CollectWidgets(scenes.KeptScene.RootObjects, _widgets);
        return _widgets;
    }

    // Indexed loops: this runs every frame, and a foreach over the read-only lists boxes an enumerator per object.
    private static void CollectWidgets(IReadOnlyList<SceneObject> roots, List<Component> into)
    {
        for (var i = 0; i < roots.Count; i++)
            CollectWidgets(roots[i], into);
    }

    private static void CollectWidgets(SceneObject sceneObject, List<Component> into)
    {
        if (sceneObject.IsDestroyed || !sceneObject.ActiveSelf)
            return;
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.Enabled && component is Button or InputField or Panel or TextLabel)
                into.Add(component);
        }
        var children = sceneObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            CollectWidgets(children[i].SceneObject, into);
    }
}
