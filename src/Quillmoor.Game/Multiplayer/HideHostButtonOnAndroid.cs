using Quillmoor.Engine;

/// <summary>Hides the menu's host button on its first frame; the H key still hosts.</summary>
public class HideHostButtonOnAndroid : Component
{
    public SceneObject? hostButton;

    protected override void Start() => hostButton?.SetActive(false);
}
