namespace Quillmoor.Engine;

/// <summary>
/// Base of camera rigs that follow an object. With auto-targeting on, the first object tagged
/// "Player" becomes the target at start and whenever the target is missing or inactive before a step.
/// </summary>
public abstract class TargetFollower : Component
{
    public Transform? Target { get; set; }

    public bool AutoTargetPlayer { get; set; } = true;

    public FollowTiming Timing { get; set; } = FollowTiming.FixedUpdate;

    /// <summary>The camera below the rig's root, found when the rig is created.</summary>
    protected Camera? RigCamera { get; private set; }

    protected internal override void Created() => RigCamera = SceneObject.GetComponentInChildren<Camera>();

    protected internal override void Start()
    {
        if (AutoTargetPlayer)
            FindAndTargetPlayer();
    }

    protected internal override void FixedUpdate()
    {
        if (Timing == FollowTiming.FixedUpdate)
            Step(Time.DeltaTime);
    }

    protected internal override void LateUpdate()
    {
        if (Timing == FollowTiming.LateUpdate)
            Step(Time.DeltaTime);
    }

    /// <summary>The explicit follow step for <see cref="FollowTiming.Manual"/>.</summary>
    public void ManualUpdate() => Step(Time.DeltaTime);

    private void Step(float deltaTime)
    {
        if (AutoTargetPlayer && (Target is null || Target.SceneObject.IsDestroyed || !Target.SceneObject.ActiveInHierarchy))
            FindAndTargetPlayer();
        FollowTarget(deltaTime);
    }

    protected abstract void FollowTarget(float deltaTime);

    public void FindAndTargetPlayer()
    {
        var player = SceneObject.FindWithTag("Player");
        if (player is not null)
            Target = player.Transform;
    }
}
