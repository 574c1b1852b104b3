using System.Diagnostics;
using System.Net;

namespace Quillmoor.Net;

/// <summary>
/// A real transport seen through a bad link: every message this side sends and every one it receives waits the
/// link's latency and jitter. The link lives on the real transport's owner thread, as the session above it does: its
/// delays are kept by the owner's timer, so the session follows the owner rule on a bad link too. A lost reliable
/// message comes late, as if sent again, and holds back the reliable ones behind it, so reliable messages still arrive
/// once and in order; a lost unreliable one is gone, and an older one that a newer overtook is dropped. A message held
/// back (reordering) waits up to twice the latency more, with the same rules. Duplication has no effect here: what a
/// transport hands up is already once (reliable) or newest only (unreliable).
/// </summary>
public sealed class ConditionedTransport : INetTransport, ITransportListener, IOwnedTransport
{
    private readonly INetTransport _inner;
    private readonly LinkConditions _conditions;
    // Owner only, as everything below but the counters.
    private readonly Random _random;
    private readonly PriorityQueue<Action, (long Due, long Order)> _due = new();
    private readonly Dictionary<(uint Connection, bool Outgoing), Lane> _lanes = [];
    private ITransportListener? _listener;
    private long _order;
    private volatile bool _stopped;
    private long _messages;
    private long _lost;

    /// <summary>A bad link over <paramref name="inner"/>, which must have an owner thread (both real transports do).</summary>
    public ConditionedTransport(INetTransport inner, LinkConditions conditions, int seed)
    {
        _inner = inner;
        Owner = (inner as IOwnedTransport)?.Owner ?? throw new ArgumentException("A bad link goes over a transport with an owner thread.", nameof(inner));
        _conditions = conditions;
        _random = new Random(seed);
        Owner.SetLinkTimer(RunDue);
    }

    public OwnerLoop Owner { get; }

    public bool IsServer => _inner.IsServer;

    public int LocalPort => _inner.LocalPort;

    /// <summary>Messages that went through the link, both ways.</summary>
    public long Messages => Interlocked.Read(ref _messages);

    /// <summary>Of <see cref="Messages"/>, those the link lost (reliable ones were then sent again).</summary>
    public long Lost => Interlocked.Read(ref _lost);

    public string? Listen(IPAddress address, int port, ITransportListener listener)
    {
        _listener = listener;
        return _inner.Listen(address, port, this);
    }

    public string? Connect(IPEndPoint host, int localPort, ReadOnlySpan<byte> hello, ITransportListener listener)
    {
        _listener = listener;
        return _inner.Connect(host, localPort, hello, this);
    }

    public void Send(uint connection, ReadOnlySpan<byte> message, DeliveryKind delivery)
    {
        var copy = message.ToArray();
        Schedule(connection, outgoing: true, delivery, () =>
        {
            _inner.Send(connection, copy, delivery);
            _inner.Flush();
        });
    }

    public void Flush()
    {
    }

    public void Disconnect(uint connection) => _inner.Disconnect(connection);

    public void Shutdown(bool sayGoodbye)
    {
        _stopped = true;
        _inner.Shutdown(sayGoodbye);
    }

    string? ITransportListener.OnHello(uint connection, ReadOnlySpan<byte> hello, string remote) => _listener!.OnHello(connection, hello, remote);

    void ITransportListener.OnConnected(uint connection) => Schedule(connection, outgoing: false, null, () => _listener!.OnConnected(connection));

    void ITransportListener.OnReceive(uint connection, ReadOnlySpan<byte> message)
    {
        var copy = message.ToArray();
        // The seam does not say how a message came, so all that arrives waits in order: a lost one comes late.
        Schedule(connection, outgoing: false, DeliveryKind.ReliableOrdered, () => _listener!.OnReceive(connection, copy));
    }

    void ITransportListener.OnDisconnected(uint connection, TransportCloseReason reason, string detail) =>
        Schedule(connection, outgoing: false, null, () => _listener!.OnDisconnected(connection, reason, detail));

    /// <summary>
    /// Puts work on the link, on the owner (work from another thread is posted there). Reliable messages and
    /// connection events keep their order; a lost reliable message waits a resend for each loss. Unreliable sends may
    /// be lost, and one that a newer overtook is dropped when due.
    /// </summary>
    private void Schedule(uint connection, bool outgoing, DeliveryKind? delivery, Action work)
    {
        if (_stopped)
            return;
        if (Owner is { IsOwnerThread: false, IsRunning: true })
        {
            Owner.Post(() => Schedule(connection, outgoing, delivery, work));
            return;
        }
        var now = NowMilliseconds();
        var lane = _lanes.TryGetValue((connection, outgoing), out var found) ? found : _lanes[(connection, outgoing)] = new Lane();
        var delay = Delay();
        if (delivery is not null && _conditions.Reordering > 0 && _random.NextDouble() < _conditions.Reordering)
            delay += 1 + _random.Next(2 * Math.Max(1, _conditions.LatencyMilliseconds));
        long due;
        if (delivery == DeliveryKind.UnreliableSequenced)
        {
            Interlocked.Increment(ref _messages);
            if (_random.NextDouble() < _conditions.Loss)
            {
                Interlocked.Increment(ref _lost);
                return;
            }
            var sequence = ++lane.UnreliableScheduled;
            due = now + delay;
            var send = work;
            work = () =>
            {
                if (sequence <= lane.UnreliableDone)
                    return;
                lane.UnreliableDone = sequence;
                send();
            };
        }
        else
        {
            if (delivery is not null)
            {
                Interlocked.Increment(ref _messages);
                while (_random.NextDouble() < _conditions.Loss)
                {
                    Interlocked.Increment(ref _lost);
                    delay += (2 * _conditions.LatencyMilliseconds) + _conditions.JitterMilliseconds + 20;
                }
            }
            due = Math.Max(now + delay, lane.LastOrderedDue);
            lane.LastOrderedDue = due;
        }
        _due.Enqueue(work, (due, _order++));
        // The owner goes round once more and sees when this is due.
        Owner.Wake();
    }

    private int Delay() => Math.Max(0, _conditions.LatencyMilliseconds) + (_conditions.JitterMilliseconds > 0 ? _random.Next(_conditions.JitterMilliseconds + 1) : 0);

    private static long NowMilliseconds() => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;

    /// <summary>Owner, at each round: does what is due, and says how long until the next is.</summary>
    private int RunDue()
    {
        while (!_stopped && _due.TryPeek(out _, out var key))
        {
            var left = key.Due - NowMilliseconds();
            if (left > 0)
                return (int)Math.Min(left, int.MaxValue);
            var work = _due.Dequeue();
            try
            {
                work();
            }
            catch (Exception exception)
            {
                NetLog.LogException($"The bad link failed: {exception.Message}");
            }
        }
        return Timeout.Infinite;
    }

    /// <summary>One connection's one direction.</summary>
    private sealed class Lane
    {
        public long LastOrderedDue { get; set; }

        public long UnreliableScheduled { get; set; }

        public long UnreliableDone { get; set; }
    }
}
