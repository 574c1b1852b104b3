using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>
/// A rat waiting on the moor breathes, looks slowly about and now and then sniffs the air: its body swells
/// and shrinks, its model turns a little and lifts its nose in short twitchy bursts. Only the model moves;
/// the rat itself stays where it stands, where the encounter check looks for it.
/// </summary>
public class RatIdle : Component
{
    private const float BreathRate = 2.4f;
    private const float BreathDepth = 0.06f;
    private const float LookRate = 0.6f;
    private const float LookDegrees = 12f;
    private const float SniffBurstRate = 0.9f;
    private const float TwitchRate = 26f;

    public Transform? model;
    public Transform? body;
    public Transform? nose;

    private float _time;
    private float _baseHeight;
    private Vector3 _bodyScale;
    private Vector3 _noseScale;

    protected override void Start()
    {
        // Staggered by id rather than drawn: the game's random draws are counted by its rules.
        _time = SceneObject.InstanceId * 1.7f;
        _baseHeight = model?.LocalPosition.Y ?? 0;
        _bodyScale = body?.LocalScale ?? Vector3.One;
        _noseScale = nose?.LocalScale ?? Vector3.One;
    }

    protected override void Update()
    {
        if (model is null)
            return;
        _time += Time.DeltaTime;
        var breath = MathF.Sin(_time * BreathRate);
        var burst = MathF.Max(0, MathF.Sin(_time * SniffBurstRate));
        var twitch = MathF.Abs(MathF.Sin(_time * TwitchRate)) * burst;
        model.LocalPosition = new Vector3(0, _baseHeight + 0.04f * burst, 0);
        model.LocalRotation = MathUtil.Euler(-6f * burst - 3f * twitch, LookDegrees * MathF.Sin(_time * LookRate), 0);
        if (body is not null)
            body.LocalScale = new Vector3(_bodyScale.X * (1 + BreathDepth * breath), _bodyScale.Y * (1 + BreathDepth * breath), _bodyScale.Z);
        if (nose is not null)
            nose.LocalScale = _noseScale * (1 + 0.35f * twitch);
    }
}
