using System.Diagnostics;

namespace Quillmoor.EndToEnd.Tests.Support;

/// <summary>An Xvfb server on a free display number, 1280x720 at 24 bits, stopped on dispose.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;
    private readonly int _number;

    // Held while the display is up: tests running side by side, in this process or another test run, never start two
    // servers on one number (two servers that race for one number can leave a display that some clients cannot reach).
    private readonly FileStream _claim;

    // Where every X server on Linux keeps a display's lock file and socket: fixed by X, not by TMPDIR or this machine.
    private const string XServerFolder = "/tmp";

    public VirtualDisplay(int width = 1280, int height = 720)
    {
        // A number that looked free can still be taken by a server on its way in or out: then the next one is tried.
        for (var attempt = 0; ; attempt++)
        {
            (_number, _claim) = ClaimFreeDisplayNumber(attempt);
            Name = $":{_number}";
            _server = Start(Name, width, height);
            if (WaitUntilServed())
                return;
            Stop(_server);
            _claim.Dispose();
            if (attempt == 4)
                throw new InvalidOperationException($"Xvfb did not start on {Name}.");
        }
    }

    private static Process Start(string name, int width, int height)
    {
        var info = new ProcessStartInfo(Tools.Require("Xvfb"))
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // -noreset: by default the server resets when its last client leaves, and a game connecting during the reset
        // (right after the test's own look at the display) is turned away.
        foreach (var argument in new[] { name, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            info.ArgumentList.Add(argument);
        var server = Process.Start(info)!;
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        return server;
    }

    /// <summary>Whether this server, and not another one on the same number, answers clients.</summary>
    private bool WaitUntilServed()
    {
        // The socket can appear before the server answers: wait until a client gets an answer. Another run's server on
        // the same number answers too, and ours then gives up: the display is ours once its lock file names our server.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!(HoldsTheLock() && Answers()))
        {
            if (_server.HasExited || DateTime.UtcNow > deadline)
                return false;
            #pragma warning disable RS0030 // Rest between the polls of a wait bounded by its deadline.
            Thread.Sleep(100);
            #pragma warning restore RS0030
        }
        return !_server.HasExited && HoldsTheLock();
    }

    /// <summary>Whether the display's lock file holds this server's process id, as Xvfb writes it once it has the display.</summary>
    private bool HoldsTheLock()
    {
        try
        {
            var text = File.ReadAllText(LockFile(_number)).Trim();
            return int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var pid) && pid == _server.Id;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private bool Answers()
    {
        try
        {
            Tools.Run("xdotool", Name, TimeSpan.FromSeconds(5), "getdisplaygeometry");
            return true;
        }
        catch (Exception exception) when (exception is InvalidOperationException or TimeoutException)
        {
            return false;
        }
    }

    public string Name { get; private set; }

    private static (int Number, FileStream Claim) ClaimFreeDisplayNumber(int skip)
    {
        // Far above the numbers people start Xvfb on by hand, which a test's display would take from under them (and
        // theirs, started over a stale lock, from under the test).
        for (var number = 400 + Environment.ProcessId % 200 + skip * 7; number < 1000; number++)
        {
            if (InUse(number))
                continue;
            try
            {
                var claim = new FileStream(Path.Combine(Path.GetTempPath(), $"quillmoor-display-{number}.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                // Another test may have had the number and let it go just now: its server's files tell.
                if (!InUse(number))
                    return (number, claim);
                claim.Dispose();
            }
            catch (IOException)
            {
                // Another test holds this number.
            }
        }
        throw new InvalidOperationException("No free X display number.");
    }

    private static string LockFile(int number) => Path.Combine(XServerFolder, $".X{number}-lock");

    private static bool InUse(int number) =>
        File.Exists(LockFile(number)) || File.Exists(Path.Combine(XServerFolder, ".X11-unix", $"X{number}"));

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        Stop(_server);
        _claim.Dispose();
    }

    private static void Stop(Process server)
    {
        const int terminate = 15;
        // Asked politely first, Xvfb removes its lock file; a hard kill would leave it behind.
        if (!server.HasExited && (SendSignal(server.Id, terminate) != 0 || !server.WaitForExit(5000)))
        {
            server.Kill(entireProcessTree: true);
            server.WaitForExit(5000);
        }
        server.Dispose();
    }
}
