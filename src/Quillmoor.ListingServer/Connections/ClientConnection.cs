/*
 * Serves one client socket from its acceptance to its close. RunAsync reads a line through
 * LineReader, has AnswerAsync parse it and build the reply, and writes that reply before it reads
 * on; on the way out it calls EndAsync, then CloseSocketAsync. RefreshAsync is called from the
 * server's refresh loop, beside RunAsync, so _entry, _ended and _putAttempted change only under
 * _storeGate, together with the store call they describe. _errors is touched by RunAsync's own
 * flow alone and needs no lock.
 */
using System.Buffers;
using System.Net;
using System.Net.Sockets;
using Quillmoor.ListingServer.Logging;
using Quillmoor.ListingServer.Matching;
using Quillmoor.ListingServer.Protocol;
using Quillmoor.ListingServer.Store;

namespace Quillmoor.ListingServer.Connections;

/// <summary>
/// One client of the listing: reads its lines, answers each, and owns the entry it registered, which lives exactly as
/// long as the connection does.
/// </summary>
internal sealed class ClientConnection
{
    /// <summary>
    /// Counted over the whole life of the connection: a good request in between does not set the
    /// count back.
    /// </summary>
    public const int MaxErrors = 3;

    private static readonly TimeSpan StoreCleanupTimeout = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Bounds two separate waits: sending a last error line, and draining unread input before the
    /// close.
    /// </summary>
    private static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(1);

    private readonly Socket _socket;
    private readonly ListingServerOptions _options;
    private readonly IListingStore _store;
    private readonly RateLimitedLog _log;
    private readonly PendingOutput _pending;
    private readonly TimeProvider _time;
    private readonly string _remote;

    // Store writes of this connection go one at a time, so a refresh can never put the entry back after its removal.
    private readonly SemaphoreSlim _storeGate = new(1, 1);
    /// <summary>
    /// The last entry the store accepted; null until a put succeeds and again once the connection
    /// has ended.
    /// </summary>
    private HostEntry? _entry;
    /// <summary>
    /// Set before the first put is awaited, so a put that failed or was cancelled halfway still
    /// gets its removal.
    /// </summary>
    private bool _putAttempted;
    private bool _ended;
    private int _errors;

    public ClientConnection(long number, string key, Socket socket, ListingServerOptions options, IListingStore store, RateLimitedLog log, PendingOutput pending, TimeProvider time)
    {
        _pending = pending;
        _time = time;
        Number = number;
        Key = key;
        _socket = socket;
        _options = options;
        _store = store;
        _log = log;
        // On a dual-mode listener an IPv4 client shows up as an IPv4-mapped IPv6 address.
        // Unmapping it here gives the listing, the log and the server's per-address count one and
        // the same form.
        var remote = (IPEndPoint)socket.RemoteEndPoint!;
        RemoteAddress = remote.Address.IsIPv4MappedToIPv6 ? remote.Address.MapToIPv4() : remote.Address;
        _remote = new IPEndPoint(RemoteAddress, remote.Port).ToString();
    }

    public long Number { get; }

    /// <summary>The store key of this connection's entry.</summary>
    public string Key { get; }

    /// <summary>The client's address as hosts are listed under it (plain IPv4 where it is one).</summary>
    public IPAddress RemoteAddress { get; }

