using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Net;

/// <summary>
/// The one thread that owns a session's sockets and protocol: it reads the socket, runs the transport's and the
/// session's timers and the work other threads post to it, and sleeps when none of that is due, until the socket turns
/// readable, work is posted, or the next timer is due. What game code must see (events, call handlers, log lines)
/// leaves it through <see cref="HandOff"/>: to the game's main thread once <see cref="GameThread"/> is set, else to a
/// thread of the session's own that stands in for it. Nothing handed off ever runs on the owner.
/// </summary>
public sealed class OwnerLoop
{
    /// <summary>
    /// How long the owner watches its socket and queue before it sleeps, after a round that handed work to the game or
    /// ran work the game posted: the game's answer (the next call) and the peer's reply then come within microseconds,
    /// and each one that finds the owner asleep costs a wake-up of tens of microseconds. An owner with no game work in
    /// the round (an idle host answering pings) sleeps at once.
    /// </summary>
    private const int WatchMicroseconds = 50;

    /// <summary>
    /// How many sleeps in a row after game work are watched first, while each watch finds something: what came (an
    /// acknowledgement, a packet of LiteNetLib's own) may not be the answer yet.
    /// </summary>
    private const int WatchesAfterGameWork = 2;

    [ThreadStatic] private static OwnerLoop? t_current;

    private readonly string _name;
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly ConcurrentQueue<Action> _handedOff = new();
    private readonly Socket _wakeReceiver;
    private readonly Socket _wakeSender;
    private readonly List<Socket> _readable = new(2);
    private readonly List<Socket> _writable = [];
    private readonly byte[] _wakeBuffer = new byte[16];
    private readonly Lock _gameSideLock = new();
    private Thread? _thread;
    private Thread? _gameSide;
    private SemaphoreSlim? _gameSideSignal;
    private int _gameSideAsleep;
    private volatile bool _stopping;
    private int _wakePending;
    private bool _again;
    private bool _pumpAhead;
    private Func<int>? _pump;
    private Func<Socket?>? _socket;
    private Action<List<Socket>, List<Socket>>? _waitOn;
    private Func<int>? _sessionTimer;
    private Func<int>? _linkTimer;
    private Action? _onExit;
    private volatile bool _sessionTimerWanted;
    private long _sessionDueTimestamp;
    private volatile Action<Action>? _gameThread;
    private long _rounds;
    private int _wakeRequested;
    private int _watchesLeft;

    public OwnerLoop(string name)
    {
        _name = name;
        _wakeReceiver = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _wakeReceiver.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _wakeSender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _wakeSender.Connect(_wakeReceiver.LocalEndPoint!);
    }

    /// <summary>The loop whose thread this is; null off every owner thread.</summary>
    public static OwnerLoop? Current => t_current;

    public bool IsOwnerThread => t_current == this;

    /// <summary>The owner thread was started and has not ended yet.</summary>
    public bool IsRunning => _thread is { IsAlive: true };

    public string Name => _name;

    /// <summary>How many times the owner went round its loop: what tells an owner that sleeps from one that polls.</summary>
    internal long Rounds => Volatile.Read(ref _rounds);

    /// <summary>
    /// Where handed-off work runs: the game's main-thread queue once set (the manager sets it), else a thread of this
    /// session's. Set on the owner (or before it starts), so each hand-off goes wholly to one side or the other.
    /// </summary>
    public Action<Action>? GameThread
    {
        get => _gameThread;
        set
        {
            _gameThread = value;
            if (value is not null)
            {
                // What waits for the stand-in thread goes first, in order.
                while (_handedOff.TryDequeue(out var work))
                    value(work);
            }
        }
    }

    /// <summary>
    /// Starts the thread. <paramref name="pump"/> receives what arrived and runs the transport's timers, and returns the
    /// milliseconds until it must run again with nothing arriving; <paramref name="socket"/> is the socket whose data
    /// wakes the loop.
    /// </summary>
    public void Start(Func<int> pump, Func<Socket?> socket, Action? onExit = null)
    {
        _pump = pump;
        _socket = socket;
        _onExit = onExit;
        var thread = new Thread(Run) { IsBackground = true, Name = _name };
        _thread = thread;
        thread.Start();
    }

