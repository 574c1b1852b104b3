/*
 * Runs a UDP rendezvous on LiteNetLib's NAT punch module, matching players' join requests to hosts
 * that announced themselves earlier. Start binds the sockets, then launches one background thread
 * that pumps library events and sweeps out stale hosts. Requests queue in the punch module until
 * that pump delivers them to OnNatIntroductionRequest, which parses the token and either stores a
 * host or introduces a player to one. The host table and sweep time are touched only on that
 * thread, so they need no lock. Dispose ends the thread before stopping the library.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Quillmoor.ListingServer.Logging;

namespace Quillmoor.ListingServer.Nat;

/// <summary>
/// Introduces players to hosts behind NAT. A host announces itself from its game socket with "host:&lt;gamePort&gt;";
/// a player asks with "join:&lt;hostAddress&gt;:&lt;gamePort&gt;", and both are sent each other's endpoints so they
/// can punch through at once.
/// </summary>
internal sealed class NatIntroducer : INatPunchListener, IDisposable
{
    public const string HostPrefix = "host:";
    public const string JoinPrefix = "join:";

    /// <summary>A host that stops announcing itself is forgotten after this long.</summary>
    public static readonly TimeSpan HostLifetime = TimeSpan.FromSeconds(60);

    // Hosts announce from many addresses; this keeps a flood of announcements from growing the table without end.
    private const int MaxHosts = 100_000;

    private readonly RateLimitedLog _log;
    private readonly TimeProvider _time;
    private readonly LiteNetManager _manager;
    /// <summary>
    /// Keyed by the address the announcement came from plus the game port named in its token, not
    /// the packet's source port. Two hosts behind one address therefore need different game ports,
    /// or the later announcement replaces the earlier.
    /// </summary>
    private readonly Dictionary<(IPAddress Address, int GamePort), HostRecord> _hosts = new();
    private readonly CancellationTokenSource _stopping = new();
    private Thread? _poller;
    private DateTimeOffset _nextSweep;

    public NatIntroducer(RateLimitedLog log, TimeProvider? time = null)
    {
        _log = log;
        _time = time ?? TimeProvider.System;
        // The introducer takes no connections: turning requests away keeps them from queueing up unpolled.
        var listener = new EventBasedLiteNetListener();
        listener.ConnectionRequestEvent += request => request.RejectForce();
        _manager = new LiteNetManager(listener)
        {
            NatPunchEnabled = true,
            IPv6Enabled = false,
        };
        _manager.NatPunchModule.Init(this);
    }

    /// <summary>
    /// Null until Start has bound; holds the port really taken, which matters when port 0 was asked
    /// for.
    /// </summary>
    public IPEndPoint? EndPoint { get; private set; }

    public void Start(IPAddress bindAddress, int port)
    {
        // LiteNetLib always opens an IPv4 socket; with an IPv6 address it takes every IPv4 address only for "::".
        var v6Bind = bindAddress.AddressFamily == AddressFamily.InterNetworkV6;
        // Must be set before the manager starts, since that is when it opens its sockets.
        _manager.IPv6Enabled = v6Bind;
        var v4 = !v6Bind ? bindAddress : bindAddress.Equals(IPAddress.IPv6Any) ? IPAddress.Any : IPAddress.Loopback;
        var v6 = v6Bind ? bindAddress : IPAddress.IPv6Loopback;
        if (!_manager.Start(v4, v6, port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse, $"the NAT introducer cannot bind udp://{bindAddress}:{port}");
        EndPoint = new IPEndPoint(bindAddress, _manager.LocalPort);

        _poller = new Thread(Poll) { IsBackground = true, Name = "NAT introducer" };
        _poller.Start();
    }

    public void Dispose()
    {
        // Cancelling also wakes the poller from its pause. The join then gives a running pass up
        // to two seconds to finish before the manager is stopped under it.
        _stopping.Cancel();
        _poller?.Join(TimeSpan.FromSeconds(2));
        _manager.Stop();
    }

    private void Poll()
    {
        while (!_stopping.IsCancellationRequested)
        {
            try
            {
                _manager.PollEvents();
                _manager.NatPunchModule.PollEvents();
                SweepExpired();
            }
            catch (Exception e)
            {
                // A bad packet must not end introductions for everyone.
                _log.Write($"NAT introducer error: {e.GetType().Name}: {e.Message}");
            }
            // Waiting on the token instead of sleeping lets Dispose cut the pause short.
            _stopping.Token.WaitHandle.WaitOne(10);
        }
    }

    void INatPunchListener.OnNatIntroductionRequest(IPEndPoint localEndPoint, IPEndPoint remoteEndPoint, string token)
    {
        var external = Plain(remoteEndPoint);
        if (token.StartsWith(HostPrefix, StringComparison.Ordinal))
        {
            if (!TryPort(token.AsSpan(HostPrefix.Length), out var gamePort))
            {
                Drop(token, external);
                return;
            }
            var key = (external.Address, gamePort);
            // Read before the write below: a known host can still refresh when the table is full,
            // and only its first announcement is logged.
            var known = _hosts.ContainsKey(key);
            if (!known && _hosts.Count >= MaxHosts)
            {
                _log.Write($"NAT introducer full, {external} not kept");
                return;
            }
            // Replaces the whole record, so a repeat extends the lifetime and picks up a changed
            // external port.
            _hosts[key] = new HostRecord(Plain(localEndPoint), external, _time.GetUtcNow() + HostLifetime);
            if (!known)
                _log.Write($"NAT host {external.Address}:{gamePort} announced from {external}");
            return;
        }

        if (token.StartsWith(JoinPrefix, StringComparison.Ordinal))
        {
            var target = token.AsSpan(JoinPrefix.Length);
            // The last colon splits off the port because IPv6 addresses contain colons:
            // "[::1]:7777" gives "::1" and 7777.
            var colon = target.LastIndexOf(':');
            if (colon <= 0 || !IPAddress.TryParse(target[..colon].Trim("[]"), out var hostAddress) ||
                !TryPort(target[(colon + 1)..], out var gamePort))
            {
                Drop(token, external);
                return;
            }
            // Keys hold plain IPv4 addresses, and a mapped one would not compare equal to them.
            if (hostAddress.IsIPv4MappedToIPv6)
                hostAddress = hostAddress.MapToIPv4();
            // Expiry is checked here too, as sweeps are five seconds apart and a dead entry may
            // still be in the table.
            if (!_hosts.TryGetValue((hostAddress, gamePort), out var host) || host.ExpiresAt <= _time.GetUtcNow())
            {
                _log.Write($"NAT join from {external} for unknown host {hostAddress}:{gamePort}");
                return;
            }
            _manager.NatPunchModule.NatIntroduce(host.Internal, host.External, Plain(localEndPoint), external, token);
            _log.Write($"NAT introduced {external} to {hostAddress}:{gamePort}");
            return;
        }

        Drop(token, external);
    }

    void INatPunchListener.OnNatIntroductionSuccess(IPEndPoint targetEndPoint, NatAddressType type, string token)
    {
        // Only the peers being introduced hear of success.
    }

    private void Drop(string token, IPEndPoint from) =>
        _log.Write($"NAT request from {from} dropped: unknown token \"{(token.Length <= 40 ? token : token[..40] + "…")}\"");

    private void SweepExpired()
    {
        var now = _time.GetUtcNow();
        if (now < _nextSweep)
            return;
        _nextSweep = now + TimeSpan.FromSeconds(5);
        // Keys are collected into a list first, so the table is not changed while the query walks
        // it.
        foreach (var key in _hosts.Where(p => p.Value.ExpiresAt <= now).Select(p => p.Key).ToList())
            _hosts.Remove(key);
    }

    /// <summary>
    /// Digits only: "+80", " 80", "0" and "65536" all fail.
    /// </summary>
    private static bool TryPort(ReadOnlySpan<char> text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535;

    private static IPEndPoint Plain(IPEndPoint endPoint) => endPoint.Address.IsIPv4MappedToIPv6
        ? new IPEndPoint(endPoint.Address.MapToIPv4(), endPoint.Port)
        : endPoint;

    private readonly record struct HostRecord(IPEndPoint Internal, IPEndPoint External, DateTimeOffset ExpiresAt);
}
