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

/// <summary>
/// Waits a number of scaled seconds (paused by time scale 0). The routine that yields it keeps the clock, not the
/// wait: one wait object can be yielded again and again, and by several routines at once.
/// </summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Waits a number of real (unscaled) seconds; like <see cref="WaitSeconds"/> it can be shared.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Waits a number of frames (1 = the next frame, like yielding null); it can be shared.</summary>
public sealed class WaitFrames
{
    public WaitFrames(int frames) { Frames = frames; }
    public int Frames { get; }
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

/// <summary>
/// Shortcuts for routine waits: <c>yield return Wait.Seconds(0.5f);</c>. The timed waits hold no state, so the
/// shortcuts hand out shared objects for the lengths asked before: a routine in a hot path waits without allocating.
/// </summary>
public static class Wait
{
    // A small table by length; a length whose slot holds another one gets a new object (and the slot).
    // Slots are only ever replaced whole, so threads sharing the table see a complete wait or none.
    private const int Slots = 64;
    private static readonly WaitSeconds?[] s_seconds = new WaitSeconds?[Slots];
    private static readonly WaitRealSeconds?[] s_realSeconds = new WaitRealSeconds?[Slots];
    private static readonly WaitFrames?[] s_frames = new WaitFrames?[Slots];

    private static int Slot(int bits) => (int)((uint)(bits * -1640531535) >> 26); // Fibonacci hash to 6 bits

    public static WaitSeconds Seconds(float s)
    {
        int i = Slot(BitConverter.SingleToInt32Bits(s));
        var w = s_seconds[i];
        if (w == null || BitConverter.SingleToInt32Bits(w.Seconds) != BitConverter.SingleToInt32Bits(s)) s_seconds[i] = w = new WaitSeconds(s);
        return w;
    }

    public static WaitRealSeconds RealSeconds(float s)
    {
        int i = Slot(BitConverter.SingleToInt32Bits(s));
        var w = s_realSeconds[i];
        if (w == null || BitConverter.SingleToInt32Bits(w.Seconds) != BitConverter.SingleToInt32Bits(s)) s_realSeconds[i] = w = new WaitRealSeconds(s);
        return w;
    }

    public static WaitFrames Frames(int n)
    {
        int i = Slot(n);
        var w = s_frames[i];
        if (w == null || w.Frames != n) s_frames[i] = w = new WaitFrames(n);
        return w;
    }

    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
}
