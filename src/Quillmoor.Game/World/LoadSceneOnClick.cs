using Quillmoor.Engine;

/// <summary>A button action that loads a scene of the build list in single mode.</summary>
public class LoadSceneOnClick : Component
{
    public void LoadScene(int sceneIndex) => SceneManager.LoadScene(sceneIndex);
}
