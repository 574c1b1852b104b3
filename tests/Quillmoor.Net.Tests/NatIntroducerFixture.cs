/*
 * Plays the introducer for the NAT traversal tests: a LiteNetLib manager on a free loopback port
 * whose punch module reports requests back to this class. OnNatIntroductionRequest stores hosts by
 * address and game port and answers a later join by introducing both sides. A host has to register
 * first, which a test can check through Knows.
 */
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;

namespace Quillmoor.Net.Tests;

/// <summary>
/// A NAT introducer on 127.0.0.1 speaking the listing server's token protocol: "host:&lt;gamePort&gt;" registers the
/// sender under (its address, gamePort), "join:&lt;address&gt;:&lt;gamePort&gt;" introduces the sender to that host.
/// </summary>
internal sealed class NatIntroducerFixture : INatPunchListener, IDisposable
{
    private readonly NetManager _manager;
    private readonly ConcurrentDictionary<string, (IPEndPoint Internal, IPEndPoint External)> _hosts = new();
    private int _introductions;

    public NatIntroducerFixture()
    {
        _manager = new NetManager(new EventBasedNetListener())
        {
            NatPunchEnabled = true,
            UnsyncedEvents = true,
            IPv6Enabled = false,
        };
        // Unsynced events run the callbacks on LiteNetLib's own thread without polling, which is
        // why _hosts is concurrent and the counter is read and raised atomically.
        _manager.NatPunchModule.UnsyncedEvents = true;
        _manager.NatPunchModule.Init(this);
        if (!_manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0))
            throw new InvalidOperationException("The test introducer could not bind on 127.0.0.1.");
    }

    public ushort Port => (ushort)_manager.LocalPort;

    public int Introductions => Volatile.Read(ref _introductions);

    public bool Knows(string address, int gamePort) => _hosts.ContainsKey($"{address}:{gamePort}");

    public void OnNatIntroductionRequest(IPEndPoint localEndPoint, IPEndPoint remoteEndPoint, string token)
    {
        if (token.StartsWith("host:", StringComparison.Ordinal))
        {
            _hosts[$"{remoteEndPoint.Address}:{token["host:".Length..]}"] = (localEndPoint, remoteEndPoint);
        }
        else if (token.StartsWith("join:", StringComparison.Ordinal) && _hosts.TryGetValue(token["join:".Length..], out var host))
        {
            // A join for an unknown host does not get here, so it is neither answered nor counted.
            _manager.NatPunchModule.NatIntroduce(host.Internal, host.External, localEndPoint, remoteEndPoint, token);
            Interlocked.Increment(ref _introductions);
        }
    }

    public void OnNatIntroductionSuccess(IPEndPoint targetEndPoint, NatAddressType type, string token)
    {
    }

    public void Dispose() => _manager.Stop();
}
