using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Quillmoor.Net;

/// <summary>
/// Keeps a host listed on the listing server while it is up: one TCP connection that carries the record, sends it again
/// when the players change, says ping so the idle timeout leaves it alone, and closes when the host goes, so the entry
/// leaves the listing at once. A lost server is reported once and tried again, with a growing pause, until it is back.
/// All of it runs off the main thread and outside the endpoint's lock; the endpoint's events only wake it.
/// </summary>
internal sealed class ListingRegistrar
{
    private readonly NetEndpoint _host;
    private readonly string _serverHost;
    private readonly ushort _serverPort;
    private readonly ListingRegistration _registration;
    private readonly ListingTimings _timings;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0);
    private int _wakePending;
    private volatile bool _failing;

    public ListingRegistrar(NetEndpoint host, string serverHost, ushort serverPort, ListingRegistration registration, ListingTimings timings)
    {
        _host = host;
        _serverHost = serverHost;
        _serverPort = serverPort;
        _registration = registration;
        _timings = timings;
    }

    private string Server => $"{_serverHost}:{_serverPort}";

    public void Start()
    {
        _host.PlayerAccepted += OnPlayersChanged;
        _host.PlayerDisconnected += OnPlayersChanged;
        _host.PlayerTimedOut += OnPlayersChanged;
        _ = Task.Run(RunAsync);
    }

    /// <summary>Returns at once; the connection closes on the registrar's own thread, not the caller's.</summary>
    public void Stop()
    {
        _host.PlayerAccepted -= OnPlayersChanged;
        _host.PlayerDisconnected -= OnPlayersChanged;
        _host.PlayerTimedOut -= OnPlayersChanged;
        _ = _stop.CancelAsync();
    }

    /// <summary>A reason fit for a log line: a socket's own error name says more than its message on some systems.</summary>
    internal static string Describe(Exception exception) => exception switch
    {
        SocketException socket => $"{socket.SocketErrorCode}: {socket.Message}",
        IOException { InnerException: SocketException socket } => $"{socket.SocketErrorCode}: {socket.Message}",
        _ => exception.Message,
    };

    private bool Wanted => !_stop.IsCancellationRequested && _host.IsBound;

    private void OnPlayersChanged(NetPlayer player)
    {
        if (Interlocked.Exchange(ref _wakePending, 1) == 0)
            _wake.Release();
    }

    private async Task RunAsync()
    {
        var pause = TimeSpan.Zero;
        while (Wanted)
        {
            string? failure;
            try
            {
                failure = await StayRegisteredAsync().ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                break;
            }
            catch (OperationCanceledException)
            {
                failure = $"did not answer within {_timings.ConnectTimeout.TotalSeconds:0.###} s";
            }
            catch (Exception exception)
            {
                // Whatever broke this connection, the host stays listed only by trying again.
                failure = exception is IOException or SocketException
                    ? $"dropped the connection ({Describe(exception)})"
                    : $"could not be used ({Describe(exception)})";
            }
            if (failure is null || !Wanted)
                break;
            if (!_failing)
            {
                // Only the first failure of an outage is worth a line; after a success the pause starts short again.
                _failing = true;
                pause = _timings.RetryFirst;
                var message = $"The game is not listed: the listing server at {Server} {failure}. Trying again while the game is hosted.";
                NetLog.LogWarning(message);
                NetErrors.Report(message);
            }
            else
            {
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, _timings.RetryMax.Ticks));
            }
            await PauseAsync(pause).ConfigureAwait(false);
        }
    }

    /// <summary>One connection from connect to close. Null when the host went or the registrar stopped; otherwise why the server was lost.</summary>
    private async Task<string?> StayRegisteredAsync()
    {
        using var client = new TcpClient { NoDelay = true };
        using (var connecting = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
        {
            connecting.CancelAfter(_timings.ConnectTimeout);
            try
            {
                await client.ConnectAsync(_serverHost, _serverPort, connecting.Token).ConfigureAwait(false);
            }
            catch (SocketException exception)
            {
                return $"could not be reached ({Describe(exception)})";
            }
        }
        var stream = client.GetStream();
        var replies = ReadRepliesAsync(stream);
        string? sent = null;
        var lastWrite = Stopwatch.GetTimestamp();
        while (Wanted)
        {
            if (replies.IsCompleted)
                return await replies.ConfigureAwait(false);
            var record = _registration.ToJson(_host);
            if (record != sent)
            {
                await WriteLineAsync(stream, record).ConfigureAwait(false);
                sent = record;
                lastWrite = Stopwatch.GetTimestamp();
            }
            else if (Stopwatch.GetElapsedTime(lastWrite) >= _timings.KeepAlive)
            {
                await WriteLineAsync(stream, ListingMessages.Ping).ConfigureAwait(false);
                lastWrite = Stopwatch.GetTimestamp();
            }
            var untilPing = _timings.KeepAlive - Stopwatch.GetElapsedTime(lastWrite);
            var nap = untilPing < _timings.Poll ? untilPing : _timings.Poll;
            await Task.WhenAny(WakeAsync(nap), replies).ConfigureAwait(false);
        }
        return null;
    }

    private async Task WakeAsync(TimeSpan timeout)
    {
        try
        {
            if (timeout > TimeSpan.Zero && await _wake.WaitAsync(timeout, _stop.Token).ConfigureAwait(false))
                Interlocked.Exchange(ref _wakePending, 0);
        }
        catch (OperationCanceledException)
        {
            // Stopping: the loop sees it.
        }
    }

    private async Task WriteLineAsync(NetworkStream stream, string line)
    {
        using var writing = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        writing.CancelAfter(_timings.ConnectTimeout);
        await stream.WriteAsync(Encoding.UTF8.GetBytes(line + "\n"), writing.Token).ConfigureAwait(false);
    }

    /// <summary>Reads the server's answers until the connection ends; returns why it ended. Errors are logged, the rest only noted.</summary>
    private async Task<string?> ReadRepliesAsync(NetworkStream stream)
    {
        var reader = new ListingLineReader(stream, ListingLineReader.DefaultMaxLineBytes);
        var listed = false;
        try
        {
            while (true)
            {
                var line = await reader.ReadLineAsync(_stop.Token).ConfigureAwait(false);
                if (line is null)
                    return "closed the connection";
                using var document = ListingMessages.TryParse(line, out var problem);
                if (document is null)
                {
                    NetLog.LogWarning($"The listing server at {Server} {problem}; ignored.");
                    continue;
                }
                var root = document.RootElement;
                if (ListingMessages.ErrorText(root) is { } error)
                {
                    var message = $"The listing server at {Server} refused the game's record: {error}";
                    NetLog.LogWarning(message);
                    NetErrors.Report(message);
                }
                else if (root.TryGetProperty("registered", out _) && !listed)
                {
                    listed = true;
                    var wasFailing = _failing;
                    _failing = false;
                    NetLog.Log(wasFailing ? $"The game is listed again on the listing server at {Server}." : $"The game is listed on the listing server at {Server}.");
                }
            }
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        catch (InvalidDataException exception)
        {
            return $"sent {exception.Message}";
        }
        catch (Exception exception) when (exception is IOException or SocketException or ObjectDisposedException)
        {
            return $"dropped the connection ({Describe(exception)})";
        }
    }

    private async Task PauseAsync(TimeSpan pause)
    {
        var until = Stopwatch.GetTimestamp() + (long)(pause.TotalSeconds * Stopwatch.Frequency);
        while (Wanted && Stopwatch.GetTimestamp() < until)
        {
            var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), until);
            try
            {
                await Task.Delay(left < _timings.Poll ? left : _timings.Poll, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
