namespace Quillmoor.Net;

/// <summary>The arguments of one received remote call, read in order with <see cref="GetNext{T}"/>, and who sent it.</summary>
public sealed class RpcArgs
{
    private readonly object[] _args;
    private int _next;

    internal RpcArgs(NetworkObject networkObject, RpcSignature signature, uint sender, object[] args)
    {
        NetworkObject = networkObject;
        Signature = signature;
        Sender = sender;
        _args = args;
    }

    public NetworkObject NetworkObject { get; }

    public RpcSignature Signature { get; }

    public int RpcId => Signature.Id;

    /// <summary>Network id of the player who made the call.</summary>
    public uint Sender { get; }

    /// <summary>The sending player, or null once they have left.</summary>
    public NetPlayer? SenderPlayer => NetworkObject.Endpoint.FindPlayer(Sender);

    public int Count => _args.Length;

    public object this[int index] => _args[index];

    public T GetNext<T>()
    {
        if (_next >= _args.Length)
            throw new InvalidOperationException($"{Signature.Name} has only {_args.Length} arguments.");
        var value = _args[_next];
        if (value is not T typed)
            throw new InvalidCastException($"{Signature.Name} argument {_next} is {value.GetType().Name}, not {typeof(T).Name}.");
        _next++;
        return typed;
    }
}
