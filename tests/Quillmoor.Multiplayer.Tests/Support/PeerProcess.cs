using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quillmoor.Tests.Shared;

namespace Quillmoor.Multiplayer.Tests.Support;

/// <summary>
/// A whole game without a window in a process of its own (the Quillmoor.Peer program), hosting or
/// joining on 127.0.0.1, steered by lines on its standard input and read from its report blocks.
/// </summary>
public sealed class PeerProcess : IDisposable
{
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(150);

    private readonly Process _process;
    private readonly StringBuilder _log = new();
    private readonly List<string> _block = [];
    private readonly Lock _lock = new();
    private PeerReport _latest = PeerReport.None;

    // The peer keeps its log file under the temporary folder; a peer killed in Dispose cannot clean up itself.
    private readonly string _temporary = Directory.CreateTempSubdirectory("quillmoor-peer-").FullName;

    public PeerProcess(string name, bool hosting, int port, bool tcp)
        : this(name, hosting, port, tcp, [])
    {
    }

    /// <summary>
    /// A peer given further words after its port, such as "cube" for the cube world; inside <paramref name="network"/>
    /// when the test gives one.
    /// </summary>
    public PeerProcess(string name, bool hosting, int port, bool tcp, IReadOnlyList<string> options, PrivateNetwork? network = null)
    {
        Name = name;
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(ProgramPath)!,
        };
        info.Environment["TMPDIR"] = _temporary;
        info.ArgumentList.Add(ProgramPath);
        info.ArgumentList.Add(hosting ? "host" : "join");
        info.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
        if (tcp)
            info.ArgumentList.Add("tcp");
        foreach (var option in options)
            info.ArgumentList.Add(option);
        network?.Enter(info);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => OnOutput(e.Data);
        _process.ErrorDataReceived += (_, e) => OnError(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The peer program built beside this test project, in the same configuration.</summary>
    public static string ProgramPath
    {
        get
        {
            var testOutput = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var framework = testOutput.Name;
            var configuration = testOutput.Parent!.Name;
            var tests = testOutput.Parent.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(tests, "Quillmoor.Peer", "bin", configuration, framework, "Quillmoor.Peer.dll");
        }
    }

    public string Name { get; }

    public bool HasExited => _process.HasExited;

    public PeerReport Latest
    {
        get
        {
            lock (_lock)
                return _latest;
        }
    }

    /// <summary>Everything the peer said, its report blocks and its engine log, for failure messages.</summary>
    public string Log
    {
        get
        {
            lock (_lock)
                return _log.ToString();
        }
    }

    private void OnOutput(string? line)
    {
        if (line is null)
            return;
        lock (_lock)
        {
            if (line == "end")
            {
                _latest = PeerReport.Parse(_block);
                _block.Clear();
                return;
            }
            if (line.StartsWith("scene ", StringComparison.Ordinal) || line.StartsWith("me ", StringComparison.Ordinal) || line.StartsWith("char ", StringComparison.Ordinal)
                || line.StartsWith("port ", StringComparison.Ordinal) || line.StartsWith("cube ", StringComparison.Ordinal) || line.StartsWith("chat ", StringComparison.Ordinal))
            {
                _block.Add(line);
                return;
            }
            _log.AppendLine(line);
        }
    }

    private void OnError(string? line)
    {
        if (line is null)
            return;
        lock (_lock)
            _log.AppendLine(line);
    }

    public void Send(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    public void Walk(float x, float z) =>
        Send(string.Create(CultureInfo.InvariantCulture, $"walk {x} {z}"));

    /// <summary>Asks for reports until one satisfies <paramref name="condition"/>; throws naming <paramref name="what"/> when the time is up.</summary>
    public PeerReport WaitFor(Func<PeerReport, bool> condition, TimeSpan timeout, string what)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var report = Latest;
            if (condition(report))
                return report;
            if (_process.HasExited)
                throw new InvalidOperationException($"{Name} exited ({_process.ExitCode}) while waiting for {what}; last report: {report}\n{Log}");
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"Waited {timeout.TotalSeconds} s for {what} on {Name}, in vain; last report: {report}\n{Log}");
            try
            {
                Send("report");
            }
            catch (IOException)
            {
                // The peer is on its way out; the next round says so.
            }
            #pragma warning disable RS0030 // Rest between the polls of a wait bounded by its deadline.
            Thread.Sleep(PollInterval);
            #pragma warning restore RS0030
        }
    }

    /// <summary>Asks the game to quit as a player would and waits for the process to end.</summary>
    public int Quit(TimeSpan timeout)
    {
        Send("quit");
        if (!_process.WaitForExit(timeout))
            throw new TimeoutException($"{Name} did not exit within {timeout.TotalSeconds} s of being told to quit.\n{Log}");
        #pragma warning disable RS0030 // The bounded wait above saw the exit; this one only drains the redirected output.
        _process.WaitForExit();
        #pragma warning restore RS0030
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_temporary, recursive: true);
        }
        catch (IOException)
        {
            // A leftover folder in the temp directory harms nothing.
        }
    }
}
