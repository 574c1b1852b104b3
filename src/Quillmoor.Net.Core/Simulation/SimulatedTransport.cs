/*
 * Carries a session's messages between ports of the simulated network, for a host with many links
 * or a client with one. Listen or Connect must come first: until one of them sets the listener,
 * arriving datagrams and clock steps do nothing. Connect sends a hello, the host's listener judges
 * it, and the answer gives each side a link holding its sequence counters and unacknowledged
 * messages. After that the network drives everything, calling Receive for a datagram that is due
 * and Update once per step for resends, keep-alives and timeouts. No lock guards this state, so
 * calls must not overlap, but listener callbacks may call back in, and the code rechecks its state
 * after them.
 */
using System.Net;

namespace Quillmoor.Net;

/// <summary>
/// A transport on a <see cref="SimulatedNetwork"/>: the same seam as UDP and TCP, its events raised while the network
/// steps. Reliable messages are numbered per link, acknowledged and sent again until acknowledged, and handed on once
/// and in order; unreliable ones may be lost, and an older one never overtakes a newer. Links send a keep-alive when
/// quiet and time out like the real transports; unacknowledged bytes past the send-queue bound close the link.
/// </summary>
public sealed class SimulatedTransport : INetTransport
{
    private const int HelloRepeatMilliseconds = 50;

    private readonly SimulatedNetwork _network;
    private readonly TransportOptions _options;
    /// <summary>
    /// Keyed by connection number: a host counts from 1, a client's only link is 0. Entries here
    /// and in the port table are added and removed together.
    /// </summary>
    private readonly Dictionary<uint, SimulatedLink> _links = [];
    private readonly Dictionary<int, uint> _linkByPort = [];
    /// <summary>
    /// Host only: the reason each port was refused, so a repeated hello gets the same answer
    /// without asking the listener twice.
    /// </summary>
    private readonly Dictionary<int, string> _refusedPorts = [];
    /// <summary>
    /// Links closed from this side whose event the next Update will raise.
    /// </summary>
    private readonly List<(uint Connection, TransportCloseReason Reason, string Detail)> _closing = [];
    private ITransportListener? _listener;
    private uint _nextConnection = 1;
    private bool _shutDown;
    /// <summary>
    /// Not null only while a client waits for its answer, so it also serves as the "still
    /// connecting" flag.
    /// </summary>
    private byte[]? _hello;
    private int _hostPort;
    private long _connectStarted;
    private long _lastHello;

    public SimulatedTransport(SimulatedNetwork network, bool isServer, TransportOptions options)
    {
        _network = network;
        IsServer = isServer;
        _options = options;
    }

    public bool IsServer { get; }

    public int LocalPort { get; private set; }

    public string? Listen(IPAddress address, int port, ITransportListener listener)
    {
        if (!IsServer)
            return "a client does not listen";
        if (_network.Bind(this, port) is not { } bound)
            return $"port {port} is in use";
        LocalPort = bound;
        _listener = listener;
        return null;
    }

    /// <summary>
    /// The returned text covers only failures known at once. Null means the hello is on its way;
    /// the outcome comes later as OnConnected or OnDisconnected for connection 0.
    /// </summary>
    public string? Connect(IPEndPoint host, int localPort, ReadOnlySpan<byte> hello, ITransportListener listener)
    {
        if (IsServer)
            return "a host does not connect";
        if (_network.Bind(this, localPort) is not { } bound)
            return $"port {localPort} is in use";
        LocalPort = bound;
        _listener = listener;
        // Copied because a span cannot be kept, and Update sends the same bytes again until an
        // answer comes.
        _hello = hello.ToArray();
        _hostPort = host.Port;
        _connectStarted = _network.Now;
        _lastHello = _network.Now;
        _network.Send(new SimulatedDatagram(LocalPort, _hostPort, SimulatedDatagramKind.Hello, 0, _hello));
        return null;
    }

