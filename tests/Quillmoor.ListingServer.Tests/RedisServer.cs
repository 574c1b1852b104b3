/*
 * Runs a redis-server process for the test classes that take it as a fixture. The constructor
 * looks the program up on PATH, picks a free port, starts the process and waits until it answers a
 * ping, trying another port if that fails. A failed start is recorded rather than thrown, and
 * Configuration throws it once a test asks for the address. SkipReason is static, so a test
 * attribute can decide on skipping without an instance.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quillmoor.ListingServer.Tests;

/// <summary>
/// A redis-server of the tests' own on a free loopback port, keeping nothing on disk, stopped on dispose.
/// Tests that need it are marked <see cref="RedisFactAttribute"/> or <see cref="RedisTheoryAttribute"/>; each class has
/// a server of its own, so the classes run side by side.
/// </summary>
public sealed class RedisServer : IDisposable
{
    private const string Command = "redis-server";
    private static readonly TimeSpan s_startTimeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Null when no server came up, in which case _startFailure holds the reason.
    /// </summary>
    private readonly Process? _server;
    private readonly string? _startFailure;

    public RedisServer()
    {
        if (Find(Command) is not { } path)
        {
            // Returning instead of throwing keeps the fixture usable for tests in the same class
            // that need no server.
            _startFailure = $"{Command} is not installed; .ci/run installs it with apt-get.";
            return;
        }
        // The port is free when picked but could be taken before redis-server binds it: try a few.
        var failures = new List<string>();
        // A successful start sets _server, which ends the loop; three failures leave it null and
        // their messages are joined below.
        for (var attempt = 0; attempt < 3 && _server is null; attempt++)
        {
            var port = FreeLoopbackPort();
            var (process, failure) = TryStart(path, port);
            if (process is null)
            {
                failures.Add(failure!);
                continue;
            }
            _server = process;
            Port = port;
        }
        if (_server is null)
            _startFailure = string.Join(Environment.NewLine, failures);
    }

    /// <summary>Why Redis tests are skipped here, or null when they must run (redis-server is installed, or this is CI).</summary>
    public static string? SkipReason =>
        Find(Command) is null && !UnderCi
            ? $"{Command} is not installed: install redis-server (apt-get) to run the Redis store's tests."
            : null;

    /// <summary>
    /// Under CI a missing redis-server must not pass as a skip: SkipReason is then null, the tests
    /// run, and Configuration throws.
    /// </summary>
    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public int Port { get; }

    /// <summary>The StackExchange.Redis configuration text that reaches this server.</summary>
    public string Configuration => _server is not null
        ? $"127.0.0.1:{Port}"
        : throw new InvalidOperationException($"The tests' redis-server did not start: {_startFailure}");

    /// <summary>
    /// Binding to port 0 makes the system choose a free port. The number is read before the
    /// listener is disposed on return, which frees the port for the caller to use.
    /// </summary>
    public static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Returns either a running process or a failure text, with the other one null. A process that
    /// did not come up is stopped here, so the caller owns only a successful one.
    /// </summary>
    private static (Process? Process, string? Failure) TryStart(string path, int port)
    {
        var info = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            info.ArgumentList.Add(argument);
        var process = Process.Start(info)!;
        using var ready = new ManualResetEventSlim();
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Read(object? sender, DataReceivedEventArgs line)
        {
            if (line.Data is null)
                return;
            output.Enqueue(line.Data);
            if (line.Data.Contains("Ready to accept connections", StringComparison.Ordinal))
                ready.Set();
        }
        process.OutputDataReceived += Read;
        process.ErrorDataReceived += Read;
        // An early exit, for example on a port already taken, also ends the wait, so a failed
        // attempt need not last the full timeout.
        process.Exited += (_, _) => ready.Set();
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The event may mean ready or exited, hence the HasExited check; the ping then proves that
        // the port takes commands.
        if (ready.Wait(s_startTimeout) && !process.HasExited && AnswersPing(port))
        {
            // Only the handlers go. The asynchronous reads carry on and drain the pipes, which
            // could otherwise fill up and block the server.
            process.OutputDataReceived -= Read;
            process.ErrorDataReceived -= Read;
            return (process, null);
        }
        Stop(process);
        return (null, $"redis-server on port {port} did not come up within {s_startTimeout.TotalSeconds} s: {string.Join(" | ", output.TakeLast(5))}");
    }

    private static bool AnswersPing(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.ReceiveTimeout = 5000;
            client.SendTimeout = 5000;
            // A refused connection makes Wait throw an AggregateException, caught below; false
            // means only that the time ran out.
            if (!client.ConnectAsync(IPAddress.Loopback, port).Wait(5000))
                return false;
            var stream = client.GetStream();
            stream.Write("PING\r\n"u8);
            var reply = new byte[7];
            var read = 0;
            // TCP may deliver the seven bytes in pieces, say 3 and then 4, so reading goes on
            // until the buffer is full or the stream ends.
            while (read < reply.Length && stream.Read(reply, read, reply.Length - read) is var count and > 0)
                read += count;
            return reply.AsSpan(0, read).SequenceEqual("+PONG\r\n"u8);
        }
        catch (Exception exception) when (exception is SocketException or IOException or AggregateException)
        {
            return false;
        }
    }

    private static string? Find(string command)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, command);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        process.Dispose();
    }

    public void Dispose()
    {
        if (_server is not null)
            Stop(_server);
    }
}
