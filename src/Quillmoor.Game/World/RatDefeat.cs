using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>
/// A beaten rat is removed from the registry and the scene at once, as the fight's rules say; what the player sees
/// is left behind as an effect of its own where the rat stood, which no check or tap can find.
/// </summary>
public class RatDefeat : Component
{
    private Enemy? _enemy;

    protected override void Created() => _enemy = GetComponent<Enemy>();

    // A rat that leaves with its scene, unbeaten, leaves nothing behind.
    protected override void OnDestroyed()
    {
        if (_enemy is not { Health: 0 } || !SceneObject.Scene.IsLoaded)
            return;
        var effect = new SceneObject("RatDefeat", SceneObject.Scene);
        effect.Transform.Position = Transform.Position;
        effect.Transform.Rotation = Transform.Rotation;
        effect.AddComponent<DefeatEffect>(d => d.figure = RatTemplate.BuildFigure(effect).Transform);
    }
}
