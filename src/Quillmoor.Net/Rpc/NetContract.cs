namespace Quillmoor.Net;

/// <summary>
/// What a kind of networked object can be asked to do: an identity number, a name and its remote calls, each with an id.
/// Ids below <see cref="FirstRpcId"/> are the layer's own, so a contract's calls are numbered from it in registration order.
/// </summary>
public sealed class NetContract(int identity, string name)
{
    public const int FirstRpcId = 5;
    public const int MaxRpcId = 255;

    private readonly Lock _lock = new();
    private volatile RpcSignature[] _rpcs = [];

    public int Identity { get; } = identity;

    public string Name { get; } = name;

    public IReadOnlyList<RpcSignature> Rpcs => _rpcs;

    /// <summary>How many templates the contract has; the server refuses template indexes at or past it. 0 checks nothing.</summary>
    public int TemplateCount { get; set; }

    public RpcSignature AddRpc(string rpcName, params Type[] argumentTypes) => AddRpc(rpcName, ownerOnly: false, argumentTypes);

    /// <summary>Adds a call with the next id. Registration is code, so a mistake in it throws rather than logs.</summary>
    public RpcSignature AddRpc(string rpcName, bool ownerOnly, params Type[] argumentTypes)
    {
        if (argumentTypes.Length > ProtocolLimits.MaxArguments)
            throw new ArgumentException($"{rpcName} has {argumentTypes.Length} arguments; at most {ProtocolLimits.MaxArguments} fit a call.", nameof(argumentTypes));
        var tags = new ArgumentType[argumentTypes.Length];
        for (var i = 0; i < argumentTypes.Length; i++)
        {
            if (!ArgumentCodec.TryGetArgumentType(argumentTypes[i], out tags[i]))
                throw new ArgumentException($"{rpcName} argument {i}: {argumentTypes[i].Name} cannot be sent.", nameof(argumentTypes));
        }
        lock (_lock)
        {
            var current = _rpcs;
            if (current.Any(r => r.Name == rpcName))
                throw new ArgumentException($"{Name} already has a call named {rpcName}.", nameof(rpcName));
            var id = FirstRpcId + current.Length;
            if (id > MaxRpcId)
                throw new InvalidOperationException($"{Name} has no room for another call.");
            var signature = new RpcSignature(id, rpcName, ownerOnly, [.. argumentTypes], tags);
            _rpcs = [.. current, signature];
            return signature;
        }
    }

    public RpcSignature? FindRpc(int id)
    {
        var rpcs = _rpcs;
        var index = id - FirstRpcId;
        return index >= 0 && index < rpcs.Length ? rpcs[index] : null;
    }

    public RpcSignature? FindRpc(string rpcName) => _rpcs.FirstOrDefault(r => r.Name == rpcName);

    public override string ToString() => $"{Name} (contract {Identity})";
}
