namespace Quillmoor.Engine;

/// <summary>Frame and fixed-step time of one runtime.</summary>
public sealed class FrameClock
{
    /// <summary>
    /// At most this many fixed steps run in one frame. A frame that took longer than they cover is given only that
    /// much game time (the game slows down instead), so a slow frame never owes the next one a pile of steps that
    /// would make it slower still.
    /// </summary>
    public const int MaximumFixedStepsPerFrame = 4;

    /// <summary>The most game time one frame advances: the fixed steps it may run.</summary>
    public const float MaximumFrameDelta = MaximumFixedStepsPerFrame * global::Quillmoor.Engine.Time.FixedDeltaTime;

    /// <summary>How long the frame rate is averaged over before <see cref="FramesPerSecond"/> is updated.</summary>
    public const float FrameRateWindow = 0.5f;

    private float _frameDelta;
    private float _fixedAccumulator;
    private float _rateSeconds;
    private int _rateFrames;
    private float _timeScale = 1f;
    private int _stepsThisFrame;

    /// <summary>How fast game time runs against real time; 0 stops it (a paused game), which also stops the fixed steps.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    public float DeltaTime { get; private set; }

    public float Time { get; private set; }

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; private set; }

    public float LastFrameSeconds { get; internal set; }

    public float FramesPerSecond { get; internal set; }

    internal void BeginFrame(float elapsedSeconds)
    {
        _frameDelta = Math.Min(Math.Max(0f, elapsedSeconds) * _timeScale, MaximumFrameDelta);
        DeltaTime = _frameDelta;
        Time += _frameDelta;
        FrameCount++;
        _fixedAccumulator += _frameDelta;
        _stepsThisFrame = 0;

        // Averaged over a window so the overlay reads steadily; real time, not the clamped delta.
        _rateSeconds += Math.Max(0f, elapsedSeconds);
        _rateFrames++;
        if (_rateSeconds >= FrameRateWindow)
        {
            FramesPerSecond = _rateFrames / _rateSeconds;
            _rateSeconds = 0;
            _rateFrames = 0;
        }
    }

    /// <summary>Takes one owed fixed step, if any; the caller runs the step while this returns true.</summary>
    internal bool TryBeginFixedStep()
    {
        // A small tolerance keeps float round-off from dropping a step that is exactly owed.
        if (_fixedAccumulator + 1e-5f < global::Quillmoor.Engine.Time.FixedDeltaTime)
            return false;
        if (_stepsThisFrame == MaximumFixedStepsPerFrame)
        {
            // Time dilation: what is owed beyond the bound is forgiven, keeping only the part of a step.
            _fixedAccumulator %= global::Quillmoor.Engine.Time.FixedDeltaTime;
            return false;
        }
        _stepsThisFrame++;
        _fixedAccumulator -= global::Quillmoor.Engine.Time.FixedDeltaTime;
        InFixedStep = true;
        DeltaTime = global::Quillmoor.Engine.Time.FixedDeltaTime;
        return true;
    }

    internal void EndFixedStep()
    {
        InFixedStep = false;
        DeltaTime = _frameDelta;
    }
}
