using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillmoor.Tests.Shared;

namespace Quillmoor.Net.Tests;

/// <summary>
/// A stand-in listing server on 127.0.0.1: it records every line each connection sends and answers what the test
/// says. By default a record gets {"registered":...}, a ping {"pong":{}}, anything else no answer.
/// </summary>
internal sealed class ListingFakeServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _lock = new();
    private readonly List<Connection> _connections = [];

    public ListingFakeServer(int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = (ushort)((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptAsync();
    }

    public ushort Port { get; }

    public string Address => $"127.0.0.1:{Port}";

    /// <summary>The answer line to a line received, or null for none.</summary>
    public Func<string, string?> Answer { get; set; } = DefaultAnswer;

    /// <summary>While set, a new connection is closed at once, unread, as by a server that turns callers away.</summary>
    public bool HangUp { get; set; }

    /// <summary>While set, a connection is closed from this side after its first line and any answer to it.</summary>
    public bool CloseAfterAnswer { get; set; }

    public IReadOnlyList<Connection> Connections
    {
        get { lock (_lock) return [.. _connections]; }
    }

    /// <summary>Every line of every connection, in the order the connections came.</summary>
    public IReadOnlyList<string> Lines => [.. Connections.SelectMany(c => c.Lines)];

    /// <summary>
    /// A port nothing listens on now, below the ephemeral range: a game that keeps connecting to an ephemeral port
    /// nobody listens on can be given that very port as its own end and connect to itself.
    /// </summary>
    public static ushort FreePort() => (ushort)GamePorts.FreePort();

    public static string? DefaultAnswer(string line) =>
        line.StartsWith("{\"register\"", StringComparison.Ordinal) ? """{"registered":{"address":"127.0.0.1","port":15937}}"""
        : line == """{"ping":{}}""" ? """{"pong":{}}"""
        : null;

    /// <summary>Closes every open connection from this side, as a server that restarts would.</summary>
    public void DropAll()
    {
        foreach (var connection in Connections)
            connection.Client.Dispose();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        DropAll();
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var connection = new Connection(client);
                lock (_lock)
                    _connections.Add(connection);
                if (HangUp)
                {
                    connection.Closed = true;
                    client.Dispose();
                    continue;
                }
                _ = ServeAsync(connection);
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The test is over.
        }
    }

    private async Task ServeAsync(Connection connection)
    {
        try
        {
            var stream = connection.Client.GetStream();
            using var reader = new StreamReader(stream, Encoding.UTF8);
            while (await reader.ReadLineAsync(_stop.Token) is { } line)
            {
                connection.Add(line);
                if (Answer(line) is { } answer)
                    await stream.WriteAsync(Encoding.UTF8.GetBytes(answer + "\n"), _stop.Token);
                if (CloseAfterAnswer)
                    break;
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // Dropped by the test, or the other side went away.
        }
        finally
        {
            connection.Closed = true;
            connection.Client.Dispose();
        }
    }

    internal sealed class Connection(TcpClient client)
    {
        private readonly Lock _lock = new();
        private readonly List<string> _lines = [];
        private volatile bool _closed;

        public TcpClient Client { get; } = client;

        public IReadOnlyList<string> Lines
        {
            get { lock (_lock) return [.. _lines]; }
        }

        /// <summary>The other side closed it, or it was dropped here.</summary>
        public bool Closed
        {
            get => _closed;
            set => _closed = value;
        }

        public void Add(string line)
        {
            lock (_lock)
                _lines.Add(line);
        }
    }
}
