namespace Quillmoor.Engine.Testing;

/// <summary>
/// Runs a build list without a window: scripted input, a recording silent audio device, a fixed
/// frame time. Tests step frames and say what they wait for with <see cref="RunUntil"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameSeconds = 1f / 60f;

    /// <param name="inputSource">Read instead of <see cref="Input"/>, for a test of how a device's input reaches the frame.</param>
    public HeadlessHost(IReadOnlyList<SceneDefinition> buildList, int firstScene = 0, float frameSeconds = DefaultFrameSeconds, IRenderer? renderer = null,
        IInputSource? inputSource = null)
    {
        FrameSeconds = frameSeconds;
        Runtime = new EngineRuntime(buildList, inputSource ?? Input, Audio, renderer);
        Runtime.Log.EchoToConsole = false;
        Runtime.Start(firstScene);
    }

    /// <summary>A host over a single scene built by <paramref name="build"/>.</summary>
    public HeadlessHost(Action<Scene> build, float frameSeconds = DefaultFrameSeconds)
        : this([new SceneDefinition("Test", build)], 0, frameSeconds)
    {
    }

    public EngineRuntime Runtime { get; }

    public ScriptedInputSource Input { get; } = new();

    public RecordingAudioDevice Audio { get; } = new();

    public float FrameSeconds { get; set; }

    /// <summary>
    /// Raised before every frame with the frame's time: what the game talks to moves on with it (a simulated network
    /// steps its clock by the same time, so the game and its network keep one time).
    /// </summary>
    public event Action<float>? FrameStarting;

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
            RunFrame();
    }

    public void RunFrame()
    {
        FrameStarting?.Invoke(FrameSeconds);
        Runtime.RunFrame(FrameSeconds);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; throws naming <paramref name="what"/> if it does not within <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (condition())
                return frame;
            RunFrame();
        }
        if (condition())
            return maxFrames;
        throw new TimeoutException($"Waited {maxFrames} frames for {what}, in vain.");
    }

    /// <summary>
    /// Steps frames in real time, a few milliseconds apart, so that other threads (the network's) get to deliver,
    /// until <paramref name="condition"/> holds; throws naming <paramref name="what"/> after <paramref name="seconds"/>.
    /// </summary>
    public void RunRealTimeUntil(Func<bool> condition, string what, int seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
                throw new TimeoutException($"Waited {seconds} s for {what}, in vain.");
            RunFrame();
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
    }
}
