namespace Quillmoor.Net;

/// <summary>
/// The server's look at a call (a client's or its own) before it is relayed: return the arguments to relay (the same array, or
/// rewritten ones of the declared types), or null to refuse the call. Runs on a network thread; keep it quick.
/// </summary>
public delegate object[]? RpcRelayHook(NetPlayer sender, NetworkObject target, object[] args);
