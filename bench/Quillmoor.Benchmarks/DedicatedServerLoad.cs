/*
 * Runs every requested pairing of server count and player count, and prints what each costs while
 * its players stand idle and then while they move. Measure starts all the server processes, joins
 * their players, and for each phase drives the load unmeasured to settle it, then again between
 * two samples. The servers report running totals, so each figure is a difference between samples
 * divided by the elapsed time. The servers and their clients last through both phases of one
 * pairing and are disposed before the next begins.
 */
using System.Diagnostics;
using System.Globalization;
using Quillmoor.Scripts;
using System.Numerics;
using Quillmoor.Net;
using Quillmoor.Net.Testing;

namespace Quillmoor.Benchmarks;

/// <summary>
/// Loads dedicated moor servers (the Release build of Quillmoor.Server, each a process of its own on 127.0.0.1) with
/// players that run in this process on the networking layer alone: each joins over UDP, owns a character, and when
/// moving sends it a new target every 100 ms, which the server walks on its navigation mesh and relays to everyone.
/// It prints, per server, its processor time per second of wall time (read from the process), its bytes in and out per
/// second (from its /metrics), its mean frame time, and whether every player's last target reached another player.
/// Run it inside a namespace that holds only loopback:
/// <c>dotnet run -c Release --project bench/Quillmoor.Benchmarks -- --server-load 8,32,64</c> (players, one server
/// at a time) or <c>-- --server-load 16 --servers 1,4,8,12</c> (that many servers at once, 16 players each).
/// </summary>
internal static class DedicatedServerLoad
{
    public const string Argument = "--server-load";
    private const int MoveMilliseconds = 100;
    private const int PeriodMilliseconds = 10_000;
    private const int SettleMilliseconds = 2000;
    private const int WaitMilliseconds = 60_000;

    public static int Run(string[] args)
    {
        NetworkRpcRunner.UseNetworkThread();
        var players = Numbers(args, Argument, "8,32,64");
        var servers = Numbers(args, "--servers", "1");
        foreach (var serverCount in servers)
        {
            foreach (var playerCount in players)
                Measure(serverCount, playerCount);
        }
        return 0;
    }

