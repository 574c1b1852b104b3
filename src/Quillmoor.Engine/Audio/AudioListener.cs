namespace Quillmoor.Engine;

/// <summary>Everything the player hears at once: the mute that M toggles.</summary>
public static class AudioListener
{
    public const KeyCode MuteKey = KeyCode.M;

    public static bool Muted
    {
        get => EngineRuntime.Current.AudioDevice.Muted;
        set => EngineRuntime.Current.AudioDevice.Muted = value;
    }

    /// <summary>
    /// Toggles the mute when M went down this frame, unless a text field has the keyboard: there M is a
    /// letter. Call it after the frame has run, so a field that took the keyboard in it counts.
    /// </summary>
    /// <returns>Whether the mute was toggled.</returns>
    public static bool HandleMuteKey(EngineRuntime runtime)
    {
        if (!runtime.Input.GetKeyDown(MuteKey) || TextFieldHasKeyboard(runtime))
            return false;
        runtime.AudioDevice.Muted = !runtime.AudioDevice.Muted;
        return true;
    }

    private static bool TextFieldHasKeyboard(EngineRuntime runtime)
    {
        if (runtime.Ui.FocusedField is not null || runtime.Ui.KeysTakenByField)
            return true;
        // A GUI text control holds its focus by id even on frames it is not drawn, so only one drawn
        // focused in this frame's passes has the keyboard.
        var commands = runtime.GuiFrame.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            if (commands[i] is { Kind: GuiCommandKind.TextField or GuiCommandKind.TextArea, State: true })
                return true;
        }
        return false;
    }
}
