namespace Stompolis.Engine.Core;

/// <summary>
/// Frame time, game time and real time. The time scale slows or stops game time and physics
/// steps; frames, every-frame handlers, real time and tweens go on at time scale 0.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;
    private float _frameDelta;

    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The most physics steps one frame may run to catch up; the rest of the backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 5;

    /// <summary>The longest frame that game time will take as a whole.</summary>
    public float MaxFrameDelta { get; set; } = 1f / 3f;

    /// <summary>Game seconds of this frame (the step length inside physics steps).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime * (_timeScale > 0 ? 1 : 0) : _frameDelta;

    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Game seconds since the host started (stops at time scale 0).</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the host started.</summary>
    public double RealTime { get; private set; }

    public int FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    internal double StepBacklog;

    /// <summary>
    /// Slack when comparing clock readings: frame lengths arrive as floats (0.02f is a hair under
    /// 0.02), so fifty such frames fall a few nanoseconds short of a second. A wait of one second
    /// must still end in the fiftieth frame.
    /// </summary>
    public const double Epsilon = 1e-5;

    /// <summary>Everything a frame run from here reads of the clock (a recording keeps it for its replay).</summary>
    public ClockState Snapshot() => new(Time, RealTime, FrameCount, StepBacklog, _timeScale);

    /// <summary>Puts the clock where <see cref="Snapshot"/> found it.</summary>
    public void Restore(ClockState state)
    {
        Time = state.Time;
        RealTime = state.RealTime;
        FrameCount = state.FrameCount;
        StepBacklog = state.StepBacklog;
        TimeScale = state.TimeScale;
    }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        RealTime += realDelta;
        _frameDelta = MathF.Min(realDelta, MaxFrameDelta) * _timeScale;
        Time += _frameDelta;
        StepBacklog += _frameDelta;
        FrameCount++;
    }
}

/// <summary>The clock's readings at one moment: game and real seconds, frames, the physics steps' backlog, the time scale.</summary>
public readonly record struct ClockState(double Time, double RealTime, int FrameCount, double StepBacklog, float TimeScale);
