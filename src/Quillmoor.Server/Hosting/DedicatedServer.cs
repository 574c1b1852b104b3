/*
 * Runs one game scene as a console process, from the parsed options to the exit code. Run sets
 * things up in a fixed order: world file, signal handlers, headless engine, bound endpoint,
 * metrics, session and scene, and last the world keeper. RunFrames then repeats frames on the
 * calling thread until a signal sets _stopRequested or the engine quits. After that the world is
 * saved, the session ended and 0 returned; a setup step that fails returns 1 instead.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Net;
using Quillmoor.Scripts;
using Quillmoor.Server.Metrics;
using Quillmoor.Server.World;

namespace Quillmoor.Server.Hosting;

/// <summary>
/// Hosts one networked scene without a window and without a player of its own, until SIGINT or SIGTERM: players join
/// it from the game as they would join a player's host. Frames run in real time at <see cref="FramesPerSecond"/>.
/// </summary>
public sealed class DedicatedServer
{
    public const int FramesPerSecond = 60;

    /// <summary>A slow frame (a big save, a pause of the machine) moves the game on by at most this much.</summary>
    private static readonly TimeSpan LongestFrame = TimeSpan.FromMilliseconds(100);

    private readonly ServerOptions _options;
    private readonly ServerMetrics _metrics = new();
    /// <summary>
    /// Written by the signal handler on another thread and read by the frame loop and the health
    /// check, hence volatile.
    /// </summary>
    private volatile bool _stopRequested;

    public DedicatedServer(ServerOptions options) => _options = options;

    /// <summary>Runs until asked to stop; returns the exit code.</summary>
    public int Run()
    {
        WorldKeeper? keeper = null;
        if (_options.WorldFile is { } worldPath)
        {
            // Opened before the engine and the network start, so an unusable file ends the run
            // before any player can join.
            keeper = WorldKeeper.Open(worldPath, out var problem);
            if (keeper is null)
            {
                Console.Error.WriteLine($"The world file {Path.GetFullPath(worldPath)} cannot be used: {problem}. It was left as it is.");
                return 1;
            }
        }

        // Registered before the slow setup: a signal that arrives during it sets the flag,
        // RunFrames then runs no frame, and the normal shutdown follows. The registrations last
        // until Run returns.
        using var stopOnInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
        using var stopOnTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);

        using var host = new HeadlessHost(BuildList.Scenes, BuildList.StartMenu);
        Log.EntryWritten += entry => Console.Out.WriteLine(entry.ToString());
        var logger = new SceneObject("VoskLogger").AddComponent<VoskLogger>(v =>
        {
            v.LogToFile = true;
            v.LoggerVisible = true;
        });
        NetworkRpcRunner.UseMainThread();

        var endpoint = MultiplayerMenu.Endpoints.CreateHost(_options.Transport, _options.MaxPlayers);
        endpoint.PlayerName = _options.Name;
        endpoint.Options = endpoint.Options with { MaxPlayersPerAddress = _options.MaxPerAddress };
        // Incoming calls are counted where they arrive, then queued for the main thread instead of
        // being run on the network's thread.
        endpoint.CallDispatcher = work =>
        {
            _metrics.CallHandled();
            MainThread.Enqueue(work);
        };
        endpoint.Bind(_options.Bind, _options.Port);
        var transport = _options.Transport == TransportKind.Udp ? "UDP" : "TCP";
        // Bind reports failure through IsBound, not by an exception, so this check must follow it
        // directly.
        if (!endpoint.IsBound)
        {
            Console.Error.WriteLine($"Cannot listen on {_options.Bind}:{_options.Port} over {transport}: the address is not this machine's, or the port is taken.");
            endpoint.Disconnect(forced: true);
            return 1;
        }
        _metrics.Watch(endpoint);

        using var metricsServer = StartMetrics();
        // StartMetrics returns null both when no port was asked for and when listening failed;
        // only the second ends the run.
        if (_options.MetricsPort is not null && metricsServer is null)
        {
            endpoint.Disconnect(forced: true);
            return 1;
        }

        var managerObject = new SceneObject("Network Manager");
        var manager = managerObject.AddComponent<NetworkManager>();
        managerObject.AddComponent<DedicatedHost>();
        // Without a listing host the registration stays null and the game is not listed. HostPlays
        // is false because the server has no player of its own.
        var registration = _options.ListingHost.Length == 0
            ? null
            : manager.BuildRegistration(endpoint, MultiplayerMenu.GameId, _options.Name, MultiplayerMenu.GameType, MultiplayerMenu.GameMode, MultiplayerMenu.GameComment, useElo: false, eloRequired: 0)
                with { HostPlays = false };
        var level = ServerSceneNames.Network(_options.Scene);
        GameSession.Begin(manager, endpoint, level, _options.ListingHost, _options.ListingPort, registration);
        SceneManager.LoadScene(ServerSceneNames.BuildIndex(_options.Scene));
        // Lets the scene load before the chat is created; a second frame follows before the cube
        // world is looked up.
        host.RunFrame();
        // The moor's host opens the one shared chat window, as a player who hosts from the menu does.
        if (_options.Scene == ServerScene.Moor)
            InlineChat.Create();
        host.RunFrame();
        if (keeper is not null)
        {
            if (CubeBrakkGame.Instance is not { } world)
            {
                Console.Error.WriteLine("The cube world did not come up; the world file was left as it is.");
                GameSession.End(SessionEnding.Quit, endpoint);
                return 1;
            }
            // Subscribed before Attach, so a save made during Attach would be counted too.
            keeper.Saved += _metrics.WorldSaved;
            keeper.Attach(world);
        }

        var listed = registration is null ? "" : $", listed at {_options.ListingHost}:{_options.ListingPort}";
        NetLog.Log(string.Create(CultureInfo.InvariantCulture,
            $"Dedicated server \"{_options.Name}\" hosts {ServerSceneNames.Name(_options.Scene)} on {_options.Bind}:{endpoint.LocalPort} over {transport}, up to {_options.MaxPlayers} players{listed}."));

        RunFrames(host, keeper);

        NetLog.Log("Stopping: players are told the host left.");
        // Saved before GameSession.End, while the world still stands.
        keeper?.SaveIfChanged();
        // The manager's release takes the listing entry away; the goodbye tells every player.
        GameSession.End(SessionEnding.ServerStopped, endpoint);
        host.RunFrame();
        NetLog.Log("Stopped.");
        logger.SceneObject.SetActive(false);
        return 0;
    }

    private void RunFrames(HeadlessHost host, WorldKeeper? keeper)
    {
        // Elapsed runs from one frame's start to the next, sleep included. The first frame
        // measures almost nothing and is raised to 1 ms; a stall of 2.5 s is cut to 0.1 s, so the
        // game falls 2.4 s behind the clock instead of jumping.
        var clock = Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(1.0 / FramesPerSecond);
        var last = clock.Elapsed;
        while (!_stopRequested && !host.Runtime.HasQuit)
        {
            var start = clock.Elapsed;
            var elapsed = start - last;
            last = start;
            host.FrameSeconds = (float)Math.Clamp(elapsed.TotalSeconds, 0.001, LongestFrame.TotalSeconds);
            host.RunFrame();
            keeper?.Step(clock.Elapsed);
            _metrics.CubesNow(CubeBrakkGame.Instance?.CubeCount ?? 0);
            // The keeper's step counts as part of the frame, so a save shortens the sleep after
            // it.
            var took = clock.Elapsed - start;
            _metrics.FrameTook(took);
            // A frame has about 16.7 ms: one that took 6 ms rests for about 10 ms, while one that
            // took 20 ms is followed at once by the next. Lost time is not caught up with extra
            // frames.
            var rest = frame - took;
            if (rest > TimeSpan.Zero)
                Thread.Sleep(rest);
        }
    }

    private MetricsHttpServer? StartMetrics()
    {
        if (_options.MetricsPort is not { } port)
            return null;
        // The health callback turns false as soon as a stop is requested, while the last frame and
        // the save may still be running.
        var server = new MetricsHttpServer(_metrics.Registry, () => !_stopRequested);
        if (server.TryStart(_options.Bind, port, out var problem))
        {
            NetLog.Log(string.Create(CultureInfo.InvariantCulture, $"Metrics on http://{_options.Bind}:{port}/metrics, health on /healthz."));
            return server;
        }
        // On failure the server is disposed here, since the caller gets only null; on success the
        // caller owns it and disposes it.
        server.Dispose();
        Console.Error.WriteLine($"Cannot serve metrics on {_options.Bind}:{port}: {problem}");
        return null;
    }

    /// <summary>
    /// Runs on a signal handling thread, so it touches no game state and leaves the work to the
    /// loop, which sees the flag before its next frame.
    /// </summary>
    private void RequestStop(PosixSignalContext context)
    {
        // The main loop stops, saves and says goodbye; the runtime must not end the process first.
        context.Cancel = true;
        _stopRequested = true;
    }
}