    public void Send(uint connection, ReadOnlySpan<byte> message, DeliveryKind delivery)
    {
        if (_shutDown || !_links.TryGetValue(connection, out var link) || link.Closing)
            return;
        var payload = message.ToArray();
        if (delivery == DeliveryKind.UnreliableSequenced)
        {
            // Incremented before use, so the first message is number 1 and is newer than the
            // receiver's starting 0.
            Put(link, SimulatedDatagramKind.Unreliable, ++link.UnreliableSent, payload);
            return;
        }
        var sequence = ++link.ReliableSent;
        link.Unacknowledged[sequence] = (payload, _network.Now);
        link.UnacknowledgedBytes += payload.Length;
        Put(link, SimulatedDatagramKind.Reliable, sequence, payload);
        // Checked after sending, so the message that passes the bound still goes out before the
        // link closes. With a bound of 1000 and 900 bytes waiting, 100 more keep the link and 101
        // close it.
        if (link.UnacknowledgedBytes > _options.SendQueueLimitBytes)
            Close(link, TransportCloseReason.QueueOverflow, "the send queue passed its bound", tellPeer: true);
    }

    public void Flush()
    {
    }

    public void Disconnect(uint connection)
    {
        if (IsServer && _links.TryGetValue(connection, out var link) && !link.Closing)
            Close(link, TransportCloseReason.Kicked, "", tellPeer: true);
    }

    public void Shutdown(bool sayGoodbye)
    {
        if (_shutDown)
            return;
        // Set before anything else, so later datagrams and steps are ignored. Closes not yet
        // reported are dropped: the listener hears nothing from a shutdown.
        _shutDown = true;
        if (sayGoodbye)
        {
            foreach (var link in _links.Values.Where(l => !l.Closing))
                SayGoodbye(link.Port);
        }
        _links.Clear();
        _linkByPort.Clear();
        _closing.Clear();
        // A client may have released its port already and another transport may now hold it;
        // Release frees the port only if it is still bound to this one.
        if (LocalPort != 0)
            _network.Release(this, LocalPort);
    }

    /// <summary>A datagram for this transport's port arrived.</summary>
    internal void Receive(SimulatedDatagram datagram, long now)
    {
        if (_shutDown || _listener is not { } listener)
            return;
        if (datagram.Kind == SimulatedDatagramKind.Hello)
        {
            ReceiveHello(datagram, listener);
            return;
        }
        // Before its link exists, a client reads whatever the host sends as an answer. A reliable
        // message that overtakes the accept is ignored without acknowledgement, so the host sends
        // it again.
        if (!IsServer && datagram.From == _hostPort && !_links.ContainsKey(0))
        {
            ReceiveAnswer(datagram, listener, now);
            return;
        }
        if (!_linkByPort.TryGetValue(datagram.From, out var connection) || !_links.TryGetValue(connection, out var link) || link.Closing)
            return;
        // Any datagram on the link proves the peer alive, including duplicates and keep-alives,
        // which need no case below.
        link.LastHeard = now;
        switch (datagram.Kind)
        {
            case SimulatedDatagramKind.Close:
                Forget(link);
                LetGoOfPortIfClient();
                listener.OnDisconnected(link.Connection, TransportCloseReason.Closed, "");
                break;
            case SimulatedDatagramKind.Acknowledgement:
                // A second acknowledgement of the same message finds nothing to remove, so its
                // bytes are subtracted once.
                if (link.Unacknowledged.Remove(datagram.Sequence, out var acknowledged))
                    link.UnacknowledgedBytes -= acknowledged.Payload.Length;
                break;
            case SimulatedDatagramKind.Unreliable:
                // Gaps are accepted, steps back are not: after 5, a 7 is handed on and a late 6 is
                // dropped.
                if (datagram.Sequence > link.UnreliableReceived)
                {
                    link.UnreliableReceived = datagram.Sequence;
                    listener.OnReceive(link.Connection, datagram.Payload);
                }
                break;
            case SimulatedDatagramKind.Reliable:
                ReceiveReliable(link, datagram, listener);
                break;
            case SimulatedDatagramKind.Accept:
                break;
        }
    }

