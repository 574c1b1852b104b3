using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Net;

/// <summary>
/// Finds games on the local network: a refresh sends one listing request to <see cref="TargetAddress"/> and every host
/// that answers within the response window is reported through <see cref="LocalServerLocated"/>. Each bound host
/// answers (a UDP host through its game socket, a TCP host through a small UDP responder on its port number); clients
/// never do. The listing socket and its thread live from a refresh until its window has passed, or until
/// <see cref="EndLocalDiscovery"/>.
/// </summary>
public static class LocalDiscovery
{
    /// <summary>Hosts one search reports from one address at most: a machine runs a game or two, not a crowd.</summary>
    public const int MaxHostsPerAddress = 8;

    /// <summary>Hosts one search reports in all at most, more than any local network holds games of this one.</summary>
    public const int MaxHostsPerRun = 64;

    private static readonly Lock s_lock = new();
    private static DiscoveryRequester? s_requester;
    private static volatile string s_targetAddress = "255.255.255.255";

    /// <summary>Raised on the discovery thread for each valid answer: (the answering endpoint, the sender = null or the requester object).</summary>
    public static event Action<LocalEndpoint, object?>? LocalServerLocated;

    /// <summary>Where requests go. The game's default is the local network's broadcast address; every test points it at loopback.</summary>
    public static string TargetAddress
    {
        get => s_targetAddress;
        set => s_targetAddress = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The listing socket's port while one is open, else 0: for tests that play a misbehaving host.</summary>
    internal static int RequesterPort
    {
        get
        {
            lock (s_lock)
                return s_requester is { IsFinished: false } requester ? requester.LocalPort : 0;
        }
    }

    /// <summary>The discovery thread is running (it has not yet written its last line).</summary>
    internal static bool IsRunning
    {
        get
        {
            lock (s_lock)
                return s_requester is { HasEnded: false };
        }
    }

    /// <summary>Sends a listing request to TargetAddress:port and reports, through the event, each host that answers within the window. Never blocks the caller.</summary>
    /// <remarks>A refresh while a window is open sends another request and keeps listening until the later of the two windows ends.</remarks>
    public static void RefreshLocalListings(ushort port, int responseWindowMilliseconds)
    {
        var target = TargetAddress;
        if (!IPAddress.TryParse(target, out var address) || address.AddressFamily != AddressFamily.InterNetwork)
        {
            NetLog.LogWarning($"Local discovery: \"{target}\" is not an IPv4 address to send listing requests to.");
            return;
        }
        var destination = new IPEndPoint(address, port);
        var window = Math.Max(0, responseWindowMilliseconds);
        // A game on this machine needs no socket open to the network.
        var bindAddress = IPAddress.IsLoopback(address) ? IPAddress.Loopback : IPAddress.Any;
        DiscoveryRequester? replaced = null;
        lock (s_lock)
        {
            var current = s_requester;
            if (current is not null && current.BindAddress.Equals(bindAddress) && current.TryRefresh(destination, window))
                return;
            if (current is not null && !current.IsFinished)
                replaced = current;
            s_requester = DiscoveryRequester.Start(bindAddress, destination, window);
        }
        replaced?.Stop();
    }

    /// <summary>Closes the listing sockets (and stops the thread). Safe to call when nothing runs.</summary>
    public static void EndLocalDiscovery()
    {
        DiscoveryRequester? requester;
        lock (s_lock)
        {
            requester = s_requester;
            s_requester = null;
        }
        requester?.Stop();
    }

    /// <summary>Tells every handler of one answer; a handler that throws is logged and the others still hear it.</summary>
    internal static void Report(LocalEndpoint endpoint)
    {
        if (LocalServerLocated is not { } handlers)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<LocalEndpoint, object?>)handler)(endpoint, null);
            }
            catch (Exception exception)
            {
                NetLog.LogException($"A local discovery handler failed on {endpoint.Address}:{endpoint.Port}: {exception}");
            }
        }
    }
}
