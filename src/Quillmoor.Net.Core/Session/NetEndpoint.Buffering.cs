namespace Quillmoor.Net;

public sealed partial class NetEndpoint
{
    /// <summary>Buffered calls in the order they were made, across objects, as relayed to the players then.</summary>
    private readonly LinkedList<BufferedCall> _buffered = new();
    private readonly Dictionary<uint, Queue<LinkedListNode<BufferedCall>>> _bufferedByObject = [];
    private readonly HashSet<uint> _bufferLimitReported = [];

    /// <summary>Calls for players that are still loading their scene, in order, until they are ready.</summary>
    private readonly Dictionary<uint, PendingCalls> _pending = [];

    // A struct, so it lives inside its list node: one object less per buffered call.
    private readonly record struct BufferedCall(uint ObjectId, NetPlayer Sender, Receivers Receivers, byte[] Relay);

    private readonly record struct PendingCall(uint ObjectId, byte[] Relay);

    private sealed class PendingCalls
    {
        public Queue<PendingCall> Calls { get; } = new();

        public long Bytes { get; set; }

        public bool LimitReported { get; set; }
    }

    /// <summary>Host: bytes of buffered calls kept for one player; the protocol's bound unless a test sets a small one.</summary>
    internal long BufferedBytesLimit { get; set; } = ProtocolLimits.MaxBufferedBytesPerPlayer;

    /// <summary>Buffered calls kept on this host, for tools and tests.</summary>
    public int BufferedCallCount => Volatile.Read(ref _bufferedCount);

    private int _bufferedCount;

    private IEnumerable<(uint ObjectId, uint Sender, Receivers Receivers, byte[] Relay)> BufferedCalls()
    {
        foreach (var call in _buffered)
            yield return (call.ObjectId, call.Sender.NetworkId, call.Receivers, call.Relay);
    }

    /// <summary>
    /// Keeps a call for players who join later. Each player's buffered calls are bounded in bytes; at the bound the
    /// object's oldest call goes (one line per object), so a late joiner still ends where the newest calls leave it.
    /// Honest play never gets there, and nobody is refused or dropped for it.
    /// </summary>
    private void AddBuffered(NetPlayer sender, uint objectId, Receivers receivers, ReadOnlySpan<byte> relay)
    {
        var node = _buffered.AddLast(new BufferedCall(objectId, sender, receivers, relay.ToArray()));
        Volatile.Write(ref _bufferedCount, _buffered.Count);
        if (!_bufferedByObject.TryGetValue(objectId, out var forObject))
            _bufferedByObject[objectId] = forObject = new();
        forObject.Enqueue(node);
        sender.BufferedBytes += relay.Length;
        while (sender.BufferedBytes > BufferedBytesLimit)
        {
            var oldest = forObject.Count > 1 ? forObject.Peek() : OldestOf(sender, except: node);
            if (oldest is null)
                break;
            RemoveBuffered(oldest);
            if (_bufferLimitReported.Add(objectId))
                Warn($"Object {objectId} has reached the limit of buffered calls ({BufferedBytesLimit} bytes for {sender}); its oldest calls are no longer replayed to players who join later.");
        }
    }

    private LinkedListNode<BufferedCall>? OldestOf(NetPlayer sender, LinkedListNode<BufferedCall> except)
    {
        for (var node = _buffered.First; node is not null; node = node.Next)
        {
            if (node != except && node.Value.Sender == sender)
                return node;
        }
        return null;
    }

    private void RemoveBuffered(LinkedListNode<BufferedCall> node)
    {
        var call = node.Value;
        _buffered.Remove(node);
        Volatile.Write(ref _bufferedCount, _buffered.Count);
        call.Sender.BufferedBytes -= call.Relay.Length;
        if (!_bufferedByObject.TryGetValue(call.ObjectId, out var forObject))
            return;
        if (forObject.Count > 0 && forObject.Peek() == node)
        {
            forObject.Dequeue();
        }
        else
        {
            Rebuild(forObject, without: node);
        }
        if (forObject.Count == 0)
            _bufferedByObject.Remove(call.ObjectId);
    }

    /// <summary>Takes a node that is not the object's oldest out of its queue (rare: the sender's other objects are full).</summary>
    private static void Rebuild(Queue<LinkedListNode<BufferedCall>> forObject, LinkedListNode<BufferedCall> without)
    {
        var rest = forObject.Where(n => n != without).ToArray();
        forObject.Clear();
        foreach (var n in rest)
            forObject.Enqueue(n);
    }

    private void ForgetBuffered(uint objectId)
    {
        if (!_bufferedByObject.Remove(objectId, out var forObject))
            return;
        foreach (var node in forObject)
        {
            _buffered.Remove(node);
            Volatile.Write(ref _bufferedCount, _buffered.Count);
            node.Value.Sender.BufferedBytes -= node.Value.Relay.Length;
        }
        _bufferLimitReported.Remove(objectId);
    }

    private void AddPending(NetPlayer player, uint objectId, ReadOnlySpan<byte> relay)
    {
        if (!_pending.TryGetValue(player.NetworkId, out var pending))
            _pending[player.NetworkId] = pending = new PendingCalls();
        pending.Calls.Enqueue(new PendingCall(objectId, relay.ToArray()));
        pending.Bytes += relay.Length;
        while (pending.Bytes > ProtocolLimits.MaxPendingBytesPerPlayer && pending.Calls.Count > 1)
        {
            pending.Bytes -= pending.Calls.Dequeue().Relay.Length;
            if (!pending.LimitReported)
            {
                pending.LimitReported = true;
                Warn($"{player} is still loading and {ProtocolLimits.MaxPendingBytesPerPlayer} bytes of calls wait for it; the oldest go.");
            }
        }
    }

    private IEnumerable<PendingCall> TakePending(uint playerId) =>
        _pending.Remove(playerId, out var pending) ? pending.Calls : [];

    private void ForgetPending(uint playerId) => _pending.Remove(playerId);

    private void ClearBuffers()
    {
        _buffered.Clear();
        Volatile.Write(ref _bufferedCount, 0);
        _bufferedByObject.Clear();
        _bufferLimitReported.Clear();
        _pending.Clear();
    }
}
