using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Benchmarks;

/// <summary>
/// Clients of a line-per-message server on 127.0.0.1, each with its connection open: a round sends one query line from
/// every client at once and waits for every reply line, keeping each reply's time for the percentiles.
/// </summary>
internal sealed class ListingQueryClients : IDisposable
{
    private readonly Socket[] _sockets;
    private readonly byte[][] _buffers;
    private readonly byte[] _query;
    private readonly List<double> _replyMilliseconds = [];

    public ListingQueryClients(IPEndPoint server, int count, byte[] query)
    {
        _query = query;
        _sockets = new Socket[count];
        _buffers = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            _sockets[i] = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            _sockets[i].Connect(server);
            _buffers[i] = new byte[64 * 1024];
        }
    }

    public int Count => _sockets.Length;

    /// <summary>Every client's reply to one query, as bytes with its line end (for a fixed-reply baseline to repeat).</summary>
    public byte[] FirstReply()
    {
        using var reply = new MemoryStream();
        _sockets[0].Send(_query);
        var buffer = _buffers[0];
        while (true)
        {
            var read = _sockets[0].Receive(buffer);
            if (read == 0)
                throw new IOException("The server closed the connection instead of replying.");
            reply.Write(buffer, 0, read);
            if (buffer[read - 1] == (byte)'\n')
                return reply.ToArray();
        }
    }

    /// <summary>One query from every client at once; returns when all have their replies.</summary>
    public async Task RoundAsync(TimeSpan timeout)
    {
        var times = new Task<double>[_sockets.Length];
        for (var i = 0; i < _sockets.Length; i++)
            times[i] = QueryAsync(i);
        var all = Task.WhenAll(times);
        if (await Task.WhenAny(all, Task.Delay(timeout)) != all)
            throw new TimeoutException($"{_sockets.Length} queries were not all answered within {timeout.TotalSeconds} s.");
        lock (_replyMilliseconds)
            _replyMilliseconds.AddRange(all.Result);
    }

    private async Task<double> QueryAsync(int client)
    {
        var socket = _sockets[client];
        var buffer = _buffers[client];
        var started = Stopwatch.GetTimestamp();
        await socket.SendAsync(_query, SocketFlags.None).ConfigureAwait(false);
        while (true)
        {
            var read = await socket.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
            if (read == 0)
                throw new IOException("The server closed a query's connection.");
            // A reply is one line; JSON text holds no raw line end, so the first one ends it.
            if (buffer.AsSpan(0, read).Contains((byte)'\n'))
                return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
    }

    /// <summary>The reply times kept since the last call, as "p50 … p99 …" text, and forgets them.</summary>
    public string TakePercentiles()
    {
        double[] sorted;
        lock (_replyMilliseconds)
        {
            sorted = [.. _replyMilliseconds.Order()];
            _replyMilliseconds.Clear();
        }
        if (sorted.Length == 0)
            return "no replies timed";
        double At(double fraction) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];
        return $"{sorted.Length} replies: p50 {At(0.50):F2} ms, p99 {At(0.99):F2} ms, max {sorted[^1]:F2} ms";
    }

    public void Dispose()
    {
        foreach (var socket in _sockets)
            socket.Dispose();
    }
}
