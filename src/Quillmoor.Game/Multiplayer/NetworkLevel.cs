using Quillmoor.Net;

/// <summary>
/// What the scene after a multiplayer menu shares over the network: the contracts every peer must know before it says
/// hello, and the templates its networked objects are made from.
/// </summary>
public sealed record NetworkLevel(IReadOnlyList<NetContract> Contracts, Action<NetworkManager> RegisterTemplates);
