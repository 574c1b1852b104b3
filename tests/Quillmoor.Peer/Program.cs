using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Net;
using Quillmoor.Scripts;

// One whole game without a window, for tests that need two games at once (one engine runtime per process).
// Usage: host <port> [tcp] | join <port> [tcp]. Standard input takes "walk <x> <z>", "report" and "quit";
// standard output gives a report block ("scene", "me", one "char <owner> <x> <z>" per networked character,
// then "end") each second and on request. The engine's log goes to standard error.
const int FrameMilliseconds = 16;
// A peer left behind by a crashed test still ends on its own.
var lifetime = TimeSpan.FromMinutes(3);

if (args.Length < 2 || args[0] is not ("host" or "join") || !ushort.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out _))
{
    Console.Error.WriteLine("usage: Quillmoor.Peer host|join <port> [tcp]");
    return 2;
}
var hosting = args[0] == "host";
var tcp = args.Length > 2 && args[2] == "tcp";

var dataPath = Path.Combine(Path.GetTempPath(), "quillmoor-peer-" + Guid.NewGuid().ToString("N"));
Application.DataPath = dataPath;
var commands = new BlockingCollection<string>();
var reader = new Thread(() =>
{
    // End of input means the test is gone: the peer quits like a closed window.
    while (Console.In.ReadLine() is { } line)
        commands.Add(line.Trim());
    commands.Add("quit");
})
{ IsBackground = true };

try
{
    using var host = new HeadlessHost(BuildList.Scenes, BuildList.MultiplayerMenu);
    Log.EntryWritten += entry => Console.Error.WriteLine(entry.ToString());
    host.RunFrame();
    var menu = SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "MultiplayerMenu").GetComponent<MultiplayerMenu>()!;
    menu.useTCP = tcp;
    menu.portNumber!.Text = args[1];
    if (hosting)
        menu.Host();
    else
        menu.Connect();
    reader.Start();

    var characters = new List<NetworkMovePlayer>();
    var clock = Stopwatch.StartNew();
    var nextReport = TimeSpan.Zero;
    while (!host.Runtime.HasQuit)
    {
        var frameStart = clock.Elapsed;
        var reportNow = false;
        while (commands.TryTake(out var command))
            reportNow |= Obey(command);
        if (clock.Elapsed > lifetime)
            Application.Quit();
        host.RunFrame();
        if (reportNow || clock.Elapsed >= nextReport)
        {
            Report(characters);
            nextReport = clock.Elapsed + TimeSpan.FromSeconds(1);
        }
        var rest = TimeSpan.FromMilliseconds(FrameMilliseconds) - (clock.Elapsed - frameStart);
        if (rest > TimeSpan.Zero)
            Thread.Sleep(rest);
    }
    Console.WriteLine("bye");
    return 0;
}
finally
{
    try
    {
        Directory.Delete(dataPath, recursive: true);
    }
    catch (IOException)
    {
        // A leftover log folder in the temp directory harms nothing.
    }
    catch (UnauthorizedAccessException)
    {
        // Likewise.
    }
}

// Returns whether a report is due at once.
static bool Obey(string command)
{
    var words = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
    switch (words.FirstOrDefault())
    {
        case "walk" when words.Length == 3
            && float.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var z):
            if (GameManager.gm is { } gm && Component.IsAlive(gm) && gm.NetworkCharacter is { } character)
                character.SetTarget(new Vector3(x, 0, z));
            else
                Console.WriteLine("error no character of mine to walk");
            return false;
        case "report":
            return true;
        case "quit":
            Application.Quit();
            return false;
        default:
            Console.WriteLine($"error unknown command \"{command}\"");
            return false;
    }
}

static void Report(List<NetworkMovePlayer> characters)
{
    var lines = new List<string> { "scene " + SceneManager.ActiveScene.BuildIndex.ToString(CultureInfo.InvariantCulture) };
    var endpoint = NetworkManager.Instance?.Endpoint;
    lines.Add(endpoint is { IsConnected: true } ? "me " + endpoint.MyNetworkId.ToString(CultureInfo.InvariantCulture) : "me none");
    EngineRuntime.Current.Scenes.CollectActive(characters);
    foreach (var character in characters)
    {
        if (character.networkObject is not { IsDestroyed: false } networkObject)
            continue;
        var position = character.Transform.Position;
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"char {networkObject.OwnerId} {position.X:F2} {position.Z:F2}"));
    }
    lines.Add("end");
    // One write per block, so a reader never sees half of one.
    Console.Out.Write(string.Join('\n', lines) + "\n");
    Console.Out.Flush();
}
