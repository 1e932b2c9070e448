namespace Elementa.Engine;

/// <summary>
/// Frame timing. The host supplies each frame's length; scaled clocks follow <see cref="TimeScale"/>,
/// unscaled ones do not. During fixed steps <see cref="DeltaTime"/> answers the fixed step length.
/// </summary>
public sealed class GameTime
{
    private readonly Func<double>? _realClock;
    private double _realStart;
    private double _time, _unscaledTime, _fixedTime;

    /// <param name="realClock">Seconds from any origin for <see cref="RealtimeSinceStartup"/>; null = the sum of frame lengths.</param>
    public GameTime(Func<double>? realClock = null)
    {
        _realClock = realClock;
        if (realClock != null) _realStart = realClock();
    }

    private float _deltaTime, _unscaledDeltaTime;

    /// <summary>Scaled length of this frame (the fixed step length inside FixedUpdate).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;
    public float UnscaledDeltaTime => _unscaledDeltaTime;
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Multiplier of scaled time; 0 pauses scaled clocks, tweens and waits.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Longest frame the game simulates; a longer frame (a stall) is cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Scaled seconds since start (the fixed clock inside FixedUpdate).</summary>
    public float Time => InFixedStep ? (float)_fixedTime : (float)_time;
    public float UnscaledTime => (float)_unscaledTime;
    public float FixedTime => (float)_fixedTime;
    public float RealtimeSinceStartup => _realClock != null ? (float)(_realClock() - _realStart) : (float)_unscaledTime;
    /// <summary>Frames stepped so far (1 during the first frame).</summary>
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator;

    internal void Advance(float unscaledSeconds)
    {
        if (!(unscaledSeconds >= 0f)) unscaledSeconds = 0f; // NaN and negatives count as nothing
        if (unscaledSeconds > MaximumDeltaTime) unscaledSeconds = MaximumDeltaTime;
        FrameCount++;
        _unscaledDeltaTime = unscaledSeconds;
        float scale = TimeScale < 0f ? 0f : TimeScale;
        _deltaTime = unscaledSeconds * scale;
        _unscaledTime += unscaledSeconds;
        _time += _deltaTime;
        FixedAccumulator += _deltaTime;
    }

    internal void AdvanceFixed() => _fixedTime += FixedDeltaTime;

    /// <summary>Everything the clocks hold now, so a replay can start from the same instant.</summary>
    public ClockState Capture() => new()
    {
        Time = _time, UnscaledTime = _unscaledTime, FixedTime = _fixedTime, FixedAccumulator = FixedAccumulator,
        DeltaTime = _deltaTime, UnscaledDeltaTime = _unscaledDeltaTime, FrameCount = FrameCount,
        TimeScale = TimeScale, FixedDeltaTime = FixedDeltaTime, MaximumDeltaTime = MaximumDeltaTime,
    };

    /// <summary>Sets the clocks to a captured instant (the real clock keeps its own origin).</summary>
    public void Restore(ClockState s)
    {
        _time = s.Time; _unscaledTime = s.UnscaledTime; _fixedTime = s.FixedTime; FixedAccumulator = s.FixedAccumulator;
        _deltaTime = s.DeltaTime; _unscaledDeltaTime = s.UnscaledDeltaTime; FrameCount = s.FrameCount;
        TimeScale = s.TimeScale; FixedDeltaTime = s.FixedDeltaTime; MaximumDeltaTime = s.MaximumDeltaTime;
    }
}

/// <summary>The clocks of a <see cref="GameTime"/> at one instant (see <see cref="GameTime.Capture"/>).</summary>
public sealed record ClockState
{
    public double Time { get; init; }
    public double UnscaledTime { get; init; }
    public double FixedTime { get; init; }
    public double FixedAccumulator { get; init; }
    public float DeltaTime { get; init; }
    public float UnscaledDeltaTime { get; init; }
    public int FrameCount { get; init; }
    public float TimeScale { get; init; } = 1f;
    public float FixedDeltaTime { get; init; } = 0.02f;
    public float MaximumDeltaTime { get; init; } = 1f / 3f;
}
