namespace Quillmoor.Engine;

/// <summary>When a <see cref="TargetFollower"/> takes its follow step.</summary>
public enum FollowTiming
{
    FixedUpdate,
    LateUpdate,
    Manual,
}
