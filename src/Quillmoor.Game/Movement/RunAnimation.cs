using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>The run clip behind "isRunning": the figure bobs, leans and swings its legs as the blend rises.</summary>
public class RunAnimation : Component
{
    private const float StrideRate = 12f;

    public Transform? model;
    public Transform? leftLeg;
    public Transform? rightLeg;

    private Animator? _animator;
    private float _phase;

    protected override void Start() => _animator = GetComponent<Animator>();

    protected override void LateUpdate()
    {
        if (model is null || _animator is null)
            return;
        var blend = _animator.GetFloat("isRunning");
        _phase += Time.DeltaTime * StrideRate * blend;
        var swing = MathF.Sin(_phase);
        model.LocalPosition = new Vector3(0, MathF.Abs(swing) * 0.12f * blend, 0);
        model.LocalRotation = MathUtil.Euler(8f * blend, 0, 0);
        if (leftLeg is not null)
            leftLeg.LocalRotation = MathUtil.Euler(35f * swing * blend, 0, 0);
        if (rightLeg is not null)
            rightLeg.LocalRotation = MathUtil.Euler(-35f * swing * blend, 0, 0);
    }
}
