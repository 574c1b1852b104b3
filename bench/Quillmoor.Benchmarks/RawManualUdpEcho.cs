using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;
using Quillmoor.Net;

namespace Quillmoor.Benchmarks;

/// <summary>
/// LiteNetLib alone in manual mode, set up as the UDP transport sets it up: a host thread that waits on its socket,
/// reads and echoes each message and pushes it out at once; the caller drives its own client on its own thread, sending,
/// pushing out and reading until the echo is in. The least any session over LiteNetLib can cost.
/// </summary>
internal sealed class RawManualUdpEcho : IDisposable
{
    private static readonly FieldInfo s_socketField = typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new InvalidOperationException("This LiteNetLib keeps its socket elsewhere.");

    private readonly NetManager _host;
    private readonly NetManager _client;
    private readonly Socket _hostSocket;
    private readonly Socket _clientSocket;
    private readonly Thread _hostThread;
    private volatile bool _stopped;
    private bool _echoed;

    public RawManualUdpEcho(int timeoutMilliseconds)
    {
        var options = new TransportOptions { MaxConnections = 1 };
        var hostListener = new EventBasedNetListener();
        hostListener.ConnectionRequestEvent += request => request.Accept();
        // Pushed out by the update that follows the read.
        hostListener.NetworkReceiveEvent += (from, reader, channel, _) => from.Send(reader.PeekRemainingBytesSpan(), channel, DeliveryMethod.ReliableOrdered);
        _host = UdpSettings.CreateManager(hostListener, options);
        if (!_host.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0))
            throw new InvalidOperationException("The raw manual-mode host could not bind on 127.0.0.1.");
        _hostSocket = (Socket)s_socketField.GetValue(_host)!;
        var clientListener = new EventBasedNetListener();
        clientListener.NetworkReceiveEvent += (_, _, _, _) => _echoed = true;
        _client = UdpSettings.CreateManager(clientListener, options);
        if (!_client.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0))
            throw new InvalidOperationException("The raw manual-mode client could not bind on 127.0.0.1.");
        _clientSocket = (Socket)s_socketField.GetValue(_client)!;
        _hostThread = new Thread(RunHost) { IsBackground = true, Name = "raw manual-mode host" };
        _hostThread.Start();
        _client.Connect(new IPEndPoint(IPAddress.Loopback, _host.LocalPort), "bench"u8.ToArray());
        var watch = Stopwatch.StartNew();
        while (_client.FirstPeer?.ConnectionState != ConnectionState.Connected)
        {
            if (watch.ElapsedMilliseconds > timeoutMilliseconds)
                throw new TimeoutException("The raw manual-mode client did not connect.");
            Pump(_client, _clientSocket, 10);
        }
    }

    /// <summary>Sends one reliable message and drives the client until its echo is in.</summary>
    public void RoundTrip(int timeoutMilliseconds)
    {
        _echoed = false;
        _client.FirstPeer!.Send(new byte[BenchContracts.CallBytes], UdpTransport.ReliableChannel, DeliveryMethod.ReliableOrdered);
        _client.ManualUpdate(0);
        var watch = Stopwatch.StartNew();
        while (!_echoed)
        {
            if (watch.ElapsedMilliseconds > timeoutMilliseconds)
                throw new TimeoutException("The raw manual-mode echo did not come back.");
            Pump(_client, _clientSocket, 10);
        }
    }

    private static void Pump(NetManager manager, Socket socket, int waitMilliseconds)
    {
        socket.Poll(waitMilliseconds * 1000, SelectMode.SelectRead);
        manager.PollEvents();
        manager.ManualUpdate(1);
    }

    private void RunHost()
    {
        try
        {
            while (!_stopped)
                Pump(_host, _hostSocket, 10);
        }
        catch (ObjectDisposedException)
        {
            // Stopped.
        }
    }

    public void Dispose()
    {
        _stopped = true;
        _hostThread.Join(2000);
        _client.Stop();
        _host.Stop();
    }
}
