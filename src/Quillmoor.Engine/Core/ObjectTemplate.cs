using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// A factory for a scene object with its components, children and settings. Instantiating places the
/// new object first, then runs the build step, so components see their position when created.
/// </summary>
public sealed class ObjectTemplate(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;

    public SceneObject Instantiate(Vector3 position, Quaternion rotation)
    {
        var sceneObject = new SceneObject(Name);
        sceneObject.Transform.Position = position;
        sceneObject.Transform.Rotation = rotation;
        build(sceneObject);
        return sceneObject;
    }

    public override string ToString() => $"template {Name}";
}
