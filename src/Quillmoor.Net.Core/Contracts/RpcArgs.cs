namespace Quillmoor.Net;

/// <summary>
/// The arguments of one received remote call, read in order with <see cref="GetNext{T}"/>, and who sent it. They stay
/// encoded until read, so a typed read of a value type boxes nothing.
/// <para>
/// Valid only during the handler's call: the layer reuses the object and its argument bytes for the calls that follow,
/// so a relayed call costs no allocation. Read what you need inside the handler, or call <see cref="Keep"/> for a copy
/// that stays valid (a handler that queues its work for later, or keeps the call for a test). Reading an object that
/// was given back throws <see cref="InvalidOperationException"/> whenever that can be told: always in debug builds,
/// where objects are never reused, until it is reused in release builds.
/// </para>
/// </summary>
public sealed class RpcArgs
{
    /// <summary>Argument bytes up to this size stay with a pooled object; a larger buffer goes with the call it carried.</summary>
    private const int KeptBufferBytes = 4096;

    private readonly bool _kept;
    private byte[] _encoded;
    private int _length;
    private int _position;
    private int _next;
    private object[]? _decoded;
    private bool _released;
    private NetworkObject _networkObject;
    private RpcSignature _signature;
    private uint _sender;
    private Action<RpcArgs>? _handler;
    private Action? _invokeHandler;
    private Action? _runOnGameSide;

    private RpcArgs(NetworkObject networkObject, RpcSignature signature, uint sender, byte[] encoded, int length, bool kept)
    {
        _networkObject = networkObject;
        _signature = signature;
        _sender = sender;
        _encoded = encoded;
        _length = length;
        _kept = kept;
    }

    public NetworkObject NetworkObject
    {
        get
        {
            ThrowIfReleased();
            return _networkObject;
        }
    }

    public RpcSignature Signature
    {
        get
        {
            ThrowIfReleased();
            return _signature;
        }
    }

    public int RpcId => Signature.Id;

    /// <summary>Network id of the player who made the call.</summary>
    public uint Sender
    {
        get
        {
            ThrowIfReleased();
            return _sender;
        }
    }

    /// <summary>The sending player, or null once they have left.</summary>
    public NetPlayer? SenderPlayer => NetworkObject.Endpoint.FindPlayer(_sender);

    public int Count => Signature.ArgumentTypes.Count;

    /// <summary>An argument by position, boxed: for tools and tests.</summary>
    public object this[int index] => Decoded()[index];

    /// <summary>A copy of this call that stays valid after the handler returns, read on from where this one is.</summary>
    public RpcArgs Keep()
    {
        ThrowIfReleased();
        return new RpcArgs(_networkObject, _signature, _sender, _encoded.AsSpan(0, _length).ToArray(), _length, kept: true)
        {
            _position = _position,
            _next = _next,
            _decoded = _decoded,
        };
    }

    public T GetNext<T>()
    {
        ThrowIfReleased();
        if (_next >= Count)
            throw new InvalidOperationException($"{_signature.Name} has only {Count} arguments.");
        var reader = new PacketReader(_encoded.AsSpan(0, _length));
        reader.Skip(_position);
        var value = ArgumentCodec.Read<T>(ref reader, _signature.ArgumentTypes[_next]);
        _position = reader.Position;
        _next++;
        return value;
    }

    /// <summary>A call that lives as long as whoever holds it (a relay check's arguments): never given back.</summary>
    internal static RpcArgs Kept(NetworkObject networkObject, RpcSignature signature, uint sender, ReadOnlySpan<byte> encoded) =>
        new(networkObject, signature, sender, encoded.ToArray(), encoded.Length, kept: true);

    /// <summary>A received call, from the pool; <see cref="Release"/> gives it back once its handler ran.</summary>
    internal static RpcArgs Rent(NetworkObject networkObject, RpcSignature signature, uint sender, ReadOnlySpan<byte> encoded)
    {
        var pool = networkObject.Endpoint.ArgsPool;
#if DEBUG
        RpcArgs? args = null;
        var buffer = pool.TakeBuffer();
#else
        var args = pool.Take();
        byte[]? buffer = null;
#endif
        if (args is null)
        {
            args = new RpcArgs(networkObject, signature, sender, buffer ?? [], 0, kept: false);
        }
        else
        {
            args._networkObject = networkObject;
            args._signature = signature;
            args._sender = sender;
            args._released = false;
        }
        if (args._encoded.Length < encoded.Length)
            args._encoded = new byte[Math.Max(encoded.Length, 64)];
        encoded.CopyTo(args._encoded);
        args._length = encoded.Length;
        return args;
    }

    /// <summary>The handler's call is over: the object and its bytes serve the next call. A kept copy stays as it is.</summary>
    internal void Release()
    {
        if (_kept || _released)
            return;
        _released = true;
        _position = _next = _length = 0;
        _decoded = null;
        _handler = null;
        var buffer = _encoded.Length <= KeptBufferBytes ? _encoded : [];
        var pool = _networkObject.Endpoint.ArgsPool;
#if DEBUG
        _encoded = [];
        pool.GiveBack(buffer);
#else
        _encoded = buffer;
        pool.GiveBack(this);
#endif
    }

    /// <summary>Work that runs <paramref name="handler"/> on this call elsewhere, made once per pooled object instead of a closure per call.</summary>
    internal Action InvokeLater(Action<RpcArgs> handler, Action<RpcArgs, Action<RpcArgs>> invoke)
    {
        _handler = handler;
        return _invokeHandler ??= () => invoke(this, _handler!);
    }

    /// <summary>Work that runs this call's handler on the game side of its endpoint, made once per pooled object.</summary>
    internal Action RunOnGameSide() => _runOnGameSide ??= () =>
    {
        OwnerRule.GameWork("A network event");
        _networkObject.Endpoint.RunHandler(this);
    };

    internal object[] Decoded()
    {
        ThrowIfReleased();
        if (_decoded is not null)
            return _decoded;
        var reader = new PacketReader(_encoded.AsSpan(0, _length));
        var values = new object[Count];
        for (var i = 0; i < values.Length; i++)
            values[i] = ArgumentCodec.Read(ref reader, _signature.ArgumentTypes[i]);
        return _decoded = values;
    }

    private void ThrowIfReleased()
    {
        if (_released)
            throw new InvalidOperationException($"These arguments of {_signature.Name} were read after its handler returned: the layer reuses them. Call Keep() in the handler for a copy that stays.");
    }
}
