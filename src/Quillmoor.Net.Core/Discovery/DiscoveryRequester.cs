using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Quillmoor.Net;

/// <summary>
/// One run of local discovery: a LiteNetLib socket on an ephemeral port and the thread that sends the requests, reads
/// the answers and reports them until the response window has passed. Then the socket closes and the thread ends; a
/// refresh after that starts a new run. A host that answers several requests of one run (a refresh while the window
/// is open, or the same request reaching it twice) is reported once. Anyone can answer, so a run reports at most
/// <see cref="LocalDiscovery.MaxHostsPerAddress"/> hosts from one address and <see cref="LocalDiscovery.MaxHostsPerRun"/>
/// in all; the rest are counted in one line when the run ends.
/// </summary>
internal sealed class DiscoveryRequester
{
    private const int PollMilliseconds = 10;

    private readonly Lock _gate = new();
    private readonly Queue<(IPEndPoint Destination, long WindowTicks)> _toSend = new();
    private readonly SemaphoreSlim _signal = new(0);
    private readonly NetManager _manager;
    private readonly NetLogThrottle _dropLog = new(TimeSpan.FromSeconds(5));
    // Touched only on the run's thread, which polls the answers.
    private readonly HashSet<LocalEndpoint> _reported = [];
    private readonly Dictionary<IPAddress, int> _reportedPerAddress = [];
    private int _leftOut;
    private Thread? _thread;
    private long _deadline;
    private bool _finished;
    private bool _stopped;
    private volatile bool _ended;

    private DiscoveryRequester(IPAddress bindAddress)
    {
        BindAddress = bindAddress;
        _manager = DiscoverySocket.Create(OnAnswer, receiveBroadcasts: false, unsyncedEvents: false);
    }

    public IPAddress BindAddress { get; }

    public int LocalPort { get; private set; }

    public bool IsFinished
    {
        get
        {
            lock (_gate)
                return _finished;
        }
    }

    /// <summary>The run's thread has closed the socket and written its last line (or never started).</summary>
    public bool HasEnded => _ended;

    /// <summary>Opens the socket and starts the run; a run that could not open its socket is returned finished, with a warning.</summary>
    public static DiscoveryRequester Start(IPAddress bindAddress, IPEndPoint destination, int windowMilliseconds)
    {
        var requester = new DiscoveryRequester(bindAddress);
        string? failure = null;
        try
        {
            if (!requester._manager.Start(bindAddress, IPAddress.IPv6Any, 0))
                failure = "the socket could not be bound";
        }
        catch (Exception exception) when (exception is SocketException or InvalidOperationException or ArgumentException)
        {
            failure = exception.Message;
        }
        if (failure is not null)
        {
            NetLog.LogWarning($"Local discovery: cannot open a UDP socket on {bindAddress}: {failure}.");
            requester._finished = true;
            requester._ended = true;
            return requester;
        }
        requester.LocalPort = requester._manager.LocalPort;
        requester.TryRefresh(destination, windowMilliseconds);
        requester._thread = new Thread(requester.Run) { IsBackground = true, Name = "Quillmoor local discovery" };
        requester._thread.Start();
        return requester;
    }

    /// <summary>Queues another request and keeps listening until this window ends too; false once the run is over.</summary>
    public bool TryRefresh(IPEndPoint destination, int windowMilliseconds)
    {
        lock (_gate)
        {
            if (_finished)
                return false;
            // The window counts from the request's sending, which a busy machine may do a little later.
            _toSend.Enqueue((destination, (long)(windowMilliseconds * (Stopwatch.Frequency / 1000.0))));
        }
        _signal.Release();
        return true;
    }