    private void ReceiveHello(SimulatedDatagram datagram, ITransportListener listener)
    {
        if (!IsServer)
            return;
        // A hello sent again because our answer was lost gets the same answer.
        if (_linkByPort.ContainsKey(datagram.From))
        {
            _network.Send(new SimulatedDatagram(LocalPort, datagram.From, SimulatedDatagramKind.Accept, 0, []));
            return;
        }
        if (_refusedPorts.TryGetValue(datagram.From, out var refusal))
        {
            _network.Send(new SimulatedDatagram(LocalPort, datagram.From, SimulatedDatagramKind.Refuse, 0, [], refusal));
            return;
        }
        // The listener is offered the next number before it is taken; a refusal leaves that number
        // for the next hello. A full host refuses without asking the listener.
        var reason = _links.Count >= _options.MaxConnections
            ? $"the host is full ({_options.MaxConnections} players)"
            : listener.OnHello(_nextConnection, datagram.Payload, $"127.0.0.1:{datagram.From}");
        if (reason is not null)
        {
            _refusedPorts[datagram.From] = reason;
            _network.Send(new SimulatedDatagram(LocalPort, datagram.From, SimulatedDatagramKind.Refuse, 0, [], reason));
            return;
        }
        var link = new SimulatedLink(_nextConnection++, datagram.From, _network.Now);
        _links[link.Connection] = link;
        _linkByPort[link.Port] = link.Connection;
        // The link is registered and the accept sent before the event, so the listener can already
        // send from inside OnConnected.
        _network.Send(new SimulatedDatagram(LocalPort, datagram.From, SimulatedDatagramKind.Accept, 0, []));
        listener.OnConnected(link.Connection);
    }

    private void ReceiveAnswer(SimulatedDatagram datagram, ITransportListener listener, long now)
    {
        if (_hello is null)
            return;
        if (datagram.Kind == SimulatedDatagramKind.Refuse)
        {
            _hello = null;
            LetGoOfPortIfClient();
            listener.OnDisconnected(0, TransportCloseReason.Refused, datagram.Text);
            return;
        }
        if (datagram.Kind != SimulatedDatagramKind.Accept)
            return;
        _hello = null;
        var link = new SimulatedLink(0, _hostPort, now);
        _links[0] = link;
        _linkByPort[_hostPort] = 0;
        listener.OnConnected(0);
    }

    private void ReceiveReliable(SimulatedLink link, SimulatedDatagram datagram, ITransportListener listener)
    {
        // Duplicates are acknowledged too: the first acknowledgement may have been lost, and
        // without another the sender would keep resending.
        Put(link, SimulatedDatagramKind.Acknowledgement, datagram.Sequence, []);
        if (datagram.Sequence <= link.ReliableReceived || link.Early.ContainsKey(datagram.Sequence))
            return;
        link.Early[datagram.Sequence] = datagram.Payload;
        // Hands on the unbroken run. With 3 received, 5 waits in Early; when 4 comes, 4 and then 5
        // go up.
        while (link.Early.Remove(link.ReliableReceived + 1, out var next))
        {
            link.ReliableReceived++;
            listener.OnReceive(link.Connection, next);
            // The listener may have closed the link or shut down inside the call; the rest of the
            // run must then stay undelivered.
            if (link.Closing || _shutDown)
                return;
        }
    }

    /// <summary>Each millisecond: report closes, repeat the hello, send again what was not acknowledged, keep quiet links alive, time out silent ones.</summary>
    internal void Update(long now)
    {
        if (_shutDown || _listener is not { } listener)
            return;
        ReportClosed(listener);
        if (_hello is not null)
        {
            if (now - _connectStarted >= _options.ConnectTimeoutMilliseconds)
            {
                _hello = null;
                LetGoOfPortIfClient();
                listener.OnDisconnected(0, TransportCloseReason.Unreachable, "no host answered");
                return;
            }
            if (now - _lastHello >= HelloRepeatMilliseconds)
            {
                _lastHello = now;
                _network.Send(new SimulatedDatagram(LocalPort, _hostPort, SimulatedDatagramKind.Hello, 0, _hello));
            }
        }
        // Read at each step, since the conditions may change. Latency 50 and jitter 10 give a
        // worst delay of 160 ms, so a resend after 325 ms.
        var retransmit = _network.RetransmitMilliseconds;
        // A fifth of the timeout leaves room for several keep-alives to be lost: 5000 ms gives one
        // per quiet second.
        var keepAlive = Math.Max(20, _options.TimeoutMilliseconds / 5);
        // A copy, because timeouts and listener calls change the table during the loop. A link
        // closed meanwhile is still in the copy, hence the Closing check.
        foreach (var link in _links.Values.ToArray())
        {
            if (link.Closing)
                continue;
            if (now - link.LastHeard > _options.TimeoutMilliseconds)
            {
                Forget(link);
                LetGoOfPortIfClient();
                listener.OnDisconnected(link.Connection, TransportCloseReason.TimedOut, "");
                if (_shutDown)
                    return;
                continue;
            }
            // A copy again, since storing the new send time would invalidate the enumeration.
            foreach (var (sequence, (payload, sentAt)) in link.Unacknowledged.ToArray())
            {
                if (now - sentAt < retransmit)
                    continue;
                link.Unacknowledged[sequence] = (payload, now);
                Put(link, SimulatedDatagramKind.Reliable, sequence, payload);
            }
            if (now - link.LastSent >= keepAlive)
                Put(link, SimulatedDatagramKind.KeepAlive, 0, []);
        }
    }