    /// <summary>
    /// Starts the thread for a transport of many sockets: <paramref name="waitOn"/> adds those whose reading (first list)
    /// or writing (second list) should wake the loop, and the pump finds which did in <see cref="ReadyToRead"/> and
    /// <see cref="ReadyToWrite"/>.
    /// </summary>
    public void Start(Func<int> pump, Action<List<Socket>, List<Socket>> waitOn, Action? onExit = null)
    {
        _waitOn = waitOn;
        Start(pump, () => null, onExit);
    }

    /// <summary>Owner, in the pump: the sockets the last wait found readable (the loop's own wake socket among them perhaps).</summary>
    public IReadOnlyList<Socket> ReadyToRead => _readable;

    /// <summary>Owner, in the pump: the sockets the last wait found writable.</summary>
    public IReadOnlyList<Socket> ReadyToWrite => _writable;

    /// <summary>Waits up to <paramref name="milliseconds"/> for the thread to end; true when it has (or never started, or this is it).</summary>
    public bool WaitForEnd(int milliseconds) => _thread is not { } thread || thread == Thread.CurrentThread || thread.Join(milliseconds);

    /// <summary>
    /// Runs <paramref name="timer"/> on the owner now and then whenever it is due: it returns the milliseconds until it
    /// is due again. Null stops it.
    /// </summary>
    public void SetSessionTimer(Func<int>? timer)
    {
        Post(() =>
        {
            _sessionTimer = timer;
            _sessionDueTimestamp = Stopwatch.GetTimestamp();
        });
    }

    /// <summary>
    /// Runs <paramref name="timer"/> on the owner at each round: it does what is due and returns the milliseconds until
    /// something is due again (<see cref="Timeout.Infinite"/> for nothing). What adds work to it wakes the loop. A bad
    /// link over the transport keeps its delays here. Null stops it.
    /// </summary>
    public void SetLinkTimer(Func<int>? timer) => Post(() => _linkTimer = timer);

    /// <summary>Has the session's timer run at the owner's next round (game code changed what it sends), not when it was due.</summary>
    public void RunSessionTimerSoon()
    {
        _sessionTimerWanted = true;
        Wake();
    }

    /// <summary>Runs <paramref name="work"/> on the owner: at once when called there, else at its next wake, which this causes.</summary>
    public void Post(Action work)
    {
        if (IsOwnerThread)
        {
            work();
            return;
        }
        _posted.Enqueue(work);
        Wake();
    }

