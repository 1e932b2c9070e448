namespace Elementa.Engine;

public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>
/// An animation of some value over time, run by the <see cref="TweenRunner"/>. Made by the starters
/// (<c>transform.TweenMove(...)</c>, <see cref="Tweens.To(Func{float}, Action{float}, float, float)"/>, …) and configured
/// with the modifiers (<c>SetEase</c>, <c>SetDelay</c>, <c>SetLoops</c>, <c>OnComplete</c>, …), which should be
/// called before the tween's first frame. Start values are read when the delay has passed.
/// A routine can yield a tween to wait until it completes or is killed.
/// </summary>
public abstract class Tween : IWait
{
    private const float Eps = 1e-5f;

    internal TweenRunner? Runner;
    internal Sequence? Parent;
    internal float Position;       // seconds since the start, delay included
    internal int LoopBase;         // whole loops folded out of Position (endless tweens)
    internal bool Started;
    internal bool Paused;
    internal Action? CompleteAction, UpdateAction, KillAction, StartAction;

    /// <summary>The object the tween animates (used by kill/complete by target).</summary>
    public object? Target { get; internal set; }
    public float Duration { get; internal set; }
    public float Delay { get; internal set; }
    /// <summary>Number of loops; −1 = endless.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    public Ease Ease { get; internal set; }
    public bool IsRelative { get; internal set; }
    public bool IsFrom { get; internal set; }
    /// <summary>Runs on unscaled time (ignores time scale).</summary>
    public bool IsUnscaled { get; internal set; }
    /// <summary>False once the tween has completed or been killed.</summary>
    public bool IsActive { get; internal set; }
    public bool IsPlaying => IsActive && !Paused;
    public bool IsComplete { get; internal set; }
    /// <summary>True while the tween is part of a sequence (the sequence drives it).</summary>
    public bool IsNested => Parent != null;
    /// <summary>Loops completed so far.</summary>
    public int CompletedLoops => Duration <= 0 ? 0 : LoopBase + (int)(MathF.Max(0, Position - Delay) / Duration);

    /// <summary>Delay plus all loops (one loop when endless).</summary>
    public float FullDuration => Delay + Duration * (Loops < 0 ? 1 : Math.Max(1, Loops));

    internal virtual void Reset()
    {
        Runner = null; Parent = null; Position = 0; LoopBase = 0; Started = false; Paused = false;
        CompleteAction = UpdateAction = KillAction = StartAction = null;
        Target = null; Duration = 0; Delay = 0; Loops = 1; LoopType = LoopType.Restart; Ease = Ease.OutQuad;
        IsRelative = IsFrom = IsUnscaled = IsActive = IsComplete = false;
    }

    /// <summary>Reads the start value and works out the end value.</summary>
    internal abstract void Startup();

    /// <summary>Writes the value for eased progress <paramref name="eased"/>; <paramref name="cycles"/> whole changes are added for incremental loops.</summary>
    internal abstract void Apply(float eased, int cycles);

    internal void EnsureStarted()
    {
        if (Started) return;
        Started = true;
        Startup();
        if (StartAction != null) Runner?.Invoke(StartAction, this);
    }

    /// <summary>Shows loop <paramref name="loop"/> at progress t (0..1 of that loop).</summary>
    internal virtual void ApplyAt(int loop, float t)
    {
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float eased = Easing.Evaluate(Ease, backwards ? 1f - t : t);
        Apply(eased, LoopType == LoopType.Incremental ? loop : 0);
    }

    /// <summary>Moves to <paramref name="position"/> seconds from the start; answers true when that is the end.</summary>
    internal bool GotoTime(float position)
    {
        Position = position;
        if (position < Delay) return false;
        EnsureStarted();
        float local = position - Delay;
        if (Duration <= 0f)
        {
            ApplyAt(Math.Max(1, Loops) - 1 + LoopBase, 1f);
            return true;
        }
        if (Loops >= 0 && local >= Duration * Math.Max(1, Loops) - Eps)
        {
            ApplyAt(Math.Max(1, Loops) - 1, 1f);
            return true;
        }
        int loop = (int)(local / Duration);
        float t = (local - loop * Duration) / Duration;
        ApplyAt(loop + LoopBase, t);
        return false;
    }

    /// <summary>One frame of a top-level tween.</summary>
    internal void Advance(float dt)
    {
        float pos = Position + dt;
        if (Loops < 0 && Duration > 0f && pos - Delay > Duration * 64f)
        {
            pos -= Duration * 64f; // an even number of loops keeps the yoyo direction
            LoopBase += 64;
        }
        bool done = GotoTime(pos);
        if (!Started || !IsActive) return; // still waiting, or killed by its own start or a sequence callback
        if (UpdateAction != null) Runner!.Invoke(UpdateAction, this);
        if (done && IsActive) Finish();
    }

    internal void Finish()
    {
        IsComplete = true;
        IsActive = false;
        (this as Sequence)?.KillChildren();
        if (CompleteAction != null) Runner?.Invoke(CompleteAction, this);
        if (KillAction != null) Runner?.Invoke(KillAction, this);
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { JumpToEnd(); Finish(); return; }
        IsActive = false;
        (this as Sequence)?.KillChildren();
        if (KillAction != null) Runner?.Invoke(KillAction, this);
    }

    /// <summary>Jumps to the end, runs the completion callback and ends the tween.</summary>
    public void Complete() => Kill(true);

    internal virtual void JumpToEnd()
    {
        EnsureStarted();
        if (Loops < 0) ApplyAt(LoopType == LoopType.Yoyo ? 0 : CompletedLoops, 1f);
        else ApplyAt(Math.Max(1, Loops) - 1, 1f);
    }

    public void Pause() => Paused = true;
    public void Play() => Paused = false;

    bool IWait.KeepWaiting(Runtime runtime) => IsActive;

    internal void ApplyModifierFrom()
    {
        IsFrom = true;
        Started = true;
        Startup();
        Apply(0f, 0);
    }
}

/// <summary>Modifiers: each returns the tween so they chain.</summary>
public static class TweenModifiers
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease; return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.Delay = Math.Max(0f, seconds); t.Parent?.ChildChanged(); return t; }

    /// <summary>Loops the tween <paramref name="loops"/> times (−1 = endless; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopType = type;
        t.Parent?.ChildChanged();
        return t;
    }

    /// <summary>The end value is an offset from the start value (set it before <see cref="From{T}"/>).</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween { t.IsRelative = relative; return t; }
    public static T SetUnscaled<T>(this T t, bool unscaled = true) where T : Tween { t.IsUnscaled = unscaled; return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.Target = target; return t; }

    /// <summary>Plays from the given value to the current one: jumps to the given value now.</summary>
    public static T From<T>(this T t) where T : Tween { if (t.IsActive && !t.IsFrom) t.ApplyModifierFrom(); return t; }

    public static T OnComplete<T>(this T t, Action? action) where T : Tween { t.CompleteAction = action; return t; }
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween { t.UpdateAction = action; return t; }
    public static T OnKill<T>(this T t, Action? action) where T : Tween { t.KillAction = action; return t; }
    /// <summary>Runs when the delay has passed and the tween reads its start value.</summary>
    public static T OnStart<T>(this T t, Action? action) where T : Tween { t.StartAction = action; return t; }
}
