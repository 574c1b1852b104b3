using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>A button action that quits the game.</summary>
public class ExitApplication : Component
{
    public void exit() => Application.Quit();
}
