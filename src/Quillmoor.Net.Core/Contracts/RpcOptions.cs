namespace Quillmoor.Net;

/// <summary>How a remote call is checked: who may make it, how often, and how large its texts and byte arrays may be.</summary>
public sealed record RpcOptions
{
    public static readonly RpcOptions Default = new();

    public bool OwnerOnly { get; init; }

    /// <summary>Only the server makes this call: a client's is refused and relayed to no one.</summary>
    public bool ServerOnly { get; init; }

    /// <summary>How often one client may make this call; the server refuses the rest. Null: as often as it likes.</summary>
    public RpcRate? Rate { get; init; }

    /// <summary>Longest byte array argument; up to <see cref="ProtocolLimits.MaxDeclarableByteArrayLength"/>.</summary>
    public int MaxByteArrayLength { get; init; } = ProtocolLimits.MaxByteArrayLength;

    /// <summary>Longest text argument, in UTF-16 units; up to <see cref="ProtocolLimits.MaxStringLength"/>.</summary>
    public int MaxStringLength { get; init; } = ProtocolLimits.MaxStringLength;
}
