using System.Net;
using System.Net.Sockets;
using Quillmoor.Engine;
using Quillmoor.Scripts;
using Quillmoor.Tests.Shared;

namespace Quillmoor.Game.Tests.Multiplayer;

/// <summary>
/// What the menu's sessions do with the machine's sockets: a TCP connect that cannot finish holds up no frame, and
/// quitting closes the host's socket and the joining one, so their ports can be bound again. These need real sockets;
/// the flow of joining and leaving is in <see cref="JoinAndLeaveTests"/>.
/// </summary>
public class JoinSocketTests
{
    /// <summary>A UDP socket at 127.0.0.1 that no game answers from: it takes what comes and says nothing.</summary>
    private static Socket NoHost()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    private static int PortOf(Socket socket) => ((IPEndPoint)socket.LocalEndPoint!).Port;

    [Fact]
    public void A_tcp_join_that_cannot_complete_leaves_the_frames_running_and_says_it_is_connecting()
    {
        using var menu = new MenuScene(realSockets: true);
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = PortOf(listener);
        var fillers = FillBacklog(listener);
        try
        {
            menu.ConnectTo(port, tcp: true);
            var joining = menu.Menu.Joining;
            // A connect that waited for its answer would have ended, one way or the other, before returning.
            Assert.NotNull(joining);
            Assert.False(joining.IsConnected);
            Assert.Equal($"Connecting to 127.0.0.1:{port}…", menu.StatusText);
            menu.Host.RunFrames(30);
            Assert.Same(joining, menu.Menu.Joining);
            Assert.Equal($"Connecting to 127.0.0.1:{port}…", menu.StatusText);

            menu.RunNetworkUntil(() => menu.StatusText != $"Connecting to 127.0.0.1:{port}…", "the join to give up", seconds: 15);
            Assert.Equal($"No host answered at 127.0.0.1:{port}.", menu.StatusText);
            Assert.Equal(BuildList.MultiplayerMenu, menu.ActiveScene);
        }
        finally
        {
            foreach (var filler in fillers)
                filler.Dispose();
        }
    }

    /// <summary>Connects to a listener that accepts nothing until its queue is full, so one more connect goes unanswered.</summary>
    private static List<Socket> FillBacklog(Socket listener)
    {
        var fillers = new List<Socket>();
        for (var i = 0; i < 16; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            fillers.Add(filler);
            using var patience = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
            try
            {
                filler.ConnectAsync(listener.LocalEndPoint!, patience.Token).AsTask().GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
                return fillers;
            }
        }
        foreach (var filler in fillers)
            filler.Dispose();
        throw new InvalidOperationException("The listener's queue never filled: this machine answers every connect.");
    }

    [Fact]
    public void Quitting_with_the_menu_loaded_closes_its_host()
    {
        using var menu = new MenuScene(realSockets: true);
        menu.Menu.DontChangeSceneOnConnect = true;
        menu.Menu.portNumber!.Text = "0";
        menu.Click("Host");
        var server = menu.Menu.Server!;
        var port = server.LocalPort;
        Assert.True(server.IsBound && port > 0);

        Application.Quit();
        menu.Host.RunFrame();
        Assert.False(server.IsBound);
        // Throws while the host still holds its port.
        using var again = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
    }

    [Fact]
    public void Quitting_while_joining_closes_the_joining_socket()
    {
        using var clientPort = ClientPortLock.Take(TimeSpan.FromSeconds(60));
        using var menu = new MenuScene(realSockets: true);
        using var noHost = NoHost();
        menu.ConnectTo(PortOf(noHost), tcp: false);
        var joining = menu.Menu.Joining!;

        Application.Quit();
        menu.Host.RunFrame();
        Assert.True(menu.Host.Runtime.HasQuit);
        Assert.False(joining.IsBound);
        Assert.True(GamePorts.CanBind(ProtocolType.Udp, ClientPortLock.ClientPort), $"UDP port {ClientPortLock.ClientPort} is still bound");
    }
}
