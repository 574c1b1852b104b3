namespace Quillmoor.Net;

/// <summary>
/// What a kind of networked object is: an identity number and a name, its synchronised fields and its remote calls,
/// each call with the id the game fixes for it. Ids below <see cref="FirstRpcId"/> are the layer's own. A contract is
/// declared once, in code, and shared by every peer; a mistake in the declaration throws.
/// </summary>
public sealed class NetContract(int identity, string name)
{
    public const int FirstRpcId = 5;
    public const int MaxRpcId = 255;

    private readonly RpcSignature?[] _byId = new RpcSignature?[MaxRpcId + 1];
    private readonly List<RpcSignature> _rpcs = [];
    private readonly List<NetFieldDefinition> _fields = [];

    public int Identity { get; } = identity;

    public string Name { get; } = name;

    public IReadOnlyList<RpcSignature> Rpcs => _rpcs;

    public IReadOnlyList<NetFieldDefinition> Fields => _fields;

    /// <summary>How many templates the contract has; the server refuses template indexes at or past it. 0 checks nothing.</summary>
    public int TemplateCount { get; set; }

    public RpcSignature AddRpc(int id, string rpcName, params Type[] argumentTypes) => AddRpc(id, rpcName, RpcOptions.Default, argumentTypes);

    public RpcSignature AddRpc(int id, string rpcName, RpcOptions options, params Type[] argumentTypes)
    {
        if (id < FirstRpcId || id > MaxRpcId)
            throw new ArgumentOutOfRangeException(nameof(id), id, $"a contract's call ids run from {FirstRpcId} to {MaxRpcId}");
        if (_byId[id] is not null || _rpcs.Any(r => r.Name == rpcName))
            throw new ArgumentException($"{Name} already has call {id} or a call named {rpcName}.", nameof(rpcName));
        if (argumentTypes.Length > ProtocolLimits.MaxArguments)
            throw new ArgumentException($"{rpcName} has {argumentTypes.Length} arguments; at most {ProtocolLimits.MaxArguments} fit a call.", nameof(argumentTypes));
        if (options.MaxByteArrayLength is < 0 or > ProtocolLimits.MaxDeclarableByteArrayLength || options.MaxStringLength is < 0 or > ProtocolLimits.MaxStringLength)
            throw new ArgumentException($"{rpcName}'s limits are outside what the protocol carries.", nameof(options));
        var tags = new ArgumentType[argumentTypes.Length];
        for (var i = 0; i < argumentTypes.Length; i++)
        {
            if (!ArgumentCodec.TryGetArgumentType(argumentTypes[i], out tags[i]))
                throw new ArgumentException($"{rpcName} argument {i}: {argumentTypes[i].Name} cannot be sent.", nameof(argumentTypes));
        }
        var signature = new RpcSignature(id, rpcName, options, [.. argumentTypes], tags);
        _byId[id] = signature;
        _rpcs.Add(signature);
        return signature;
    }

    /// <summary>Declares the next synchronised field; its index is its place in the declaration.</summary>
    public NetFieldDefinition AddField(string fieldName, Type type, float interpolation = 0f)
    {
        if (!ArgumentCodec.TryGetArgumentType(type, out var tag) || tag is not (ArgumentType.Float or ArgumentType.Vector3 or ArgumentType.Quaternion or ArgumentType.Vector4))
            throw new ArgumentException($"{fieldName}: a synchronised field is a float, a Vector3, a Vector4 or a Quaternion.", nameof(type));
        if (interpolation is < 0 or > 1 || !float.IsFinite(interpolation))
            throw new ArgumentOutOfRangeException(nameof(interpolation), interpolation, "an interpolation factor lies in [0, 1]");
        if (_fields.Count >= ProtocolLimits.MaxFields || _fields.Any(f => f.Name == fieldName))
            throw new ArgumentException($"{Name} cannot take another field named {fieldName}.", nameof(fieldName));
        var field = new NetFieldDefinition(_fields.Count, fieldName, tag, interpolation);
        _fields.Add(field);
        return field;
    }

    /// <summary>Has the server pass every call of this id through <paramref name="hook"/> before relaying it.</summary>
    public void SetRelayHook(int rpcId, RpcRelayHook hook) =>
        (FindRpc(rpcId) ?? throw new ArgumentException($"{Name} has no call {rpcId}.", nameof(rpcId))).RelayHook = hook;

    public RpcSignature? FindRpc(int id) => id is >= 0 and <= MaxRpcId ? _byId[id] : null;

    public RpcSignature? FindRpc(string rpcName) => _rpcs.FirstOrDefault(r => r.Name == rpcName);

    public NetFieldDefinition? FindField(string fieldName) => _fields.FirstOrDefault(f => f.Name == fieldName);

    public override string ToString() => $"{Name} (contract {Identity})";
}
