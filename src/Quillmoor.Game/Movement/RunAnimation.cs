using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>
/// The run clip behind "isRunning": the figure bobs, leans and swings its legs and arms as the blend rises,
/// each arm against the leg on its side, as people walk; at a blend of 0 every limb hangs at rest.
/// </summary>
public class RunAnimation : Component
{
    private const float StrideRate = 12f;
    private const float LegSwingDegrees = 35f;
    private const float ArmSwingDegrees = 30f;

    public Transform? model;
    public Transform? leftLeg;
    public Transform? rightLeg;
    public Transform? leftArm;
    public Transform? rightArm;

    private Animator? _animator;
    private float _phase;

    protected override void Start() => _animator = GetComponent<Animator>();

    protected override void LateUpdate()
    {
        if (model is null || _animator is null)
            return;
        var blend = _animator.GetFloat("isRunning");
        _phase += Time.DeltaTime * StrideRate * blend;
        var swing = MathF.Sin(_phase) * blend;
        model.LocalPosition = new Vector3(0, MathF.Abs(swing) * 0.12f, 0);
        model.LocalRotation = MathUtil.Euler(8f * blend, 0, 0);
        Swing(leftLeg, LegSwingDegrees * swing);
        Swing(rightLeg, -LegSwingDegrees * swing);
        Swing(leftArm, -ArmSwingDegrees * swing);
        Swing(rightArm, ArmSwingDegrees * swing);
    }

    private static void Swing(Transform? limb, float degrees)
    {
        if (limb is not null)
            limb.LocalRotation = MathUtil.Euler(degrees, 0, 0);
    }
}