    public async Task RunAsync(CancellationToken serverStopping)
    {
        _log.Write($"#{Number} {_remote} accepted");
        // The idle timeout runs on the server's clock; the connection ends when it runs out or the server stops.
        using var idle = new CancellationTokenSource(Timeout.InfiniteTimeSpan, _time);
        // Either source ends the reads, store calls and writes below; the catch filters then ask
        // serverStopping to tell the two apart.
        using var lifetime = CancellationTokenSource.CreateLinkedTokenSource(serverStopping, idle.Token);
        idle.CancelAfter(_options.IdleTimeout);
        // The stream must not own the socket: CloseSocketAsync still shuts it down, drains it and
        // disposes it.
        var stream = new NetworkStream(_socket, ownsSocket: false);
        var reader = new LineReader(stream, _options.MaxLineBytes);
        var reason = "closed by the client";
        var drain = true;
        try
        {
            while (true)
            {
                LineStatus status;
                try
                {
                    status = await reader.ReadAsync(lifetime.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!serverStopping.IsCancellationRequested)
                {
                    // The idle time ran out while waiting for a line, so nothing is half written
                    // and the client can still be told why. Running out during a reply ends in the
                    // outer catch instead, which sends nothing more.
                    reason = $"idle for {_options.IdleTimeout.TotalSeconds:0.###} s";
                    await TrySendAsync(stream, ReplyWriter.Error($"nothing received for {_options.IdleTimeout.TotalSeconds:0.###} s, closing"));
                    break;
                }

                if (status == LineStatus.Ended)
                {
                    // The client has finished sending, so there is no input left to drain.
                    drain = false;
                    break;
                }
                if (status == LineStatus.TooLong)
                {
                    var tooLong = $"a line is longer than {_options.MaxLineBytes} bytes, closing";
                    _log.Write($"#{Number} error: {tooLong}");
                    await TrySendAsync(stream, ReplyWriter.Error(tooLong));
                    reason = "line too long";
                    break;
                }

                var line = reader.Current;
                // Blank lines are skipped before the timer is restarted, so a client that sends
                // nothing else still runs into the idle timeout.
                if (line.Span.Trim(" \t"u8).IsEmpty)
                    continue;
                // The new period covers answering this line, writing the reply and waiting for the
                // next line.
                idle.CancelAfter(_options.IdleTimeout);

                // The next line is read only once this reply is out: one reply in flight, however many lines wait.
                var reply = await AnswerAsync(line, lifetime.Token).ConfigureAwait(false);
                // Kept in a local so that Begin and End count the same number and the bytes need
                // not be looked at again after the write.
                var length = reply.Bytes.Length;
                _pending.Begin(length);
                try
                {
                    await stream.WriteAsync(reply.Bytes, lifetime.Token).ConfigureAwait(false);
                }
                finally
                {
                    _pending.End(length);
                    reply.Release();
                }
                // Checked after the write, so the client still receives the reply to its last
                // error: with a limit of 3, the third error is answered and then the connection
                // closes.
                if (_errors >= MaxErrors)
                {
                    reason = $"{MaxErrors} errors";
                    break;
                }
            }
        }
        catch (OperationCanceledException) when (serverStopping.IsCancellationRequested)
        {
            reason = "server stopping";
            drain = false;
        }
        catch (OperationCanceledException)
        {
            reason = "idle (the client does not read its replies)";
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            reason = "connection lost";
            drain = false;
        }
        catch (Exception e)
        {
            // Whatever went wrong here stays with this connection.
            reason = $"internal error: {e.GetType().Name}: {e.Message}";
        }
        finally
        {
            // The entry leaves the listing before the socket is drained, so players are not
            // offered this host during that wait.
            await EndAsync().ConfigureAwait(false);
            await CloseSocketAsync(drain && !serverStopping.IsCancellationRequested).ConfigureAwait(false);
            _log.Write($"#{Number} closed: {reason}");
        }
    }

    /// <summary>Puts the entry again so a shared store keeps it while this connection lives.</summary>
    public async Task RefreshAsync(CancellationToken cancellationToken)
    {
        // Waiting outside the try matters: a cancelled wait has not taken the gate, and the
        // finally would release it once too often.
        await _storeGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // Tested under the gate, because the connection may have ended after the refresh loop
            // picked it up; a put now would bring the removed entry back.
            if (_ended || _entry is null)
                return;
            await _store.PutAsync(_entry, _options.EntryTimeToLive, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _storeGate.Release();
        }
    }

    private async ValueTask<ReplyLine> AnswerAsync(ReadOnlyMemory<byte> line, CancellationToken cancellationToken)
    {
        Request request;
        try
        {
            request = RequestParser.Parse(line);
        }
        catch (BadRequestException bad)
        {
            // Only lines that do not parse count towards MaxErrors.
            _errors++;
            _log.Write($"#{Number} error: {bad.Message}");
            return ReplyWriter.Error(bad.Message);
        }

        try
        {
            // A request that neither registers nor asks for hosts is answered with a pong. A
            // cancellation of this connection passes the filter below and reaches RunAsync, while
            // one that arises inside the store is reported as a store error.
            return request switch
            {
                RegisterRequest register => await RegisterAsync(register, cancellationToken).ConfigureAwait(false),
                GetRequest get => await FindAsync(get, cancellationToken).ConfigureAwait(false),
                _ => (ReplyLine)ReplyWriter.Pong(),
            };
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
        {
            // The store failed (a shared store may be out of reach): not the client's fault, so no error is counted.
            _log.Write($"#{Number} store error: {e.GetType().Name}: {e.Message}");
            return ReplyWriter.Error("the listing is not available right now, try again later");
        }
    }

    /// <summary>
    /// Puts the client's entry under this connection's key. A second register from the same client
    /// uses the same key and so updates its entry rather than adding another. The address is the
    /// one the socket shows, while the port is the one the client states.
    /// </summary>
    private async Task<byte[]> RegisterAsync(RegisterRequest r, CancellationToken cancellationToken)
    {
        var entry = new HostEntry(Key, r.Id, r.Name, RemoteAddress.ToString(), r.Port, r.Comment, r.Type, r.Mode,
            r.PlayerCount, r.MaxPlayers, r.Protocol, r.Elo, r.UseElo);
        bool first;
        await _storeGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            _putAttempted = true;
            await _store.PutAsync(entry, _options.EntryTimeToLive, cancellationToken).ConfigureAwait(false);
            // Read after the put has succeeded: if the first attempt fails, _entry stays null and
            // the next success is still logged as "registered".
            first = _entry is null;
            _entry = entry;
        }
        finally
        {
            _storeGate.Release();
        }

        _log.Write($"#{Number} {(first ? "registered" : "updated")} \"{r.Name}\" ({r.Id}) port {r.Port}, " +
                   $"{r.PlayerCount}/{r.MaxPlayers} players, {r.Protocol}");
        return ReplyWriter.Registered(entry.Address, entry.Port);
    }

    private async Task<ReplyLine> FindAsync(GetRequest get, CancellationToken cancellationToken)
    {
        var entries = await _store.FindAsync(get.Id, cancellationToken).ConfigureAwait(false);
        var index = HostIndex.For(entries, get.Id);
        // Never more than there are hosts to pick from: with a limit of 50 and 12 hosts, 12 places
        // are asked for.
        var most = Math.Min(_options.MaxHostsPerReply, index.Count);
        // The pool may hand out a longer array than asked for, holding old values, so the steps
        // below work on slices: first most, then count, then fit.
        var picked = ArrayPool<int>.Shared.Rent(most);
        try
        {
            var count = index.Select(get, _options.EloWindow, picked.AsSpan(0, most));
            var fit = ReplyWriter.HostsThatFit(index, picked.AsSpan(0, count), _options.MaxReplyBytes);
            if (fit < count)
                _log.Write($"#{Number} reply cut to the best {fit} of {count} hosts to fit {_options.MaxReplyBytes} bytes");
            // The reply is built before the finally returns the array; a span cannot be kept, so
            // the reply does not depend on the rented memory afterwards.
            return ReplyWriter.Hosts(index, picked.AsSpan(0, fit), get.Elo);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(picked);
        }
    }

    /// <summary>Marks the connection ended and takes its entry off the listing.</summary>
    private async Task EndAsync()
    {
        // Waits without a token, since the connection's own may already be cancelled; a put or
        // refresh under way finishes first, and the removal comes after it.
        await _storeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            // Set even when there is nothing to remove, so a refresh still waiting for the gate
            // finds it and does nothing.
            _ended = true;
            _entry = null;
            if (!_putAttempted)
                return;
            // A fresh timeout of its own: with the cancelled lifetime token the removal could be
            // given up before it began.
            using var timeout = new CancellationTokenSource(StoreCleanupTimeout);
            await _store.RemoveAsync(Key, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _log.Write($"#{Number} could not remove its entry (it expires by itself): {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            _storeGate.Release();
        }
    }

    private async Task TrySendAsync(Stream stream, byte[] line)
    {
        try
        {
            using var timeout = new CancellationTokenSource(DrainTimeout);
            await stream.WriteAsync(line, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client is going anyway.
        }
    }

    /// <summary>
    /// Closes after the last reply. Unread input is drained first (briefly): closing over it would reset the
    /// connection and could throw away the error reply that says why it closes.
    /// </summary>
    private async Task CloseSocketAsync(bool drain)
    {
        try
        {
            // Ends the sending side only: the client gets what was already written and then the
            // end of the stream. When it closes in turn, the receive below returns 0.
            _socket.Shutdown(SocketShutdown.Send);
            if (drain)
            {
                // One timeout for the whole drain, not one per read, so a client that trickles
                // bytes cannot stretch it.
                using var timeout = new CancellationTokenSource(DrainTimeout);
                var sink = new byte[4096];
                var total = 0;
                // Bounds the amount as well as the time: at 4096 bytes a read, 16 full reads reach
                // 65536 and end the drain.
                while (total < 64 * 1024)
                {
                    var read = await _socket.ReceiveAsync(sink, SocketFlags.None, timeout.Token).ConfigureAwait(false);
                    if (read == 0)
                        break;
                    total += read;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // Already gone, or not worth waiting for.
        }
        finally
        {
            _socket.Dispose();
        }
    }
}
