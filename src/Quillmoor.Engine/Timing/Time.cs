namespace Quillmoor.Engine;

/// <summary>Game time of the current runtime. Inside a fixed step, <see cref="DeltaTime"/> is the fixed step.</summary>
public static class Time
{
    public const float FixedDeltaTime = 0.02f;

    public static float DeltaTime => EngineRuntime.Current.Clock.DeltaTime;

    /// <summary>Seconds of game time since the runtime started.</summary>
    public static float TimeSinceStart => EngineRuntime.Current.Clock.Time;

    /// <summary>How fast game time runs; 0 pauses it. Held by the runtime, so a new runtime starts at 1.</summary>
    public static float TimeScale
    {
        get => EngineRuntime.Current.Clock.TimeScale;
        set => EngineRuntime.Current.Clock.TimeScale = value;
    }

    public static int FrameCount => EngineRuntime.Current.Clock.FrameCount;

    /// <summary>Real seconds the last frame took to update and draw, for the frame-time overlay.</summary>
    public static float LastFrameSeconds => EngineRuntime.Current.Clock.LastFrameSeconds;
}
