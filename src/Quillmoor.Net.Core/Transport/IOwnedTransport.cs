namespace Quillmoor.Net;

/// <summary>
/// A transport whose socket is read on one thread that also owns its session: the session runs its timers there and
/// hands what game code must see off it (<see cref="OwnerLoop.HandOff"/>).
/// </summary>
public interface IOwnedTransport
{
    OwnerLoop Owner { get; }
}
