namespace Quillmoor.Engine;

/// <summary>The seam to a window: draws the loaded scenes, the retained UI and the GUI passes each frame.</summary>
public interface IRenderer
{
    void BeginFrame(EngineRuntime runtime);

    /// <summary>The 3D scene through the main camera, then the retained UI over it.</summary>
    void DrawScene(EngineRuntime runtime);

    void DrawGui(GuiFrame gui);

    void EndFrame(EngineRuntime runtime);
}
