namespace Quillmoor.Engine;

/// <summary>One entry of the build list: a name and the code that builds the scene's content.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);