    /// <summary>Makes the owner go round its loop once more soon: the socket, the timers, the posted work.</summary>
    public void Wake()
    {
        if (IsOwnerThread)
        {
            // Work posted ahead of the pump is followed by the pump and the timers in this very round.
            if (!_pumpAhead)
                _again = true;
            return;
        }
        // Seen by an owner that watches instead of sleeping; the exchange below is the fence that orders it.
        Volatile.Write(ref _wakeRequested, 1);
        if (Interlocked.Exchange(ref _wakePending, 1) != 0)
            return;
        try
        {
            _wakeSender.Send(_wakeBuffer.AsSpan(0, 1));
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
        {
            // Stopped meanwhile.
        }
    }

    /// <summary>Hands work for game code off the owner; it runs in the order handed off, never on the owner.</summary>
    public void HandOff(Action work)
    {
        if (t_current == this)
            _watchesLeft = WatchesAfterGameWork;
        if (_gameThread is { } gameThread)
        {
            gameThread(work);
            return;
        }
        _handedOff.Enqueue(work);
        // A stand-in that is busy finds this work on its own: it is woken only when it sleeps, once for a burst.
        if (!_stopping && Volatile.Read(ref _gameSideSignal) is { } signal)
        {
            if (Interlocked.Exchange(ref _gameSideAsleep, 0) == 1)
                signal.Release();
            return;
        }
        EnsureGameSide().Release();
    }

    /// <summary>
    /// Ends the thread (joining it unless called on it) and closes the wake sockets. What was handed off still runs, and
    /// on the session's stand-in thread it has run when this returns.
    /// </summary>
    public void Stop()
    {
        if (_stopping)
            return;
        _stopping = true;
        Wake();
        var thread = _thread;
        if (thread is not null && thread != Thread.CurrentThread && !thread.Join(2000))
            NetLog.LogWarning($"{_name}: the owner thread did not end within 2 s.");
        if (thread is null || thread != Thread.CurrentThread)
            CloseWakeSockets();
        _gameSideSignal?.Release();
        // What was handed off runs before the session counts as ended (its last lines reach the log it was meant for);
        // not when the stand-in itself stops the session, and never for long.
        if (!IsOwnerThread && _gameSide is { } gameSide && gameSide != Thread.CurrentThread && !gameSide.Join(2000))
            NetLog.LogWarning($"{_name}: handed-off work still ran 2 s after the session ended.");
    }

    private SemaphoreSlim EnsureGameSide()
    {
        lock (_gameSideLock)
        {
            if (_gameSideSignal is { } signal)
                return signal;
            signal = new SemaphoreSlim(0);
            _gameSideSignal = signal;
            _gameSide = new Thread(RunGameSide) { IsBackground = true, Name = _name + " events" };
            _gameSide.Start();
            return signal;
        }
    }

    private void RunGameSide()
    {
        var signal = _gameSideSignal!;
        while (true)
        {
            while (_handedOff.TryDequeue(out var work))
                RunSafely(work);
            // A full fence: the flag must be up before the queue is looked at, or a hand-off in between wakes no one.
            Interlocked.Exchange(ref _gameSideAsleep, 1);
            // Work handed off just before the flag was up woke no one: it is run now.
            if (!_handedOff.IsEmpty)
            {
                Volatile.Write(ref _gameSideAsleep, 0);
                continue;
            }
            signal.Wait(_stopping ? 50 : 1000);
            Volatile.Write(ref _gameSideAsleep, 0);
            while (_handedOff.TryDequeue(out var work))
                RunSafely(work);
            if (!_stopping)
                continue;
            lock (_gameSideLock)
            {
                // Work handed off from here on starts a new thread.
                if (!_handedOff.IsEmpty)
                    continue;
                _gameSideSignal = null;
                return;
            }
        }
    }

    private static void RunSafely(Action work)
    {
        OwnerRule.GameWork("Handed-off work");
        try
        {
            work();
        }
        catch (Exception exception)
        {
            NetLog.LogException($"A network event handler failed: {exception}");
        }
    }

    private void Run()
    {
        t_current = this;
        try
        {
            while (!_stopping)
            {
                Volatile.Write(ref _rounds, _rounds + 1);
                _again = false;
                // A full fence: a wake after this is seen by the watch below, one before it posted what this round runs.
                Interlocked.Exchange(ref _wakeRequested, 0);
                _pumpAhead = true;
                RunPosted();
                _pumpAhead = false;
                var pumped = _pump!();
                // What the last wait found was handled by the pump: a round without a wait must not see it again.
                _readable.Clear();
                _writable.Clear();
                var wait = Sooner(Sooner(pumped, RunSessionTimer()), _linkTimer?.Invoke() ?? Timeout.Infinite);
                RunPosted();
                if (_again || _stopping)
                    continue;
                if (_watchesLeft > 0 && wait != 0)
                {
                    _watchesLeft--;
                    if (Watch())
                        continue;
                    _watchesLeft = 0;
                }
                Sleep(wait);
            }
        }
        catch (Exception exception)
        {
            NetLog.LogException($"{_name}: the owner thread failed: {exception}");
        }
        finally
        {
            // Work posted on the way out (closing the socket) still runs here.
            RunPosted();
            try
            {
                _onExit?.Invoke();
            }
            catch (Exception exception)
            {
                NetLog.LogException($"{_name}: closing failed: {exception}");
            }
            t_current = null;
            CloseWakeSockets();
        }
    }

    /// <summary>The shorter of two waits, where <see cref="Timeout.Infinite"/> is the longest.</summary>
    private static int Sooner(int first, int second) =>
        first == Timeout.Infinite ? second : second == Timeout.Infinite ? first : Math.Min(Math.Max(0, first), Math.Max(0, second));

    private void RunPosted()
    {
        while (_posted.TryDequeue(out var work))
        {
            _watchesLeft = WatchesAfterGameWork;
            try
            {
                work();
            }
            catch (Exception exception)
            {
                NetLog.LogException($"{_name}: work posted to the owner failed: {exception}");
            }
        }
    }

    private int RunSessionTimer()
    {
        if (_sessionTimer is not { } timer)
            return Timeout.Infinite;
        var now = Stopwatch.GetTimestamp();
        if (_sessionTimerWanted)
        {
            _sessionTimerWanted = false;
            _sessionDueTimestamp = now;
        }
        if (now < _sessionDueTimestamp)
            return MillisecondsUntil(_sessionDueTimestamp, now);
        var next = Math.Max(1, timer());
        _sessionDueTimestamp = now + next * Stopwatch.Frequency / 1000;
        return next;
    }

    private static int MillisecondsUntil(long due, long now) => (int)Math.Max(1, (due - now) * 1000 / Stopwatch.Frequency + 1);

    private void Sleep(int milliseconds) => WaitForSockets(milliseconds == Timeout.Infinite ? -1 : milliseconds * 1000);

    /// <summary>
    /// Looks at the sockets and the posted work for <see cref="WatchMicroseconds"/> without sleeping; true when something
    /// came (the sockets that did are in the ready lists for the pump), false when the owner should sleep.
    /// </summary>
    private bool Watch()
    {
        // Wakes need no datagram while the owner watches; one already on its way is drained by the next sleep.
        var wakeOnItsWay = Interlocked.Exchange(ref _wakePending, 1) != 0;
        var until = Stopwatch.GetTimestamp() + WatchMicroseconds * Stopwatch.Frequency / 1_000_000;
        var came = false;
        while (!came)
        {
            if (Volatile.Read(ref _wakeRequested) != 0 || !_posted.IsEmpty || _stopping || _sessionTimerWanted)
            {
                came = true;
                break;
            }
            if (WaitForSockets(0))
            {
                came = true;
                break;
            }
            if (Stopwatch.GetTimestamp() >= until)
                break;
            Thread.SpinWait(20);
        }
        if (!wakeOnItsWay)
        {
            // From here on a wake sends its datagram again; one that came just before is seen by the look after the fence.
            Interlocked.Exchange(ref _wakePending, 0);
            came |= Volatile.Read(ref _wakeRequested) != 0 || !_posted.IsEmpty;
        }
        return came;
    }

    /// <summary>
    /// Waits up to <paramref name="microseconds"/> (-1: for ever) for a socket or a wake; true when a socket other than
    /// the wake socket is ready (and in the ready lists).
    /// </summary>
    private bool WaitForSockets(int microseconds)
    {
        _readable.Clear();
        _writable.Clear();
        _readable.Add(_wakeReceiver);
        if (_waitOn is { } waitOn)
            waitOn(_readable, _writable);
        else if (_socket!() is { } socket)
            _readable.Add(socket);
        try
        {
            // Data already waiting wakes it at once; Select takes microseconds, -1 for none.
            Socket.Select(_readable, _writable.Count > 0 ? _writable : null, null, microseconds);
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
        {
            // A socket closed under the wait: go round, the pump sees why.
            _readable.Clear();
            _writable.Clear();
            return true;
        }
        var ready = _writable.Count > 0 || _readable.Count > (_readable.Contains(_wakeReceiver) ? 1 : 0);
        if (!_readable.Contains(_wakeReceiver))
            return ready;
        try
        {
            while (_wakeReceiver.Available > 0)
                _wakeReceiver.Receive(_wakeBuffer);
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
        {
            // Closing.
        }
        // Only once the wake-ups are drained, and as a full fence before the posted work is looked at: a wake that comes
        // after this sends a fresh one, and one that came before it posted its work first, which the loop now runs.
        Interlocked.Exchange(ref _wakePending, 0);
        return true;
    }

    private void CloseWakeSockets()
    {
        _wakeSender.Dispose();
        _wakeReceiver.Dispose();
    }
}
