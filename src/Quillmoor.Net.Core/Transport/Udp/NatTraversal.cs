using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Quillmoor.Net;

/// <summary>
/// The game's side of NAT traversal over LiteNetLib's punch module, for one UDP transport. A host registers its game
/// socket with the introducer as "host:&lt;gamePort&gt;" at once and every <see cref="UdpTransport.NatRegistrationMilliseconds"/>;
/// a client asks for "join:&lt;hostAddress&gt;:&lt;gamePort&gt;" and learns where the punch got through. LiteNetLib does the
/// punching; its events are polled on the transport's event thread.
/// </summary>
internal sealed class NatTraversal(bool isServer, string introducerHost, ushort introducerPort) : INatPunchListener
{
    private readonly Lock _lock = new();
    private readonly NetLogThrottle _failureLog = new(TimeSpan.FromSeconds(60));
    private NetManager? _manager;
    private Timer? _registration;
    private IPEndPoint? _introducer;
    private string _registrationToken = "";
    private string _joinToken = "";
    private volatile IPEndPoint? _introduced;
    private bool _stopped;

    /// <summary>Turns the punch module on; before the manager starts.</summary>
    public void Enable(NetManager manager)
    {
        manager.NatPunchEnabled = true;
        manager.NatPunchModule.Init(this);
        _manager = manager;
    }

    /// <summary>Host: registers now and then every 10 s, from the game socket, until <see cref="StopRegistration"/>.</summary>
    public void StartRegistration(int gamePort)
    {
        lock (_lock)
        {
            if (_stopped)
                return;
            _registrationToken = $"host:{gamePort}";
            // Off the caller's thread: the introducer's name may need a lookup.
            _registration = new Timer(_ => Register(), null, 0, UdpTransport.NatRegistrationMilliseconds);
        }
    }

    public void StopRegistration()
    {
        Timer? registration;
        lock (_lock)
        {
            _stopped = true;
            registration = _registration;
            _registration = null;
        }
        registration?.Dispose();
    }

    /// <summary>Client: asks the introducer to introduce us to <paramref name="host"/>. False (with a warning) when it cannot be asked.</summary>
    public bool RequestIntroduction(IPEndPoint host)
    {
        _joinToken = $"join:{host.Address}:{host.Port}";
        if (Send(_joinToken) is not { } failure)
            return true;
        NetLog.LogWarning($"Cannot ask the NAT introducer at {introducerHost}:{introducerPort} ({failure}); joining {host.Address}:{host.Port} directly.");
        return false;
    }

    /// <summary>On the event thread: hands LiteNetLib's punch events to this listener. Client: where the punch got through, once it did.</summary>
    public IPEndPoint? Poll()
    {
        try
        {
            _manager?.NatPunchModule.PollEvents();
        }
        catch (ObjectDisposedException)
        {
            // Stopped meanwhile.
        }
        return _introduced;
    }

    private void Register()
    {
        string token;
        lock (_lock)
        {
            if (_stopped)
                return;
            token = _registrationToken;
        }
        if (Send(token) is { } failure)
            _failureLog.LogWarning("registration", $"Cannot register with the NAT introducer at {introducerHost}:{introducerPort}: {failure}. Players behind a NAT may not reach this host.");
    }

    /// <summary>Sends one introduction request from the game socket; null when sent, else why not.</summary>
    private string? Send(string token)
    {
        if (Introducer() is not { } introducer)
            return "its address could not be found";
        lock (_lock)
        {
            if (_manager is not { IsRunning: true } manager)
                return "the game socket is closed";
            try
            {
                manager.NatPunchModule.SendNatIntroduceRequest(introducer, token);
                return null;
            }
            catch (Exception exception) when (exception is SocketException or ObjectDisposedException or InvalidOperationException or ArgumentException)
            {
                return exception.Message;
            }
        }
    }

    private IPEndPoint? Introducer()
    {
        if (Volatile.Read(ref _introducer) is { } known)
            return known;
        IPAddress? address;
        if (!IPAddress.TryParse(introducerHost, out address))
        {
            try
            {
                address = Dns.GetHostAddresses(introducerHost, AddressFamily.InterNetwork).FirstOrDefault();
            }
            catch (Exception exception) when (exception is SocketException or ArgumentException)
            {
                address = null;
            }
        }
        if (address is null || address.AddressFamily != AddressFamily.InterNetwork)
            return null;
        var endPoint = new IPEndPoint(address, introducerPort);
        Volatile.Write(ref _introducer, endPoint);
        return endPoint;
    }

    void INatPunchListener.OnNatIntroductionRequest(IPEndPoint localEndPoint, IPEndPoint remoteEndPoint, string token)
    {
        // Introducing others is the introducer's work, not a game's.
    }

    void INatPunchListener.OnNatIntroductionSuccess(IPEndPoint targetEndPoint, NatAddressType type, string token)
    {
        if (isServer)
        {
            NetLog.Log($"NAT introduction: punched through to a joining player at {targetEndPoint} ({type}).");
            return;
        }
        if (token == _joinToken && _introduced is null)
            _introduced = targetEndPoint;
    }
}
