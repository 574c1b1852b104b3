using Quillmoor.Engine;

/// <summary>
/// Marks the manager of a host that nobody plays on (a dedicated server): the scenes skip what they make for the host's
/// own player, and keep everything they do for the players who join.
/// </summary>
public class DedicatedHost : Component
{
}