    /// <summary>Ends the run now and waits for its thread (unless called from it, by a handler).</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _finished = true;
            _stopped = true;
        }
        _signal.Release();
        var thread = _thread;
        if (thread is not null && thread != Thread.CurrentThread && !thread.Join(2000))
            NetLog.LogWarning("Local discovery: the discovery thread did not end within 2 s (a handler blocks?).");
    }

    private void Run()
    {
        try
        {
            while (true)
            {
                (IPEndPoint Destination, long WindowTicks)[] requests;
                lock (_gate)
                {
                    if (_finished || (_deadline <= Stopwatch.GetTimestamp() && _toSend.Count == 0))
                    {
                        _finished = true;
                        break;
                    }
                    requests = [.. _toSend];
                    _toSend.Clear();
                }
                foreach (var (destination, window) in requests)
                {
                    SendRequest(destination);
                    lock (_gate)
                        _deadline = Math.Max(_deadline, Stopwatch.GetTimestamp() + window);
                }
                _manager.PollEvents();
                int wait;
                lock (_gate)
                    wait = (int)Math.Clamp((_deadline - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency, 0, PollMilliseconds);
                _signal.Wait(wait);
            }
            // Answers that came while the thread waited its last wait came within the window; after a stop none is told.
            bool stopped;
            lock (_gate)
                stopped = _stopped;
            if (!stopped)
                _manager.PollEvents();
        }
        catch (Exception exception)
        {
            NetLog.LogException($"Local discovery failed: {exception}");
            lock (_gate)
                _finished = true;
        }
        finally
        {
            try
            {
                _manager.Stop(sendDisconnectMessages: false);
            }
            catch (Exception exception) when (exception is ObjectDisposedException or InvalidOperationException or SocketException)
            {
                NetLog.LogWarning($"Local discovery: closing the socket failed: {exception.Message}");
            }
            _dropLog.Flush();
            if (_leftOut > 0)
                NetLog.LogWarning($"Local discovery: left out {_leftOut} more answer{(_leftOut == 1 ? "" : "s")} (a search reports at most {LocalDiscovery.MaxHostsPerAddress} hosts from one address and {LocalDiscovery.MaxHostsPerRun} in all).");
            _ended = true;
        }
    }

    private void SendRequest(IPEndPoint destination)
    {
        var request = DiscoveryWire.Request();
        bool sent;
        try
        {
            // LiteNetLib's broadcast goes to 255.255.255.255; any other address, a subnet's broadcast included, is sent to as it is.
            sent = destination.Address.Equals(IPAddress.Broadcast)
                ? _manager.SendBroadcast(request, destination.Port)
                : _manager.SendUnconnectedMessage(request, destination);
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            NetLog.LogWarning($"Local discovery: the listing request to {destination} could not be sent: {exception.Message}");
            return;
        }
        if (!sent)
            NetLog.LogWarning($"Local discovery: the listing request to {destination} could not be sent.");
    }

    private void OnAnswer(IPEndPoint remoteEndPoint, NetPacketReader reader)
    {
        var message = reader.PeekRemainingBytesSpan();
        if (!DiscoveryWire.TryReadAnswer(message, out var port, out var isServer))
        {
            _dropLog.LogWarning("not a discovery answer", $"Local discovery: dropped a message of {message.Length} bytes from {remoteEndPoint}: not a discovery answer.");
            return;
        }
        if (IsFinished)
            return;
        var address = remoteEndPoint.Address.IsIPv4MappedToIPv6 ? remoteEndPoint.Address.MapToIPv4() : remoteEndPoint.Address;
        var endpoint = new LocalEndpoint(DiscoveryWire.AddressText(address), port, isServer);
        if (_reported.Contains(endpoint))
            return;
        var fromAddress = _reportedPerAddress.GetValueOrDefault(address);
        if (fromAddress >= LocalDiscovery.MaxHostsPerAddress || _reported.Count >= LocalDiscovery.MaxHostsPerRun)
        {
            _leftOut++;
            return;
        }
        _reportedPerAddress[address] = fromAddress + 1;
        _reported.Add(endpoint);
        LocalDiscovery.Report(endpoint);
    }
}
