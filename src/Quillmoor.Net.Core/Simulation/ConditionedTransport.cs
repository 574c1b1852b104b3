using System.Diagnostics;
using System.Net;

namespace Quillmoor.Net;

/// <summary>
/// A real transport seen through a bad link: every message this side sends and every one it receives waits the
/// link's latency and jitter, on a thread of its own that sleeps until the next is due. A lost reliable message
/// comes late, as if sent again, and holds back the reliable ones behind it, so reliable messages still arrive once
/// and in order; a lost unreliable one is gone, and an older one that a newer overtook is dropped.
/// </summary>
public sealed class ConditionedTransport : INetTransport, ITransportListener
{
    private readonly INetTransport _inner;
    private readonly LinkConditions _conditions;
    private readonly Random _random;
    private readonly Lock _lock = new();
    private readonly PriorityQueue<Action, (long Due, long Order)> _due = new();
    private readonly Dictionary<(uint Connection, bool Outgoing), Lane> _lanes = [];
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _thread;
    private ITransportListener? _listener;
    private long _order;
    private volatile bool _stopped;
    private long _messages;
    private long _lost;

    public ConditionedTransport(INetTransport inner, LinkConditions conditions, int seed)
    {
        _inner = inner;
        _conditions = conditions;
        _random = new Random(seed);
        _thread = new Thread(Run) { IsBackground = true, Name = "bad link" };
        _thread.Start();
    }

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
        _wake.Set();
        _inner.Shutdown(sayGoodbye);
        if (Thread.CurrentThread != _thread)
            _thread.Join(1000);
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
    /// Puts work on the link. Reliable messages and connection events keep their order; a lost reliable message waits a
    /// resend for each loss. Unreliable sends may be lost, and one that a newer overtook is dropped when due.
    /// </summary>
    private void Schedule(uint connection, bool outgoing, DeliveryKind? delivery, Action work)
    {
        if (_stopped)
            return;
        var now = NowMilliseconds();
        lock (_lock)
        {
            var lane = _lanes.TryGetValue((connection, outgoing), out var found) ? found : _lanes[(connection, outgoing)] = new Lane();
            var delay = Delay();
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
        }
        _wake.Set();
    }

    private int Delay() => Math.Max(0, _conditions.LatencyMilliseconds) + (_conditions.JitterMilliseconds > 0 ? _random.Next(_conditions.JitterMilliseconds + 1) : 0);

    private static long NowMilliseconds() => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;

    private void Run()
    {
        while (!_stopped)
        {
            Action? work = null;
            var wait = Timeout.Infinite;
            lock (_lock)
            {
                if (_due.TryPeek(out var next, out var key))
                {
                    var left = key.Due - NowMilliseconds();
                    if (left <= 0)
                        work = _due.Dequeue();
                    else
                        wait = (int)Math.Min(left, int.MaxValue);
                }
            }
            if (work is null)
            {
                _wake.WaitOne(wait);
                continue;
            }
            try
            {
                work();
            }
            catch (Exception exception)
            {
                NetLog.LogException($"The bad link failed: {exception.Message}");
            }
        }
    }

    /// <summary>One connection's one direction.</summary>
    private sealed class Lane
    {
        public long LastOrderedDue { get; set; }

        public long UnreliableScheduled { get; set; }

        public long UnreliableDone { get; set; }
    }
}