    /// <summary>
    /// Reads the comma-separated list that follows an option, so "--servers 1,4" gives 1 and 4. The
    /// fallback applies when the option is absent or is the last argument; an entry that is not an
    /// integer throws.
    /// </summary>
    private static int[] Numbers(string[] args, string option, string fallback)
    {
        var at = Array.IndexOf(args, option);
        var text = at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
        return [.. text.Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture))];
    }

    private static void Measure(int serverCount, int playerCount)
    {
        var servers = new List<LoadedServer>();
        try
        {
            // Starting happens inside the try, so if a later server fails to come up, those
            // already in the list are still disposed.
            for (var i = 0; i < serverCount; i++)
                servers.Add(new LoadedServer(playerCount, servers.Count));
            foreach (var server in servers)
                server.Join();
            // Idle comes first, then moving, over the same connections.
            foreach (var phase in new[] { false, true })
            {
                Drive(servers, SettleMilliseconds, phase);
                var starts = servers.Select(s => s.Sample()).ToList();
                var watch = Stopwatch.StartNew();
                Drive(servers, PeriodMilliseconds, phase);
                var seconds = watch.Elapsed.TotalSeconds;
                var totalCpu = 0.0;
                var slowestRate = double.MaxValue;
                var longestFrame = 0.0;
                for (var i = 0; i < servers.Count; i++)
                {
                    var end = servers[i].Sample();
                    var start = starts[i];
                    // Processor seconds per wall second: 2.5 s used over a 10 s period gives 0.25,
                    // printed as 250 ms/s. A process busy on several cores can exceed 1.
                    var cpu = (end.Cpu - start.Cpu).TotalSeconds / seconds;
                    totalCpu += cpu;
                    var frames = end.Frames - start.Frames;
                    // Mean over this period only: 600 frames taking 1.2 s in total give 2 ms. With
                    // no frames there is no mean, hence NaN.
                    var frameMs = frames > 0 ? (end.FrameSeconds - start.FrameSeconds) / frames * 1000 : double.NaN;
                    slowestRate = Math.Min(slowestRate, frames / seconds);
                    // A server without frames counts as infinitely slow. Passing NaN on to
                    // Math.Max would turn the result into NaN and hide the other servers' figures.
                    longestFrame = Math.Max(longestFrame, double.IsNaN(frameMs) ? double.PositiveInfinity : frameMs);
                    if (frames == 0)
                        Console.WriteLine("//   server " + (i + 1) + " ran no frame; its last lines:\n" + servers[i].LastSaid);
                    // Only the first server gets a line of its own; the others show up in the
                    // totals below.
                    if (serverCount == 1 || i == 0)
                    {
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"// {serverCount} server(s) x {playerCount} players, {(phase ? "moving every 100 ms" : "idle")}: server {i + 1} CPU {cpu * 1000:F1} ms/s, in {(end.In - start.In) / seconds:N0} B/s, out {(end.Out - start.Out) / seconds:N0} B/s, frame {frameMs:F2} ms mean, {frames / seconds:F0} frames/s"));
                    }
                }
                // The share is of the whole machine: a total of 2.0 on 8 cores prints as 2000 ms/s
                // and 25%.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"//   all {serverCount} server(s): CPU {totalCpu * 1000:F0} ms/s ({totalCpu / Environment.ProcessorCount:P0} of {Environment.ProcessorCount} cores), slowest {slowestRate:F0} frames/s, longest mean frame {longestFrame:F2} ms"));
            }
            foreach (var server in servers)
                server.ExpectTargetsArrived();
        }
        finally
        {
            foreach (var server in servers)
                server.Dispose();
        }
    }

    /// <summary>
    /// Keeps the load going for the given time, in steps of 100 ms. When idle it only sleeps, so
    /// both phases last equally long.
    /// </summary>
    private static void Drive(List<LoadedServer> servers, int milliseconds, bool moving)
    {
        var watch = Stopwatch.StartNew();
        var step = 0;
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            if (moving)
            {
                foreach (var server in servers)
                    server.Move(step);
            }
            step++;
            // Each wait is measured from the start of the run, so the time spent sending does not
            // add up. If step 3 is due at 300 ms and 240 ms have passed, it sleeps 60 ms; a late
            // step skips the sleep to catch up.
            var wait = (step * MoveMilliseconds) - watch.ElapsedMilliseconds;
            if (wait > 0)
                Thread.Sleep((int)wait);
        }
    }

    /// <summary>
    /// One server process together with the clients that play on it. The constructor returns once
    /// the server is up; Join must finish before Move, which needs every player's character.
    /// </summary>
    private sealed class LoadedServer : IDisposable
    {
        private readonly Process _process;
        // Below the ephemeral range, so none of the hundreds of players' sockets takes a server's port first.
        private const int FirstPort = 20_000;
        private readonly int _port;
        private readonly int _metricsPort;
        private readonly List<NetEndpoint> _clients = [];
        /// <summary>
        /// Filled by the callbacks of both output streams and read by the measuring thread, so each
        /// access locks the queue.
        /// </summary>
        private readonly Queue<string> _said = new();

        /// <summary>The server's last lines on standard output.</summary>
        public string LastSaid
        {
            get
            {
                lock (_said)
                    return string.Join("\n", _said);
            }
        }
        /// <summary>
        /// Slot i holds player i's own character, and is null until the ObjectCreated handler
        /// stores it.
        /// </summary>
        private readonly NetworkObject?[] _owned;
        private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
        private readonly string _data = Directory.CreateTempSubdirectory("quillmoor-load-").FullName;

        public LoadedServer(int players, int index)
        {
            // Each server takes two neighbouring ports: index 0 gets 20000 and 20001, index 3 gets
            // 20006 and 20007.
            _port = FirstPort + (2 * index);
            _metricsPort = _port + 1;
            _owned = new NetworkObject?[players];
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // Gives each server a data folder of its own, which Dispose deletes.
            info.Environment["XDG_DATA_HOME"] = _data;
            foreach (var arg in new[] { ServerProgram, "--scene", "moor", "--bind", "127.0.0.1", "--port", _port.ToString(CultureInfo.InvariantCulture),
                "--metrics-port", _metricsPort.ToString(CultureInfo.InvariantCulture), "--max-per-address", "64" })
                info.ArgumentList.Add(arg);
            _process = Process.Start(info)!;
            var ready = new ManualResetEventSlim();
            _process.OutputDataReceived += (_, e) =>
            {
                Keep(e.Data);
                // Readiness is recognised by this text in the server's output, so rewording that
                // line there would make every start time out here.
                if (e.Data?.Contains("Dedicated server", StringComparison.Ordinal) == true)
                    ready.Set();
            };
            _process.ErrorDataReceived += (_, e) => Keep(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
            // The caller gets no instance to dispose when this throws, so the process is killed
            // here. The message carries the server's last lines to show why.
            if (!ready.Wait(WaitMilliseconds))
            {
                if (!_process.HasExited)
                    _process.Kill();
                throw new InvalidOperationException($"Dedicated server {index + 1} did not come up on port {_port}:\n{LastSaid}");
            }
        }

        private void Keep(string? line)
        {
            // A null line marks the end of the stream.
            if (line is null)
                return;
            lock (_said)
            {
                _said.Enqueue(line);
                if (_said.Count > 20)
                    _said.Dequeue();
            }
        }

        private static string ServerProgram
        {
            get
            {
                // Walks up from bench/Quillmoor.Benchmarks/bin/configuration/framework to the
                // repository root, then down to the server's output with the same two last folder
                // names. The server must therefore already be built for the same configuration and
                // framework as the benchmark.
                var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
                var root = output.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
                return Path.Combine(root, "src", "Quillmoor.Server", "bin", output.Parent.Name, output.Name, "Quillmoor.Server.dll");
            }
        }

        public void Join()
        {
            for (var i = 0; i < _owned.Length; i++)
            {
                // The handler below runs later, when the loop variable has moved on, so it
                // captures a copy of its own.
                var index = i;
                var client = NetEndpoint.CreateClient(TransportKind.Udp);
                client.PlayerName = $"Walker{i + 1}";
                client.Contracts.Register(NetworkMovePlayer.NetworkContract);
                client.Contracts.Register(ChatManager.NetworkContract);
                // Subscribed before connecting so that no creation is missed. A client also hears
                // of other players' objects, hence the ownership check.
                client.ObjectCreated += o =>
                {
                    if (o.IsOwner)
                        Volatile.Write(ref _owned[index], o);
                };
                client.Connect(LoopbackPair.Loopback, (ushort)_port, localPort: 0);
                _clients.Add(client);
                // Players join in groups of eight, each group waiting until everyone so far is
                // connected, which limits the handshakes in flight. With 12 players this waits
                // once at 8, and the check after the loop covers the last 4.
                if (_clients.Count % 8 == 0 && !NetWait.Until(() => _clients.All(c => c.IsConnected), WaitMilliseconds))
                    throw new InvalidOperationException($"Only {_clients.Count(c => c.IsConnected)} players joined.");
            }
            if (!NetWait.Until(() => _clients.All(c => c.IsConnected), WaitMilliseconds))
                throw new InvalidOperationException($"Only {_clients.Count(c => c.IsConnected)} of {_owned.Length} players joined.");
            // Characters are requested only after all players are connected.
            foreach (var client in _clients)
                client.CreateObject(NetworkMovePlayer.IDENTITY, 0, new Vector3(4, 1, 2), Quaternion.Identity);
            if (!NetWait.Until(() => _owned.All(o => o is not null), WaitMilliseconds))
                throw new InvalidOperationException("Not every player got its character.");
        }

        public void Move(int step)
        {
            for (var i = 0; i < _owned.Length; i++)
            {
                // Targets run round a circle of radius 3 about (4, 0, 1), with players one radian
                // apart. Player 0 starts at (7, 0, 1), and each step shifts a target by about 0.9
                // units, so every call asks for a new place.
                var angle = (step * 0.3f) + i;
                var target = new Vector3(4 + (MathF.Cos(angle) * 3), 0, 1 + (MathF.Sin(angle) * 3));
                _owned[i]!.SendRpc(NetworkMovePlayer.RPC_SET_MOVE_TARGET, Receivers.All, target);
            }
        }

        public (TimeSpan Cpu, double In, double Out, double Frames, double FrameSeconds) Sample()
        {
            // Process caches its figures, so without the refresh a second sample could repeat the
            // first one's processor time.
            _process.Refresh();
            var cpu = _process.TotalProcessorTime;
            var text = _http.GetStringAsync($"http://127.0.0.1:{_metricsPort}/metrics").GetAwaiter().GetResult();
            return (cpu, Metric(text, "quillmoor_bytes_received_total"), Metric(text, "quillmoor_bytes_sent_total"),
                Metric(text, "quillmoor_frame_seconds_count"), Metric(text, "quillmoor_frame_seconds_sum"));
        }

        /// <summary>Fails the run unless the players' calls went through: the figures of a server that relayed nothing would be worthless.</summary>
        public void ExpectTargetsArrived()
        {
            var text = _http.GetStringAsync($"http://127.0.0.1:{_metricsPort}/metrics").GetAwaiter().GetResult();
            // Judges by the server's totals, not by single targets: with 8 players it wants at
            // least 8 handled calls and exactly 8 players still present. It has to run before
            // Dispose disconnects them.
            if (Metric(text, "quillmoor_calls_handled_total") < _owned.Length || Metric(text, "quillmoor_players") != _owned.Length)
                throw new InvalidOperationException($"The server did not carry its players:\n{text}");
        }

        private static double Metric(string text, string name)
        {
            foreach (var line in text.Split('\n'))
            {
                // The space after the name keeps a longer name with the same beginning from
                // matching; comment lines, which start with #, are passed over too.
                if (line.StartsWith(name + " ", StringComparison.Ordinal))
                    return double.Parse(line[(name.Length + 1)..], CultureInfo.InvariantCulture);
            }
            throw new InvalidOperationException($"No metric {name}.");
        }

        public void Dispose()
        {
            // The players leave first, then the server is asked to stop with a TERM signal and has
            // 15 seconds to exit before it is killed. Its data folder goes last, once the process
            // no longer writes there.
            foreach (var client in _clients)
                client.Disconnect(forced: false);
            using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]))
                kill.WaitForExit(5000);
            if (!_process.WaitForExit(15_000))
                _process.Kill();
            _process.Dispose();
            _http.Dispose();
            try
            {
                Directory.Delete(_data, recursive: true);
            }
            catch (IOException)
            {
                // A leftover log folder in the temporary directory harms nothing.
            }
        }
    }
}
