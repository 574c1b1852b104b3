using System.Diagnostics;

namespace Quillmoor.Engine;

/// <summary>
/// One running game: the build list and loaded scenes, the frame loop, and the platform seams
/// (input source, audio device, renderer). The program and the headless test host both drive it
/// by calling <see cref="RunFrame"/> with the elapsed time.
/// </summary>
/// <remarks>
/// One frame, in this order:
/// 1. a scene load asked for during the previous frame happens;
/// 2. input is read (and the retained UI marks a primary press that landed on a widget);
/// 3. first-frame hooks of components that have not started, repeated for components those create;
/// 4. the fixed steps owed by the elapsed time, each running the fixed-step hooks and then the
///    work queued for the main thread, in the order queued;
/// 5. retained UI events (clicks, hotkeys, focus and typing), then the per-frame hooks, then the
///    navigation agents move, then the late per-frame hooks;
/// 6. objects destroyed during the frame leave;
/// 7. the scene is drawn, then the immediate-mode GUI passes run and are drawn over it;
/// 8. a quit asked for during the frame runs the quit hooks.
/// Each walk visits only the components whose type overrides its hook (see <see cref="ComponentRegistry"/>), in
/// tree order, so objects without per-frame work cost nothing per frame. At most
/// <see cref="FrameClock.MaximumFixedStepsPerFrame"/> fixed steps run in one frame.
/// </remarks>
public sealed class EngineRuntime : IDisposable
{
    // Which runtime a thread works for: the one running a frame on it; else the one set in its execution context where
    // a runtime was created or ran a frame, which flows into the threads and tasks started from there (a session's
    // owner and stand-in threads hand work to the runtime that started them); else none, and the facades use the
    // process's own state. Two runtimes of one process, each on its own thread, so never see each other's state.
    [ThreadStatic]
    private static EngineRuntime? t_runningFrame;
    private static readonly AsyncLocal<EngineRuntime?> s_workingFor = new();
    private static volatile EngineRuntime? s_latest;
    private bool _disposed;
    private readonly List<Component> _components = [];
    private readonly Stopwatch _frameWatch = new();
    private readonly IInputSource _inputSource;
    private bool _quitHandled;

    public EngineRuntime(IReadOnlyList<SceneDefinition> buildList, IInputSource inputSource, IAudioDevice audioDevice, IRenderer? renderer = null)
    {
        _inputSource = inputSource;
        AudioDevice = audioDevice;
        Renderer = renderer;
        RandomSource = GameRandom.ProcessSource;
        // Work queued before any runtime existed (the program before its window opens) runs in the first one; later
        // runtimes leave the process's queue alone, as it may hold another runtime's strays.
        if (Interlocked.CompareExchange(ref s_latest, this, null) is null)
            global::Quillmoor.Engine.MainThread.ProcessQueue.MoveTo(MainThread);
        s_latest = this;
        s_workingFor.Value = this;
        Scenes = new SceneGraph(this, buildList);
        Physics = new PhysicsWorld();
        Navigation = new NavMeshWorld(this);
        Ui = new UiSystem(this);
        GuiFrame = new GuiFrame();
    }

    /// <summary>
    /// The runtime game code on this thread runs in; on a thread that works for none, the one created last, as when
    /// there was one per process.
    /// </summary>
    public static EngineRuntime Current => CurrentOrNull ?? throw new InvalidOperationException("No engine runtime is running.");

    public static EngineRuntime? CurrentOrNull => Ambient ?? (s_latest is { _disposed: false } latest ? latest : null);

    /// <summary>The runtime this thread works for, or null where it works for none (the facades then use the process's own state).</summary>
    internal static EngineRuntime? Ambient
    {
        get
        {
            var runtime = t_runningFrame ?? s_workingFor.Value;
            if (runtime is null)
                return null;
            // A thread that outlived the runtime it worked for (a discovery run, a session's stand-in) reports to the
            // runtime that came after it, as when there was one per process.
            return runtime._disposed ? (s_latest is { _disposed: false } latest ? latest : null) : runtime;
        }
    }

    /// <summary>Work handed to this runtime's main thread; the frame loop drains it.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>This runtime's log lines.</summary>
    public EngineLog Log { get; } = new();

    /// <summary>The source this runtime's game draws from; it starts with the process's source.</summary>
    public IRandomSource RandomSource
    {
        get;
        set => field = value ?? new SystemRandomSource();
    }

    /// <summary>Assets registered while this runtime runs.</summary>
    public ResourceTable Resources { get; } = new();

    public SceneGraph Scenes { get; }

    public FrameClock Clock { get; } = new();

    public InputState Input { get; } = new();

    public PhysicsWorld Physics { get; }

    /// <summary>Which mesh renderers changed, for a renderer that keeps what it built between frames.</summary>
    public RendererRegistry Renderers { get; } = new();

    public NavMeshWorld Navigation { get; }

    public UiSystem Ui { get; }

    public GuiFrame GuiFrame { get; }

