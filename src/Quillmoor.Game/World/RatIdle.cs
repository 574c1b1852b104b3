using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>A rat sniffs the air while it waits: a small bob of its model, nothing more.</summary>
public class RatIdle : Component
{
    public Transform? model;

    private float _phase;
    private float _baseHeight;

    protected override void Start()
    {
        // Staggered by id rather than drawn: the game's random draws are counted by its rules.
        _phase = SceneObject.InstanceId * 1.7f;
        _baseHeight = model?.LocalPosition.Y ?? 0;
    }

    protected override void Update()
    {
        if (model is null)
            return;
        _phase += Time.DeltaTime * 5f;
        model.LocalPosition = new Vector3(0, _baseHeight + MathF.Max(0, MathF.Sin(_phase)) * 0.05f, 0);
    }
}
