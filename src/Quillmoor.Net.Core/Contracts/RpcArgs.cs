namespace Quillmoor.Net;

/// <summary>
/// The arguments of one received remote call, read in order with <see cref="GetNext{T}"/>, and who sent it. They stay
/// encoded until read, so a typed read of a value type boxes nothing.
/// </summary>
public sealed class RpcArgs
{
    private readonly byte[] _encoded;
    private int _position;
    private int _next;
    private object[]? _decoded;

    internal RpcArgs(NetworkObject networkObject, RpcSignature signature, uint sender, byte[] encoded)
    {
        NetworkObject = networkObject;
        Signature = signature;
        Sender = sender;
        _encoded = encoded;
    }

    public NetworkObject NetworkObject { get; }

    public RpcSignature Signature { get; }

    public int RpcId => Signature.Id;

    /// <summary>Network id of the player who made the call.</summary>
    public uint Sender { get; }

    /// <summary>The sending player, or null once they have left.</summary>
    public NetPlayer? SenderPlayer => NetworkObject.Endpoint.FindPlayer(Sender);

    public int Count => Signature.ArgumentTypes.Count;

    /// <summary>An argument by position, boxed: for tools and tests.</summary>
    public object this[int index] => Decoded()[index];

    public T GetNext<T>()
    {
        if (_next >= Count)
            throw new InvalidOperationException($"{Signature.Name} has only {Count} arguments.");
        var reader = new PacketReader(_encoded);
        reader.Skip(_position);
        var value = ArgumentCodec.Read<T>(ref reader, Signature.ArgumentTypes[_next]);
        _position = reader.Position;
        _next++;
        return value;
    }

    internal object[] Decoded()
    {
        if (_decoded is not null)
            return _decoded;
        var reader = new PacketReader(_encoded);
        var values = new object[Count];
        for (var i = 0; i < values.Length; i++)
            values[i] = ArgumentCodec.Read(ref reader, Signature.ArgumentTypes[i]);
        return _decoded = values;
    }
}