    public IAudioDevice AudioDevice { get; }

    public IRenderer? Renderer { get; }

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public CursorLockMode CursorLockState { get; set; }

    public bool CursorVisible { get; set; } = true;

    /// <summary>Whether the frame-time overlay is drawn; F3 toggles it.</summary>
    public bool ShowFrameStats { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>How many components the last frame's hook walks looked at: those with per-frame work, not the scene.</summary>
    public int ComponentsWalked { get; private set; }

    /// <summary>True once the quit hooks have run; the program then closes its window.</summary>
    public bool HasQuit => _quitHandled;

    /// <summary>Loads the first scene of the build list at once.</summary>
    public void Start(int firstScene = 0)
    {
        var previous = Enter();
        try
        {
            Scenes.LoadNow(firstScene);
        }
        finally
        {
            t_runningFrame = previous;
        }
    }

    public void RunFrame(float elapsedSeconds)
    {
        if (_quitHandled)
            return;
        var previous = Enter();
        try
        {
            RunFrameHere(elapsedSeconds);
        }
        finally
        {
            t_runningFrame = previous;
        }
    }

    /// <summary>Makes this runtime the one this thread works for, and the one threads started from here work for.</summary>
    private EngineRuntime? Enter()
    {
        var previous = t_runningFrame;
        t_runningFrame = this;
        if (s_workingFor.Value != this)
            s_workingFor.Value = this;
        return previous;
    }

    private void RunFrameHere(float elapsedSeconds)
    {
        _frameWatch.Restart();
        ComponentsWalked = 0;
        MainThread.DrainFrameStart();
        Scenes.ApplyPendingLoad();

        Clock.BeginFrame(elapsedSeconds);
        Input.Read(_inputSource, CursorLockState);
        if (Input.GetKeyDown(KeyCode.F3))
            ShowFrameStats = !ShowFrameStats;
        Ui.MarkPrimaryPress();

        RunStartHooks();

        var registry = Scenes.Registry;
        while (Clock.TryBeginFixedStep())
        {
            try
            {
                ForEachRunning(registry.FixedUpdate, static c => c.FixedUpdate());
                MainThread.Drain();
            }
            finally
            {
                Clock.EndFixedStep();
            }
        }

        Ui.DispatchEvents();
        ForEachRunning(registry.Update, static c => c.Update());
        Navigation.Step(Clock.DeltaTime);
        ForEachRunning(registry.LateUpdate, static c => c.LateUpdate());

        Scenes.FlushDestroyed();

        Renderer?.BeginFrame(this);
        Renderer?.DrawScene(this);
        // GUI passes run headless too: their widgets are interactive, not only drawn.
        GuiFrame.Begin(this);
        ForEachRunning(registry.OnGui, static c => c.OnGui());
        GuiFrame.End();
        Renderer?.DrawGui(GuiFrame);
        Renderer?.EndFrame(this);

        if (QuitRequested)
            RunQuitHooks();

        _frameWatch.Stop();
        Clock.LastFrameSeconds = (float)_frameWatch.Elapsed.TotalSeconds;
    }

    internal void RequestQuit() => QuitRequested = true;

    /// <summary>Runs every component's quit hook once; also used when the window is closed.</summary>
    public void RunQuitHooks()
    {
        if (_quitHandled)
            return;
        _quitHandled = true;
        QuitRequested = true;
        Scenes.CollectComponents(_components, activeOnly: false);
        foreach (var component in _components.ToArray())
            Guard(component, static c => c.OnApplicationQuit());
        global::Quillmoor.Engine.Application.RaiseQuitting();
    }

    private void RunStartHooks()
    {
        // Components created by a first-frame hook start in the same frame, before any update.
        for (var pass = 0; pass < 16; pass++)
        {
            if (!Scenes.Registry.StartPass(Guard, static c => c.Start()))
                return;
        }
    }

    private void ForEachRunning(ComponentSet set, Action<Component> hook)
    {
        // The count is taken before the hooks run: components added by a hook run from the next frame.
        var components = set.Ordered(Scenes.Registry.HierarchyVersion);
        var count = components.Count;
        ComponentsWalked += count;
        for (var i = 0; i < count; i++)
        {
            var component = components[i];
            if (component.IsRunning && !component.IsDestroyed)
                Guard(component, hook);
        }
    }

    private static void Guard(Component component, Action<Component> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception exception)
        {
            // A fault in one component is logged and the frame goes on, as players expect of a game.
            global::Quillmoor.Engine.Log.Error($"{component.GetType().Name} on {component.SceneObject}: {exception}");
        }
    }

    /// <summary>Unloads every scene, kept objects included, so nothing of this runtime counts as alive afterwards.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        var previous = t_runningFrame;
        t_runningFrame = this;
        try
        {
            Scenes.UnloadAll();
        }
        finally
        {
            t_runningFrame = previous;
        }
        _disposed = true;
        if (s_workingFor.Value == this)
            s_workingFor.Value = null;
        MainThread.Clear();
    }
}
