using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Net;
using Quillmoor.Scripts;

// One whole game without a window, for tests that need two games at once (one engine runtime per process).
// Usage: host <port> [tcp] [cube] | join <port> [tcp] [cube]. Standard input takes "walk <x> <z>", "say <line>", "report" and "quit";
// standard output gives a report block ("scene", "me", one "char <owner> <x> <z>" per networked character,
// one "chat <line>" per line the chat window shows, then "end") each second and on request. The engine's log goes to standard error.
// With "cube" the game goes through the cube world's menu instead; input also takes "build <x> <y> <z>",
// "buildbox <x0> <y0> <z0> <x1> <y1> <z1>" and "remove <x> <y> <z>", and the report adds "port <bound port>" and
// one "cube <x> <y> <z>" per placed cube. With "proximity" it goes through the proximity demonstration's menu. Port 0 hosts on a free port, which the report tells.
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
var cubeWorld = args.Skip(2).Contains("cube");
var proximity = args.Skip(2).Contains("proximity");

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
    using var host = new HeadlessHost(BuildList.Scenes, cubeWorld ? BuildList.CubeWorldMenu : proximity ? BuildList.ProximityMenu : BuildList.MultiplayerMenu);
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
        case "build" when Cell(words, 1) is { } cell:
            if (CubeBrakkGame.Instance is { } builder)
                builder.CreatePrimitive(cell);
            else
                Console.WriteLine("error no cube world to build in");
            return false;
        case "buildbox" when Cell(words, 1) is { } from && Cell(words, 4) is { } to:
            if (CubeBrakkGame.Instance is { } boxBuilder)
            {
                for (var bx = from.X; bx <= to.X; bx++)
                {
                    for (var by = from.Y; by <= to.Y; by++)
                    {
                        for (var bz = from.Z; bz <= to.Z; bz++)
                            boxBuilder.CreatePrimitive(new Vector3(bx, by, bz));
                    }
                }
            }
            else
            {
                Console.WriteLine("error no cube world to build in");
            }
            return false;
        case "remove" when Cell(words, 1) is { } gone:
            if (CubeBrakkGame.Instance is { } remover && remover.HasCube(gone))
                remover.DestroyPrimitiveAt(gone);
            else
                Console.WriteLine("error no cube to remove there");
            return false;
        case "say" when words.Length > 1:
            var windows = new List<ChatManager>();
            EngineRuntime.Current.Scenes.CollectActive(windows);
            if (windows.FirstOrDefault(w => w.messageInput is not null && w.networkObject is not null) is { } chat)
            {
                chat.messageInput!.Text = command["say ".Length..];
                chat.SendMessage();
            }
            else
            {
                Console.WriteLine("error no chat window to say it in");
            }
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

static Vector3? Cell(string[] words, int first)
{
    if (words.Length < first + 3)
        return null;
    var values = new float[3];
    for (var i = 0; i < 3; i++)
    {
        if (!float.TryParse(words[first + i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
            return null;
    }
    return new Vector3(values[0], values[1], values[2]);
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
    var chatWindows = new List<ChatManager>();
    EngineRuntime.Current.Scenes.CollectActive(chatWindows);
    foreach (var line in chatWindows.Where(Component.IsAlive).SelectMany(w => w.Lines))
        lines.Add("chat " + line.ReplaceLineEndings(" "));
    if (endpoint is { IsServer: true })
        lines.Add("port " + endpoint.LocalPort.ToString(CultureInfo.InvariantCulture));
    if (CubeBrakkGame.Instance is { } cubes)
    {
        foreach (var cube in cubes.CubePositions)
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"cube {cube.X:R} {cube.Y:R} {cube.Z:R}"));
    }
    lines.Add("end");
    // One write per block, so a reader never sees half of one.
    Console.Out.Write(string.Join('\n', lines) + "\n");
    Console.Out.Flush();
}
