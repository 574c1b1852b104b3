namespace Quillmoor.Engine;

/// <summary>A one-line text field: a click gives it the keyboard, Enter ends the edit, Escape or a click elsewhere leaves it.</summary>
public sealed class InputField : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            var limited = CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;
            if (limited == _text)
                return;
            _text = limited;
            ValueChanged?.Invoke(_text);
        }
    }

    public string Placeholder { get; set; } = "";

    /// <summary>At most this many characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; } = 256;

    public float FontSize { get; set; } = 22f;

    public Color Background { get; set; } = new(245, 245, 250);

    public Color TextColor { get; set; } = new(20, 20, 30);

    public bool Interactable { get; set; } = true;

    public bool IsFocused { get; private set; }

    public event Action<string>? ValueChanged;

    /// <summary>Raised when Enter ends the edit, with the text.</summary>
    public event Action<string>? EditEnded;

    public void Focus()
    {
        if (!Interactable)
            return;
        EngineRuntime.Current.Ui.SetFocus(this);
    }

    internal void SetFocused(bool focused) => IsFocused = focused;

    internal void Type(string typed, bool backspace, bool enter)
    {
        var text = _text;
        if (backspace && text.Length > 0)
            text = text[..^1];
        foreach (var character in typed)
        {
            if (!char.IsControl(character))
                text += character;
        }
        Text = text;
        if (enter)
            EditEnded?.Invoke(_text);
    }

    protected internal override void OnDisabled()
    {
        if (IsFocused)
            EngineRuntime.Current.Ui.SetFocus(null);
    }
}
