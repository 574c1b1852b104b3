using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quillmoor.Tests.Shared;

namespace Quillmoor.EndToEnd.Tests.Support;

/// <summary>The real program in its window on a virtual display, driven with xdotool like a player.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly string _display;
    private readonly string _dataFolder;

    /// <summary>Starts the program on <paramref name="display"/>, inside <paramref name="network"/> when the test gives one.</summary>
    public GameProcess(string display, PrivateNetwork? network = null)
    {
        _display = display;
        // A data folder of its own, so the game writes no log or setting into the runner's home.
        _dataFolder = Directory.CreateTempSubdirectory("quillmoor-e2e-data-").FullName;
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(ProgramPath)!,
        };
        info.ArgumentList.Add(ProgramPath);
        info.Environment["DISPLAY"] = display;
        info.Environment["XDG_DATA_HOME"] = _dataFolder;
        network?.Enter(info);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        WindowId = WaitForWindow();
    }

    /// <summary>Where this game keeps its data (its log among them).</summary>
    public string DataFolder => _dataFolder;

    /// <summary>The desktop program built beside this test project, in the same configuration.</summary>
    public static string ProgramPath
    {
        get
        {
            var testOutput = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var framework = testOutput.Name;
            var configuration = testOutput.Parent!.Name;
            var root = testOutput.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(root, "src", "Quillmoor.Desktop", "bin", configuration, framework, "Quillmoor.Desktop.dll");
        }
    }

    public string WindowId { get; }

    public bool HasExited => _process.HasExited;

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    private void Append(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.AppendLine(line);
    }

    private string WaitForWindow()
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited)
                throw new InvalidOperationException($"The game exited before its window opened:\n{Output}");
            try
            {
                var ids = Encoding.ASCII.GetString(Tools.Run("xdotool", _display, TimeSpan.FromSeconds(10), "search", "--name", "^Quillmoor$")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (ids.Length > 0)
                    return ids[0];
            }
            catch (InvalidOperationException)
            {
                // xdotool exits 1 while no window matches yet.
            }
            #pragma warning disable RS0030 // Rest between the polls of a wait bounded by its deadline.
            Thread.Sleep(200);
            #pragma warning restore RS0030
        }
        throw new TimeoutException($"The game's window did not open within 60 s:\n{Output}");
    }

    public Screenshot Screenshot() => Support.Screenshot.Take(_display);

    /// <summary>A click as a hand makes it: the button is held for a moment, so the frame loop sees the press.</summary>
    public void Click(int x, int y)
    {
        MoveTo(x, y);
        Xdotool("mousedown", "1");
        #pragma warning disable RS0030 // How long a hand holds it down, not a wait.
        Thread.Sleep(80);
        #pragma warning restore RS0030
        Xdotool("mouseup", "1");
    }

    /// <summary>A click with no time between its press and its release, as a touchpad's tap or xdotool's click sends it.</summary>
    public void QuickClick(int x, int y)
    {
        MoveTo(x, y);
        Xdotool("click", "1");
    }

    private void MoveTo(int x, int y)
    {
        // --sync waits for the pointer to move, and so for ever when it is there already.
        if (PointerPosition() != (x, y))
            Xdotool("mousemove", "--sync", Num(x), Num(y));
    }

    private (int X, int Y) PointerPosition()
    {
        var values = Encoding.ASCII.GetString(Tools.Run("xdotool", _display, TimeSpan.FromSeconds(10), "getmouselocation", "--shell"))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('='))
            .ToDictionary(pair => pair[0], pair => pair[1]);
        return (int.Parse(values["X"], CultureInfo.InvariantCulture), int.Parse(values["Y"], CultureInfo.InvariantCulture));
    }

    public void Press(string key)
    {
        Xdotool("keydown", key);
        #pragma warning disable RS0030 // How long a hand holds it down, not a wait.
        Thread.Sleep(80);
        #pragma warning restore RS0030
        Xdotool("keyup", key);
    }

    /// <summary>Types text into the focused field, key by key at a typist's pace.</summary>
    public void Type(string text) => Xdotool("type", "--delay", "80", text);

    private void Xdotool(params string[] arguments) => Tools.Run("xdotool", _display, TimeSpan.FromSeconds(10), arguments);

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Takes screenshots until <paramref name="condition"/> holds or the time is up; returns the last one.</summary>
    public Screenshot WaitFor(Func<Screenshot, bool> condition, TimeSpan timeout, string what)
    {
        var deadline = DateTime.UtcNow + timeout;
        Screenshot shot;
        do
        {
            if (_process.HasExited)
                throw new InvalidOperationException($"The game exited while waiting for {what}:\n{Output}");
            shot = Screenshot();
            if (condition(shot))
                return shot;
            #pragma warning disable RS0030 // Rest between the polls of a wait bounded by its deadline.
            Thread.Sleep(150);
            #pragma warning restore RS0030
        }
        while (DateTime.UtcNow < deadline);
        var saved = Path.Combine(Path.GetTempPath(), $"quillmoor-e2e-{DateTime.UtcNow:HHmmss}.ppm");
        shot.SavePpm(saved);
        throw new TimeoutException($"Waited {timeout.TotalSeconds} s for {what}, in vain (last screenshot: {saved}).\n{Output}");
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
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open: the temporary folder is cleaned with the rest of /tmp.
        }
    }
}
