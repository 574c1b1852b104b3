namespace Quillmoor.Engine;

/// <summary>
/// A clickable rectangle. A click is a primary press and release over the button; its hotkeys
/// click it through the same event, unless a text field has the keyboard.
/// </summary>
public sealed class Button : Component
{
    public ButtonClickedEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    public Color Normal { get; set; } = new(52, 70, 120);

    public Color Highlighted { get; set; } = new(76, 100, 165);

    public Color Pressed { get; set; } = new(36, 48, 86);

    public Color Border { get; set; } = new(200, 210, 240);

    public List<KeyCode> Hotkeys { get; } = [];

    public bool IsHovered { get; internal set; }

    public bool IsHeld { get; internal set; }

    /// <summary>Clicks the button as the pointer would.</summary>
    public void Click()
    {
        if (Interactable && SceneObject.ActiveInHierarchy)
            OnClick.Invoke();
    }
}
