using System.Collections.Concurrent;

namespace Quillmoor.Net;

/// <summary>The contracts one endpoint knows; the server refuses objects and calls of any other.</summary>
public sealed class NetContractRegistry
{
    private readonly ConcurrentDictionary<int, NetContract> _contracts = new();

    /// <summary>Adds a contract; registering the same identity again keeps the first.</summary>
    public NetContract Register(NetContract contract) => _contracts.GetOrAdd(contract.Identity, contract);

    public bool TryGet(int identity, out NetContract contract) => _contracts.TryGetValue(identity, out contract!);

    public IReadOnlyCollection<NetContract> All => [.. _contracts.Values];
}
