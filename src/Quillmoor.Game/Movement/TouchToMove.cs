/*
 * Passes target to the shared motor on each Update, which sends the agent there, turns the
 * character along the agent's desired velocity and ramps the run blend. SetTarget only stores the
 * point, so it takes effect at the next Update.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>Walks the offline character to <see cref="target"/> along the navigation mesh, turning it as it goes.</summary>
public class TouchToMove : Component
{
    private readonly CharacterMotor _motor = new();

    public NavAgent? agent { get; private set; }

    public Vector3 target;

    public float m_TurnAmount => _motor.TurnAmount;

    public float m_ForwardAmount => _motor.ForwardAmount;

    public float m_MovingTurnSpeed
    {
        get => _motor.MovingTurnSpeed;
        set => _motor.MovingTurnSpeed = value;
    }

    public float m_StationaryTurnSpeed
    {
        get => _motor.StationaryTurnSpeed;
        set => _motor.StationaryTurnSpeed = value;
    }

    public Animator? m_Animator { get; private set; }

    public float _isRunning => _motor.RunBlend;

    public void SetTarget(Vector3 newTarget) => target = newTarget;

    protected override void Start()
    {
        agent = SceneObject.GetComponentInChildren<NavAgent>();
        m_Animator = GetComponent<Animator>();
        // The agent moves the character; turning is the motor's.
        agent!.UpdatePosition = true;
        agent.UpdateRotation = false;
        // Starting from its own position keeps the character standing until a target is set; this
        // overwrites one set before Start.
        target = Transform.Position;
    }

    protected override void Update() => _motor.Steer(Transform, agent!, target, m_Animator, Time.DeltaTime);

    /// <summary>
    /// Only turns the character and updates the motor's amounts; crouch and jump have no effect.
    /// </summary>
    public void Move(Vector3 move, bool crouch, bool jump) => _motor.Move(Transform, move, Time.DeltaTime);
}
