using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quillmoor.Tests.Shared;

namespace Quillmoor.Server.Tests.Support;

/// <summary>
/// The dedicated server as a process of its own on 127.0.0.1, with a data folder of its own (XDG_DATA_HOME), its
/// standard output and error collected; it is killed on dispose if it is still running.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();
    private readonly Lock _lock = new();

    public ServerProcess(string dataFolder, params string[] args)
        : this(dataFolder, null, args)
    {
    }

    /// <summary>A server inside <paramref name="network"/>, with the games the test starts there.</summary>
    public ServerProcess(string dataFolder, PrivateNetwork? network, params string[] args)
    {
        // A test run started in the background of a shell has SIGINT ignored, and a child inherits that: the server
        // would never hear the Ctrl+C a test sends. env resets it to the default and then becomes the server.
        var info = new ProcessStartInfo("env")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        info.Environment["XDG_DATA_HOME"] = dataFolder;
        info.ArgumentList.Add("--default-signal=INT");
        info.ArgumentList.Add("dotnet");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmoor.Server.dll"));
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        network?.Enter(info);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => Append(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_errors, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The usual arguments for a server of <paramref name="scene"/> on 127.0.0.1 at <paramref name="port"/>.</summary>
    public static string[] Arguments(string scene, int port, params string[] more) =>
        ["--scene", scene, "--bind", "127.0.0.1", "--port", port.ToString(CultureInfo.InvariantCulture), .. more];

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public string Output
    {
        get
        {
            lock (_lock)
                return _output.ToString();
        }
    }

    public string Errors
    {
        get
        {
            lock (_lock)
                return _errors.ToString();
        }
    }

    private void Append(StringBuilder to, string? line)
    {
        if (line is null)
            return;
        lock (_lock)
            to.AppendLine(line);
    }

    /// <summary>Waits until standard output holds <paramref name="text"/>; fails naming it, with what the server said.</summary>
    public void WaitForOutput(string text, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (HasExited && !Output.Contains(text, StringComparison.Ordinal))
                throw new InvalidOperationException($"The server ended (code {_process.ExitCode}) before saying \"{text}\".\n{Output}\n{Errors}");
            if (DateTime.UtcNow > end)
                throw new TimeoutException($"The server did not say \"{text}\" within {timeout.TotalSeconds} s.\n{Output}\n{Errors}");
            _process.WaitForExit(50);
        }
    }

    /// <summary>Waits until the server said it hosts: it listens, its scene is up, its world is standing.</summary>
    public void WaitUntilHosting() => WaitForOutput("Dedicated server \"", TimeSpan.FromSeconds(30));

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
            throw new TimeoutException($"The server did not end within {timeout.TotalSeconds} s.\n{Output}\n{Errors}");
        #pragma warning disable RS0030 // The bounded wait above saw the exit; this one only drains the redirected output.
        _process.WaitForExit();
        #pragma warning restore RS0030
        return _process.ExitCode;
    }

    /// <summary>Sends a signal by its name ("TERM", "INT", "KILL") and waits for the process to end; returns its exit code.</summary>
    public int Signal(string signal, TimeSpan timeout)
    {
        using (var kill = Process.Start("kill", ["-" + signal, Id.ToString(CultureInfo.InvariantCulture)]))
            kill.WaitForExit(timeout);
        return WaitForExit(timeout);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
