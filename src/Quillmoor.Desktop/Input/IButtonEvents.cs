namespace Quillmoor.Desktop;

/// <summary>Mouse button presses and releases in the order they happened, each told once.</summary>
internal interface IButtonEvents
{
    /// <summary>Takes the next event that has arrived, without waiting; false when none has.</summary>
    bool TryRead(out ButtonEvent buttonEvent);
}
