using System.Diagnostics;

namespace Quillmoor.EndToEnd.Tests.Support;

/// <summary>An Xvfb server on a free display number, 1280x720 at 24 bits, stopped on dispose.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    public VirtualDisplay(int width = 1280, int height = 720)
    {
        var number = FreeDisplayNumber();
        Name = $":{number}";
        var info = new ProcessStartInfo(Tools.Require("Xvfb"))
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var argument in new[] { Name, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            info.ArgumentList.Add(argument);
        _server = Process.Start(info)!;
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        // The socket can appear before the server answers: wait until a client gets an answer.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!Answers())
        {
            if (_server.HasExited || DateTime.UtcNow > deadline)
                throw new InvalidOperationException($"Xvfb did not start on {Name}.");
            #pragma warning disable RS0030 // Rest between the polls of a wait bounded by its deadline.
            Thread.Sleep(100);
            #pragma warning restore RS0030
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

    public string Name { get; }

    private static int FreeDisplayNumber()
    {
        for (var number = 140 + Environment.ProcessId % 40; number < 400; number++)
        {
            if (!File.Exists($"/tmp/.X{number}-lock") && !File.Exists($"/tmp/.X11-unix/X{number}"))
                return number;
        }
        throw new InvalidOperationException("No free X display number.");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        const int terminate = 15;
        // Asked politely first, Xvfb removes its lock file; a hard kill would leave it behind.
        if (!_server.HasExited && (SendSignal(_server.Id, terminate) != 0 || !_server.WaitForExit(5000)))
        {
            _server.Kill(entireProcessTree: true);
            _server.WaitForExit(5000);
        }
        _server.Dispose();
    }
}
