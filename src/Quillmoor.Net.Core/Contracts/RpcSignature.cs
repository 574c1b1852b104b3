namespace Quillmoor.Net;

/// <summary>One remote call of a contract: its id on the wire, its name, its argument types and limits, and who may call it.</summary>
public sealed class RpcSignature
{
    internal RpcSignature(int id, string name, RpcOptions options, Type[] clrTypes, ArgumentType[] argumentTypes)
    {
        Id = id;
        Name = name;
        OwnerOnly = options.OwnerOnly;
        ServerOnly = options.ServerOnly;
        Rate = options.Rate;
        MaxByteArrayLength = options.MaxByteArrayLength;
        MaxStringLength = options.MaxStringLength;
        ClrTypes = clrTypes;
        ArgumentTypes = argumentTypes;
    }

    public int Id { get; }

    public string Name { get; }

    /// <summary>The server relays the call only from the object's owner.</summary>
    public bool OwnerOnly { get; }

    /// <summary>Only the server makes the call; it refuses a client's.</summary>
    public bool ServerOnly { get; }

    /// <summary>How often one client may make the call; null when it may as often as it likes.</summary>
    public RpcRate? Rate { get; }

    public int MaxByteArrayLength { get; }

    public int MaxStringLength { get; }

    public IReadOnlyList<Type> ClrTypes { get; }

    public IReadOnlyList<ArgumentType> ArgumentTypes { get; }

    /// <summary>Runs on the server before a call (a client's or its own) is relayed: it may rewrite the arguments or refuse the call.</summary>
    public RpcRelayHook? RelayHook { get; internal set; }

    /// <summary>Null when <paramref name="args"/> fit this call, else why not.</summary>
    public string? Check(object[] args)
    {
        if (args.Length != ArgumentTypes.Count)
            return $"{Name} takes {ArgumentTypes.Count} arguments, {args.Length} given";
        for (var i = 0; i < args.Length; i++)
        {
            if (ArgumentCodec.CheckValue(args[i], this, i) is { } problem)
                return problem;
        }
        return null;
    }

    public override string ToString() => $"{Name} (#{Id})";
}
