using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>
/// The name the player typed in a multiplayer menu, kept across scene loads for the rest of the run, so every
/// multiplayer menu opened later shows it again. It lives on an object of the running game, not in a class-wide field.
/// </summary>
public class ChosenName : Component
{
    public string text = "";

    /// <summary>The run's chosen name, made on first use.</summary>
    public static ChosenName Current
    {
        get
        {
            var kept = EngineRuntime.Current.Scenes.KeptScene.RootObjects;
            for (var i = 0; i < kept.Count; i++)
            {
                if (!kept[i].IsDestroyed && kept[i].GetComponent<ChosenName>() is { } found)
                    return found;
            }
            var holder = new SceneObject("ChosenName");
            SceneObject.KeepAcrossSceneLoads(holder);
            return holder.AddComponent<ChosenName>();
        }
    }
}
