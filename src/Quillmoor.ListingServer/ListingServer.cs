/*
 * Accepts TCP clients, hands each admitted one to a ClientConnection and keeps their store entries
 * alive until it is disposed. StartAsync binds the sockets and starts two loops: one accepts and
 * admits, the other has the served connections put their entries again. Admit checks the total and
 * per-address limits, then runs the connection as a tracked task that gives its counts back when
 * it ends. DisposeAsync cancels _stopping, waits for the loops and then for the tracked tasks, and
 * only then disposes the introducer.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Quillmoor.ListingServer.Connections;
using Quillmoor.ListingServer.Logging;
using Quillmoor.ListingServer.Nat;
using Quillmoor.ListingServer.Protocol;
using Quillmoor.ListingServer.Store;

namespace Quillmoor.ListingServer;

/// <summary>
/// The listing server: hosts register their games over TCP, players ask which they may join, and a UDP introducer
/// helps the two meet through NAT. Each connection's entry lives exactly as long as the connection.
/// </summary>
public sealed class ListingServer : IAsyncDisposable
{
    private readonly ListingServerOptions _options;
    private readonly TimeProvider _time;
    private readonly IListingStore _store;
    private readonly RateLimitedLog _log;

    // Names this process in the store, so entries from several listing servers sharing one never collide.
    private readonly string _instance = Guid.NewGuid().ToString("N");
    private readonly CancellationTokenSource _stopping = new();
    /// <summary>
    /// The connections being served, by number; the refresh loop walks these. Rejected ones are not
    /// added.
    /// </summary>
    private readonly ConcurrentDictionary<long, ClientConnection> _connections = new();
    /// <summary>
    /// Used as a set, with a value that means nothing: the tasks DisposeAsync must wait for, both
    /// served connections and rejections being sent.
    /// </summary>
    private readonly ConcurrentDictionary<Task, byte> _running = new();
    /// <summary>
    /// Served connections by client address; an address with none left has its key removed, so the
    /// table does not grow with past clients.
    /// </summary>
    private readonly ConcurrentDictionary<IPAddress, int> _perAddress = new();
    private readonly PendingOutput _pending = new();
    private readonly object _startGate = new();
    private Socket? _listener;
    private NatIntroducer? _nat;
    private Task? _acceptLoop;
    private Task? _refreshLoop;
    /// <summary>
    /// Rejected connections use up a number too, so each accepted socket has its own number in the
    /// log.
    /// </summary>
    private long _connectionNumber;
    private int _open;
    private int _state; // 0 new, 1 started, 2 disposed

    /// <param name="time">The clock of the connections' idle timeouts; tests pass one they move by hand.</param>
    public ListingServer(ListingServerOptions options, IListingStore store, TextWriter log, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        options.Validate();
        _options = options;
        _store = store;
        _log = new RateLimitedLog(log);
        _time = time ?? TimeProvider.System;
    }

    /// <summary>The TCP endpoint actually bound (with the port picked when 0 was asked for).</summary>
    public IPEndPoint ListeningEndPoint => (IPEndPoint?)_listener?.LocalEndPoint
        ?? throw new InvalidOperationException("the listing server has not started");

    /// <summary>Connections being served now (refused ones do not count).</summary>
    public int OpenConnections => Volatile.Read(ref _open);

    /// <summary>Bytes of replies written to clients that have not taken them yet, over every connection.</summary>
    public long PendingReplyBytes => _pending.Bytes;

    /// <summary>Replies written to clients that have not taken them yet; at most one per connection.</summary>
    public int RepliesInFlight => _pending.Replies;

    /// <summary>The NAT introducer's UDP endpoint, or null when it runs none.</summary>
    public IPEndPoint? NatEndPoint => _nat?.EndPoint;

    /// <summary>
    /// Binds and listens before it returns, so ListeningEndPoint can be read at once. If binding
    /// fails, the sockets are disposed and _state stays 0, which leaves a later call free to try
    /// again.
    /// </summary>
    public Task StartAsync(CancellationToken ct = default)
    {
        ct.ThrowIfCancellationRequested();
        lock (_startGate)
        {
            if (_state != 0)
                throw new InvalidOperationException(_state == 1 ? "the listing server has already started" : "the listing server has been disposed");

            var address = IPAddress.Parse(_options.BindAddress);
            var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Must be set before Bind; it lets a listener on the IPv6 wildcard address take
                // IPv4 clients as well.
                if (address.Equals(IPAddress.IPv6Any))
                    listener.DualMode = true;
                listener.Bind(new IPEndPoint(address, _options.Port));
                listener.Listen(512);
                // A negative port means no introducer.
                if (_options.NatPort >= 0)
                {
                    var nat = new NatIntroducer(_log);
                    try
                    {
                        nat.Start(address, _options.NatPort);
                    }
                    catch
                    {
                        nat.Dispose();
                        throw;
                    }
                    _nat = nat;
                }
            }
            catch
            {
                listener.Dispose();
                throw;
            }

            // Assigned before ListeningEndPoint is read and the accept loop starts, as both use
            // it.
            _listener = listener;
            _state = 1;
            var bound = ListeningEndPoint;
            _log.WritePlain($"Listening on tcp://{bound.Address}:{bound.Port}");
            if (_nat?.EndPoint is { } natEndPoint)
                _log.WritePlain($"NAT introducer on udp://{natEndPoint.Address}:{natEndPoint.Port}");

            // Task.Run moves the loops to the thread pool, so none of their work runs on this
            // thread while it holds _startGate.
            _acceptLoop = Task.Run(() => AcceptLoopAsync(_stopping.Token));
            _refreshLoop = Task.Run(() => RefreshLoopAsync(_stopping.Token));
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Stops the server and waits until its loops and connections are done. A server that was never
    /// started may be disposed too; the loop and listener steps are then skipped. A second call
    /// returns at once, without waiting for the first to finish.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        lock (_startGate)
        {
            if (_state == 2)
                return;
            _state = 2;
        }

        // Cancelled before the listener is disposed, so the accept that then fails is taken for
        // stopping and not logged as an error.
        await _stopping.CancelAsync().ConfigureAwait(false);
        _listener?.Dispose();
        // The accept loop goes first because it alone adds to _running; once it has ended, the
        // tasks read below are complete.
        if (_acceptLoop is not null)
            await _acceptLoop.ConfigureAwait(false);
        if (_refreshLoop is not null)
            await _refreshLoop.ConfigureAwait(false);
        // Every connection closes and takes its entry off the store on the way out.
        await Task.WhenAll(_running.Keys).ConfigureAwait(false);
        _nat?.Dispose();
        // Flushed after the connections have ended, as each writes a closing line on its way out.
        _log.Flush();
        _stopping.Dispose();
    }

    private async Task AcceptLoopAsync(CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener!.AcceptAsync(stopping).ConfigureAwait(false);
            }
            catch (Exception) when (stopping.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is SocketException or IOException)
            {
                // Out of descriptors or the like: wait a little rather than spin.
                _log.Write($"accept failed: {e.Message}");
                try
                {
                    await Task.Delay(100, stopping).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                continue;
            }

            try
            {
                // Returns without waiting for the client: serving and rejecting go on in tasks of
                // their own, so a slow client does not hold up the next accept.
                Admit(socket, stopping);
            }
            catch (Exception e)
            {
                _log.Write($"could not take a connection: {e.GetType().Name}: {e.Message}");
                // Admit threw, so this loop closes the socket itself.
                socket.Dispose();
            }
        }
    }

    private void Admit(Socket socket, CancellationToken stopping)
    {
        // Replies are short single lines; without this the system might hold one back to join it
        // with later data.
        socket.NoDelay = true;
        var number = Interlocked.Increment(ref _connectionNumber);
        // Checking first and adding later cannot overshoot, because the accept loop alone raises
        // _open. A connection leaving in between only makes room: with a limit of 100, the check
        // lets one in at 99 and rejects at 100.
        if (_open >= _options.MaxConnections)
        {
            _log.Write($"#{number} {socket.RemoteEndPoint} rejected: the server is full ({_options.MaxConnections} connections)");
            Track(RejectAsync(socket, "the listing server is full, try again later"));
            return;
        }
        var connection = new ClientConnection(number, $"{_instance}:{number}", socket, _options, _store, _log, _pending, _time);
        var address = connection.RemoteAddress;
        // Counts this connection first and compares afterwards: with a limit of 4, a fifth from
        // one address makes 5, is rejected, and Release brings the count back to 4.
        var count = _perAddress.AddOrUpdate(address, 1, static (_, n) => n + 1);
        if (count > _options.MaxConnectionsPerAddress)
        {
            Release(address);
            _log.Write($"#{number} {socket.RemoteEndPoint} rejected: too many connections from this address");
            Track(RejectAsync(socket, "too many connections from this address"));
            return;
        }

        // Only the accept loop adds; connections leaving take one off from their own threads.
        Interlocked.Increment(ref _open);
        _connections[number] = connection;
        // The task itself gets no token: if it were cancelled before it began, its body would not
        // run, and neither the socket nor the counts would be released. The connection watches
        // stopping on its own.
        Track(Task.Run(async () =>
        {
            try
            {
                await connection.RunAsync(stopping).ConfigureAwait(false);
            }
            finally
            {
                _connections.TryRemove(number, out _);
                Release(address);
                Interlocked.Decrement(ref _open);
            }
        }, CancellationToken.None));
    }

    private void Track(Task task)
    {
        // Added before the continuation is attached: a task that is already complete may be
        // removed at once, and adding it after that would leave it in the set for good.
        _running[task] = 0;
        task.ContinueWith(t => _running.TryRemove(t, out _), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Takes one off the address's count without a lock, trying again when another thread changed
    /// it in between. If 3 was read and an arrival made it 4, TryUpdate fails, and the next round
    /// turns 4 into 3.
    /// </summary>
    private void Release(IPAddress address)
    {
        while (true)
        {
            var count = _perAddress.GetValueOrDefault(address);
            if (count <= 1)
            {
                // Removes the key only while it still holds the count that was read, so a
                // connection counted in the meantime is not lost.
                if (_perAddress.TryRemove(new KeyValuePair<IPAddress, int>(address, count)) || count == 0)
                    return;
            }
            else if (_perAddress.TryUpdate(address, count - 1, count))
            {
                return;
            }
        }
    }

    private static async Task RejectAsync(Socket socket, string reason)
    {
        try
        {
            // Bounds the send, so a client that does not read cannot keep the socket, or
            // DisposeAsync, waiting for long.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await socket.SendAsync(ReplyWriter.Error(reason), SocketFlags.None, timeout.Token)
                .ConfigureAwait(false);
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // It was going to be closed anyway.
        }
        finally
        {
            socket.Dispose();
        }
    }

    private async Task RefreshLoopAsync(CancellationToken stopping)
    {
        // Three ticks to a lifetime leave room for a failed refresh: with entries living 90 s, the
        // ticks come every 30 s, and one missed at 30 is made up at 60.
        using var timer = new PeriodicTimer(_options.EntryTimeToLive / 3);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping).ConfigureAwait(false))
            {
                // Values is a snapshot, so connections may come and go during the round; one that
                // has ended meanwhile does nothing in RefreshAsync. At most 16 are refreshed at a
                // time.
                await Parallel.ForEachAsync(_connections.Values,
                    new ParallelOptions { MaxDegreeOfParallelism = 16, CancellationToken = stopping },
                    async (connection, ct) =>
                    {
                        // Caught for each connection, because an exception leaving this body would
                        // stop the round for the others and end the refresh loop.
                        try
                        {
                            await connection.RefreshAsync(ct).ConfigureAwait(false);
                        }
                        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
                        {
                            _log.Write($"#{connection.Number} refresh failed: {e.GetType().Name}: {e.Message}");
                        }
                    }).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            // Stopping.
        }
    }
}
