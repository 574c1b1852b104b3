using Quillmoor.Engine;

/// <summary>Shows the crosshair below it while the pointer is locked for flying, when the middle of the view is what a click aims at.</summary>
public class FlyingCrosshair : Component
{
    private bool _shown = true;

    internal bool Shown => _shown;

    protected override void Start() => Show(false);

    protected override void LateUpdate() => Show(Cursor.LockState == CursorLockMode.Locked);

    private void Show(bool shown)
    {
        if (shown == _shown)
            return;
        _shown = shown;
        foreach (var child in Transform.Children)
            child.SceneObject.SetActive(shown);
    }
}