    private void ReportClosed(ITransportListener listener)
    {
        if (_closing.Count == 0)
            return;
        // Copied and cleared first, so a close made by a listener during these calls waits for the
        // next Update.
        var closing = _closing.ToArray();
        _closing.Clear();
        foreach (var (connection, reason, detail) in closing)
        {
            LetGoOfPortIfClient();
            listener.OnDisconnected(connection, reason, detail);
            if (_shutDown)
                return;
        }
    }

    private void Put(SimulatedLink link, SimulatedDatagramKind kind, long sequence, byte[] payload)
    {
        // Acknowledgements and resends count as sending too, so a keep-alive goes only when
        // nothing else did.
        link.LastSent = _network.Now;
        _network.Send(new SimulatedDatagram(LocalPort, link.Port, kind, sequence, payload));
    }

    /// <summary>Closes a link from this side; the session hears of it at the next step, never inside its own call.</summary>
    private void Close(SimulatedLink link, TransportCloseReason reason, string detail, bool tellPeer)
    {
        if (tellPeer)
            SayGoodbye(link.Port);
        Forget(link);
        // The port stays bound until the report, because releasing it would also end the Update
        // calls that deliver this event.
        _closing.Add((link.Connection, reason, detail));
    }

    /// <summary>A goodbye goes three times, so a lossy link seldom turns it into a timeout.</summary>
    private void SayGoodbye(int port)
    {
        // Each copy is drawn for loss separately: at a loss of 0.1, all three vanish about once in
        // a thousand.
        for (var i = 0; i < 3; i++)
            _network.Send(new SimulatedDatagram(LocalPort, port, SimulatedDatagramKind.Close, 0, []));
    }

    /// <summary>
    /// A client's only link has ended: like the UDP transport, it frees its port before the session hears of it, so the
    /// next join may bind the same port at once, whenever the session gets round to shutting this transport.
    /// </summary>
    private void LetGoOfPortIfClient()
    {
        if (!IsServer && LocalPort != 0)
            _network.Release(this, LocalPort);
    }

    /// <summary>
    /// The flag is for code still holding the link, such as the loop in Update or a delivery under
    /// way, which the tables can no longer warn.
    /// </summary>
    private void Forget(SimulatedLink link)
    {
        link.Closing = true;
        _links.Remove(link.Connection);
        _linkByPort.Remove(link.Port);
    }

    /// <summary>One connection's state on this side.</summary>
    private sealed class SimulatedLink(uint connection, int port, long now)
    {
        public uint Connection { get; } = connection;

        public int Port { get; } = port;

        public long LastHeard { get; set; } = now;

        public long LastSent { get; set; } = now;

        public bool Closing { get; set; }

        public long ReliableSent { get; set; }

        public long ReliableReceived { get; set; }

        public long UnreliableSent { get; set; }

        public long UnreliableReceived { get; set; }

        /// <summary>
        /// The sum of the payload lengths in Unacknowledged; it must change with every entry added
        /// or removed.
        /// </summary>
        public long UnacknowledgedBytes { get; set; }

        /// <summary>
        /// Sorted, so resends go out lowest number first.
        /// </summary>
        public SortedDictionary<long, (byte[] Payload, long SentAt)> Unacknowledged { get; } = [];

        /// <summary>
        /// Messages that arrived ahead of a gap, all numbered above ReliableReceived.
        /// </summary>
        public Dictionary<long, byte[]> Early { get; } = [];
    }
}
