using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmoor.Game.Tests.Multiplayer;

/// <summary>
/// A listing server on 127.0.0.1 that answers every line with what the test says, and can hold its answers back
/// until the test lets them go, to catch what a menu does while a query is under way.
/// </summary>
internal sealed class FakeListingServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ManualResetEventSlim _answer = new(initialState: true);
    private readonly Func<string, string> _reply;

    public FakeListingServer(Func<string, string> reply)
    {
        _reply = reply;
        _listener.Start();
        _ = AcceptAsync();
    }

    public ushort Port => (ushort)((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Address => "127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>Answers wait until <see cref="Release"/>.</summary>
    public void Hold() => _answer.Reset();

    public void Release() => _answer.Set();

    /// <summary>A reply listing games at these ports of 127.0.0.1, in this order.</summary>
    public static string Hosts(params int[] ports) =>
        "{\"hosts\":[" + string.Join(",", ports.Select(p =>
            "{\"name\":\"Brakk Game\",\"address\":\"127.0.0.1\",\"port\":" + p.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ",\"comment\":\"Demo comment...\",\"type\":\"Deathmatch\",\"mode\":\"Teams\",\"players\":1,\"maxPlayers\":64,"
            + "\"protocol\":\"udp\",\"elo\":0,\"useElo\":false,\"eloDelta\":0}")) + "]}";

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = ServeAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped.
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.UTF8);
                while (await reader.ReadLineAsync(_stop.Token) is { } line)
                {
                    Lines.Enqueue(line);
                    await Task.Run(() => _answer.Wait(TimeSpan.FromSeconds(20)), _stop.Token);
                    var reply = Encoding.UTF8.GetBytes(_reply(line) + "\n");
                    await stream.WriteAsync(reply, _stop.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException)
            {
                // The client went, or the test ended.
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _answer.Set();
        _listener.Stop();
        _stop.Dispose();
    }
}
