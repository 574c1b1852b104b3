using System.Runtime;
using Quillmoor.Desktop;
using Quillmoor.Engine;
using Quillmoor.Net;
using Quillmoor.Scripts;
using Raylib_cs;

// The program only opens the window and hands the engine its raylib seams; the game lives in the libraries.
const int FramesPerSecond = 60;

// A measuring mode for the renderer, only reached from the command line; players never see it.
var cubeField = CubeFieldMeasurement.FromArguments(args);
var lateJoin = LateJoinMeasurement.FromArguments(args);

// A bad connection on demand: every session the menu makes goes through it.
var (badLink, badLinkError) = BadLinkArguments.Read(args);
if (badLinkError is not null)
{
    Console.Error.WriteLine(badLinkError);
    return 2;
}
if (badLink is not null)
{
    MultiplayerMenu.Endpoints = new ConditionedEndpointFactory(badLink, seed: Environment.TickCount);
    Console.WriteLine($"Bad link: {badLink.LatencyMilliseconds} ms latency, {badLink.JitterMilliseconds} ms jitter, {badLink.Loss * 100} % loss, each way.");
}

if (DisplayCheck.FindProblem() is { } missing)
{
    Console.Error.WriteLine(missing);
    return 1;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
if (!WindowOpener.Open(1280, 720, "Quillmoor"))
{
    Console.Error.WriteLine(DisplayCheck.WindowFailed(null));
    return 1;
}
Raylib.SetWindowMinSize(640, 360);
// Pacing is ours (see FramePacer); Escape belongs to the game, not to raylib.
Raylib.SetTargetFPS(0);
Raylib.SetExitKey(KeyboardKey.Null);

// A frame must not wait for a full collection of a large world's heap; background collections do that work.
GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;

var renderer = new RaylibRenderer();
var audio = new RaylibAudioDevice();
var cursor = new CursorApplier();
// Raylib's poll keeps only the last state of a mouse button, so a press and release that reach the window
// together cancel out: on X11 the buttons come from the server's own events instead. Raylib stays the fallback,
// polled between frames as well, so that there a click whose press and release fall within one frame is seen.
// Each poll is sampled once, as the latch asks.
var buttonEvents = X11ButtonEvents.TryOpen(out var buttonEventsProblem);
if (buttonEventsProblem is not null)
    Log.Info($"Mouse buttons come from the window's state ({buttonEventsProblem}): a click shorter than a few milliseconds may be missed.");
IInputSource device = buttonEvents is null
    ? new RaylibInputSource()
    : new ButtonEventInput(new RaylibInputSource(), buttonEvents, () => new WindowView(
        Raylib.IsWindowFocused(), cursor.PointerLocked, Raylib.IsCursorOnScreen(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
var input = new InputLatch(device);
var runtime = new EngineRuntime(cubeField?.BuildList ?? lateJoin?.BuildList ?? BuildList.Scenes, input, audio, renderer);
var pacer = new FramePacer(FramesPerSecond);
try
{
    runtime.ScreenWidth = Raylib.GetScreenWidth();
    runtime.ScreenHeight = Raylib.GetScreenHeight();
    runtime.Start();
    pacer.NextFrame();
    while (!runtime.HasQuit)
    {
        if (Raylib.WindowShouldClose())
        {
            runtime.RunQuitHooks();
            break;
        }
        var elapsed = pacer.NextFrame();
        runtime.ScreenWidth = Raylib.GetScreenWidth();
        runtime.ScreenHeight = Raylib.GetScreenHeight();
        audio.Tick();
        Raylib.PollInputEvents();
        runtime.RunFrame(elapsed);
        // The frame's EndDrawing polled the window too.
        input.Sample();
        WindowKeys.Apply(runtime);
        cursor.Apply(runtime);
        pacer.WaitForDeadline(() =>
        {
            Raylib.PollInputEvents();
            input.Sample();
        });
    }
}
finally
{
    runtime.Dispose();
    buttonEvents?.Dispose();
    audio.Dispose();
    renderer.Dispose();
    Raylib.CloseWindow();
}
return 0;
