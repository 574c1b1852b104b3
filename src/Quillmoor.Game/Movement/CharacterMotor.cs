using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>
/// Steering shared by the character drivers: the agent moves the character, the motor turns it toward
/// the wanted direction faster the more it moves forward, and the run blend ramps between 0 and 1.
/// </summary>
public sealed class CharacterMotor
{
    private const float RunBlendRate = 10f;

    public float TurnAmount { get; set; }

    public float ForwardAmount { get; set; }

    public float MovingTurnSpeed { get; set; } = 360;

    public float StationaryTurnSpeed { get; set; } = 180;

    public float RunBlend { get; set; }

    /// <summary>Hands the destination to the agent, feeds the motor and writes "isRunning"; allocates nothing.</summary>
    public void Steer(Transform character, NavAgent agent, Vector3 destination, Animator? animator, float deltaTime)
    {
        agent.SetDestination(destination);
        if (agent.RemainingDistance > agent.StoppingDistance)
        {
            Move(character, agent.DesiredVelocity, deltaTime);
            RunBlend += RunBlendRate * deltaTime;
            if (RunBlend > 1)
                RunBlend = 1;
        }
        else
        {
            Move(character, Vector3.Zero, deltaTime);
            RunBlend -= RunBlendRate * deltaTime;
            if (RunBlend < 0)
                RunBlend = 0;
        }
        animator?.SetFloat("isRunning", RunBlend);
    }

    public void Move(Transform character, Vector3 move, float deltaTime)
    {
        if (move.Length() > 1f)
            move = Vector3.Normalize(move);
        var local = character.InverseTransformDirection(move);
        TurnAmount = MathF.Atan2(local.X, local.Z);
        ForwardAmount = local.Z;
        ApplyExtraTurnRotation(character, deltaTime);
    }

    public void ApplyExtraTurnRotation(Transform character, float deltaTime)
    {
        var turnSpeed = StationaryTurnSpeed + (MovingTurnSpeed - StationaryTurnSpeed) * Math.Clamp(ForwardAmount, 0f, 1f);
        character.RotateAboutUp(TurnAmount * turnSpeed * deltaTime);
    }
}
