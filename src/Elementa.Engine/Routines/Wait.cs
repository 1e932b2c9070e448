namespace Elementa.Engine;

/// <summary>Something a routine can yield to wait on: it resumes once <see cref="KeepWaiting"/> answers false.</summary>
public interface IWait
{
    bool KeepWaiting(Runtime runtime);
}

/// <summary>
/// Something a routine waits on whose object is reused for newer things (a recycled tween): the routine keeps the
/// generation it saw when it yielded, and stops waiting once the object has moved on.
/// </summary>
internal interface IGenerationWait
{
    int Generation { get; }
    bool KeepWaiting(int generation);
}

/// <summary>Waits a number of scaled seconds (paused by time scale 0).</summary>
public sealed class WaitSeconds : IWait
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
    internal double End = double.NaN;
    bool IWait.KeepWaiting(Runtime runtime) => runtime.Time.Time < End - 1e-5;
}

/// <summary>Waits a number of real (unscaled) seconds.</summary>
public sealed class WaitRealSeconds : IWait
{
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
    internal double End = double.NaN;
    bool IWait.KeepWaiting(Runtime runtime) => runtime.Time.UnscaledTime < End - 1e-5;
}

/// <summary>Waits a number of frames (1 = the next frame, like yielding null).</summary>
public sealed class WaitFrames : IWait
{
    public WaitFrames(int frames) { Frames = frames; }
    public int Frames { get; }
    internal int Left;
    bool IWait.KeepWaiting(Runtime runtime) => --Left > 0;
}

/// <summary>Waits until a condition holds (checked once per frame from the next frame on).</summary>
public sealed class WaitUntil : IWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    bool IWait.KeepWaiting(Runtime runtime) => !_condition();
}

/// <summary>Waits while a condition holds.</summary>
public sealed class WaitWhile : IWait
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition; }
    bool IWait.KeepWaiting(Runtime runtime) => _condition();
}

/// <summary>Shortcuts for routine waits: <c>yield return Wait.Seconds(0.5f);</c></summary>
public static class Wait
{
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitRealSeconds RealSeconds(float s) => new(s);
    public static WaitFrames Frames(int n) => new(n);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
}
