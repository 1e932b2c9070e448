namespace Elementa.Engine;

public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>
/// An animation of some value over time, run by the <see cref="TweenRunner"/>. Made by the starters
/// (<c>transform.TweenMove(...)</c>, <see cref="Tweens.To(Func{float}, Action{float}, float, float)"/>, …) and configured
/// with the modifiers (<c>SetEase</c>, <c>SetDelay</c>, <c>SetLoops</c>, <c>OnComplete</c>, …), which should be
/// called before the tween's first frame. Start values are read when the delay has passed.
/// <para>
/// A <see cref="Tween"/> is a handle: the runner recycles the animation behind it once it has finished, and the handle
/// carries the generation it was made for. A handle kept after its tween finished reads as finished (inactive,
/// duration 0) and its members change nothing, even when the object behind it already runs a newer tween.
/// <c>default(Tween)</c> is such a finished handle.
/// </para>
/// A routine waits until the tween completes or is killed with <c>yield return tween.WaitForEnd();</c>
/// (yielding the handle itself works too, but boxes it).
/// </summary>
public readonly struct Tween : IWait, IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    internal readonly int Generation;

    internal Tween(TweenCore core) { Core = core; Generation = core.Generation; }
    internal Tween(TweenCore? core, int generation) { Core = core; Generation = generation; }

    /// <summary>The animation this handle names, or null once its object serves a newer tween.</summary>
    internal TweenCore? Live => Core != null && Core.Generation == Generation ? Core : null;

    /// <summary>The animation while it still runs: modifiers and controls act on nothing else.</summary>
    private TweenCore? Running => Core != null && Core.Generation == Generation && Core.IsActive ? Core : null;

    /// <summary>The object the tween animates (used by kill/complete by target).</summary>
    public object? Target => Live?.Target;
    public float Duration => Live?.Duration ?? 0f;
    public float Delay => Live?.Delay ?? 0f;
    /// <summary>Number of loops; −1 = endless.</summary>
    public int Loops => Live?.Loops ?? 1;
    public LoopType LoopType => Live?.LoopType ?? LoopType.Restart;
    public Ease Ease => Live?.Ease ?? Ease.Linear;
    public bool IsRelative => Live?.IsRelative ?? false;
    public bool IsFrom => Live?.IsFrom ?? false;
    /// <summary>Runs on unscaled time (ignores time scale).</summary>
    public bool IsUnscaled => Live?.IsUnscaled ?? false;
    /// <summary>False once the tween has completed or been killed.</summary>
    public bool IsActive => Running != null;
    public bool IsPlaying => Running is { Paused: false };
    /// <summary>True once the tween ran to its end (false if it was killed, and once its object serves a newer tween).</summary>
    public bool IsComplete => Live?.IsComplete ?? false;
    /// <summary>True while the tween is part of a sequence (the sequence drives it).</summary>
    public bool IsNested => Live?.Parent != null;
    /// <summary>Loops completed so far.</summary>
    public int CompletedLoops => Live?.CompletedLoops ?? 0;
    /// <summary>Delay plus all loops (one loop when endless).</summary>
    public float FullDuration => Live?.FullDuration ?? 0f;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and runs its completion callback.</summary>
    public void Kill(bool complete = false) => Running?.Kill(complete);

    /// <summary>Jumps to the end, runs the completion callback and ends the tween.</summary>
    public void Complete() => Running?.Kill(true);

    public void Pause() { if (Running is { } c) c.Paused = true; }
    public void Play() { if (Running is { } c) c.Paused = false; }

    /// <summary>
    /// What a routine yields to wait until this tween completes or is killed, without boxing the handle:
    /// <c>yield return tween.WaitForEnd();</c>. Yield it at once; a finished tween waits one frame.
    /// </summary>
    public object? WaitForEnd() => Running;

    bool IWait.KeepWaiting(Runtime runtime) => IsActive;

    // ---- modifiers: each returns the handle so they chain ----------------------------------------

    public Tween SetEase(Ease ease) { if (Running is { } c) c.Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Running?.SetDelay(seconds); return this; }

    /// <summary>Loops the tween <paramref name="loops"/> times (−1 = endless; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Running?.SetLoops(loops, type); return this; }

    /// <summary>The end value is an offset from the start value (set it before <see cref="From"/>).</summary>
    public Tween SetRelative(bool relative = true) { if (Running is { } c) c.IsRelative = relative; return this; }
    public Tween SetUnscaled(bool unscaled = true) { if (Running is { } c) c.IsUnscaled = unscaled; return this; }
    public Tween SetTarget(object? target) { if (Running is { } c) c.Target = target; return this; }

    /// <summary>Plays from the given value to the current one: jumps to the given value now.</summary>
    public Tween From() { if (Running is { IsFrom: false } c) c.ApplyModifierFrom(); return this; }

    public Tween OnComplete(Action? action) { if (Running is { } c) c.CompleteAction = TweenCallback.Of(action); return this; }
    public Tween OnUpdate(Action? action) { if (Running is { } c) c.UpdateAction = TweenCallback.Of(action); return this; }
    public Tween OnKill(Action? action) { if (Running is { } c) c.KillAction = TweenCallback.Of(action); return this; }
    /// <summary>Runs when the delay has passed and the tween reads its start value.</summary>
    public Tween OnStart(Action? action) { if (Running is { } c) c.StartAction = TweenCallback.Of(action); return this; }

    /// <summary>Calls <paramref name="action"/>(<paramref name="state"/>) on completion: with a static lambda nothing is allocated.</summary>
    public Tween OnComplete<TState>(Action<TState>? action, TState state) where TState : class
    { if (Running is { } c) c.CompleteAction = TweenCallback.Of(action, state); return this; }
    public Tween OnUpdate<TState>(Action<TState>? action, TState state) where TState : class
    { if (Running is { } c) c.UpdateAction = TweenCallback.Of(action, state); return this; }
    public Tween OnKill<TState>(Action<TState>? action, TState state) where TState : class
    { if (Running is { } c) c.KillAction = TweenCallback.Of(action, state); return this; }
    public Tween OnStart<TState>(Action<TState>? action, TState state) where TState : class
    { if (Running is { } c) c.StartAction = TweenCallback.Of(action, state); return this; }

    public bool Equals(Tween other) => ReferenceEquals(Core, other.Core) && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Core, Generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>A callback with or without a state object (a state keeps the call free of closures).</summary>
internal readonly struct TweenCallback
{
    private readonly Delegate? _fn;
    private readonly object? _state;
    private readonly Action<Delegate, object?>? _call; // null for a plain Action

    private TweenCallback(Delegate? fn, object? state, Action<Delegate, object?>? call) { _fn = fn; _state = state; _call = call; }

    public bool IsSet => _fn != null;

    /// <summary>The function called (for the allocation watch).</summary>
    public Delegate? Function => _fn;

    public static TweenCallback Of(Action? action) => new(action, null, null);

    public static TweenCallback Of<TState>(Action<TState>? action, TState state) where TState : class =>
        action == null ? default : new(action, state, StateCall<TState>.Call);

    public void Invoke()
    {
        if (_call == null) ((Action)_fn!)();
        else _call(_fn!, _state);
    }

    private static class StateCall<TState> where TState : class
    {
        public static readonly Action<Delegate, object?> Call = static (fn, state) => ((Action<TState>)fn)((TState)state!);
    }
}

/// <summary>A getter/setter pair, plain or with a state object.</summary>
internal struct TweenAccess<TValue>
{
    private Func<TValue>? _get;
    private Action<TValue>? _set;
    private Delegate? _stateGet, _stateSet;
    private object? _state;
    private Func<Delegate, object?, TValue>? _callGet;
    private Action<Delegate, object?, TValue>? _callSet;

    public readonly bool IsSet => _get != null || _stateGet != null;

    public static TweenAccess<TValue> Of(Func<TValue> getter, Action<TValue> setter) =>
        new() { _get = getter ?? throw new ArgumentNullException(nameof(getter)), _set = setter ?? throw new ArgumentNullException(nameof(setter)) };

    public static TweenAccess<TValue> Of<TState>(TState state, Func<TState, TValue> getter, Action<TState, TValue> setter) where TState : class =>
        new()
        {
            _state = state,
            _stateGet = getter ?? throw new ArgumentNullException(nameof(getter)),
            _stateSet = setter ?? throw new ArgumentNullException(nameof(setter)),
            _callGet = StateAccess<TState>.Get,
            _callSet = StateAccess<TState>.Set,
        };

    public readonly TValue Read() => _get != null ? _get() : _callGet!(_stateGet!, _state);

    public readonly void Write(TValue value)
    {
        if (_set != null) _set(value);
        else _callSet!(_stateSet!, _state, value);
    }

    private static class StateAccess<TState> where TState : class
    {
        public static readonly Func<Delegate, object?, TValue> Get = static (fn, state) => ((Func<TState, TValue>)fn)((TState)state!);
        public static readonly Action<Delegate, object?, TValue> Set = static (fn, state, v) => ((Action<TState, TValue>)fn)((TState)state!, v);
    }
}

/// <summary>
/// The animation behind a <see cref="Tween"/> handle. The runner keeps finished ones per kind and hands them out again
/// with <see cref="Generation"/> bumped, so handles of the earlier tween stop answering for it.
/// </summary>
internal abstract class TweenCore : IGenerationWait
{
    private const float Eps = 1e-5f;

    internal TweenRunner? Runner;
    internal SequenceTween? Parent;
    internal int Generation;
    internal bool Pooled;           // in the runner's free list
    internal float Position;       // seconds since the start, delay included
    internal int LoopBase;         // whole loops folded out of Position (endless tweens)
    internal bool Started;
    internal bool Paused;
    internal TweenCallback CompleteAction, UpdateAction, KillAction, StartAction;

    internal object? Target;
    internal float Duration;
    internal float Delay;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease;
    internal bool IsRelative, IsFrom, IsUnscaled, IsActive, IsComplete;

    /// <summary>Index of this kind's free list in the runner.</summary>
    internal abstract int Kind { get; }

    internal int CompletedLoops => Duration <= 0 ? 0 : LoopBase + (int)(MathF.Max(0, Position - Delay) / Duration);
    internal float FullDuration => Delay + Duration * (Loops < 0 ? 1 : Math.Max(1, Loops));

    int IGenerationWait.Generation => Generation;
    bool IGenerationWait.KeepWaiting(int generation) => Generation == generation && IsActive;

    internal virtual void Reset()
    {
        Runner = null; Parent = null; Position = 0; LoopBase = 0; Started = false; Paused = false;
        CompleteAction = UpdateAction = KillAction = StartAction = default;
        Target = null; Duration = 0; Delay = 0; Loops = 1; LoopType = LoopType.Restart; Ease = Ease.OutQuad;
        IsRelative = IsFrom = IsUnscaled = IsActive = IsComplete = false;
    }

    /// <summary>Drops what the finished tween points at (callbacks, targets), so a pooled object keeps nothing alive.</summary>
    internal virtual void ReleaseReferences()
    {
        CompleteAction = UpdateAction = KillAction = StartAction = default;
        Target = null;
    }

    /// <summary>Reads the start value and works out the end value.</summary>
    internal abstract void Startup();

    /// <summary>Writes the value for eased progress <paramref name="eased"/>; <paramref name="cycles"/> whole changes are added for incremental loops.</summary>
    internal abstract void Apply(float eased, int cycles);

    internal void SetDelay(float seconds) { Delay = Math.Max(0f, seconds); Parent?.ChildChanged(); }

    internal void SetLoops(int loops, LoopType type)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        Parent?.ChildChanged();
    }

    internal void EnsureStarted()
    {
        if (Started) return;
        Started = true;
        Startup();
        if (StartAction.IsSet) Runner?.Invoke(StartAction, this);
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
        if (UpdateAction.IsSet) Runner!.Invoke(UpdateAction, this);
        if (done && IsActive) Finish();
    }

    internal void Finish()
    {
        IsComplete = true;
        IsActive = false;
        (this as SequenceTween)?.KillChildren();
        if (CompleteAction.IsSet) Runner?.Invoke(CompleteAction, this);
        if (KillAction.IsSet) Runner?.Invoke(KillAction, this);
    }

    internal void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { JumpToEnd(); Finish(); return; }
        IsActive = false;
        (this as SequenceTween)?.KillChildren();
        if (KillAction.IsSet) Runner?.Invoke(KillAction, this);
    }

    internal virtual void JumpToEnd()
    {
        EnsureStarted();
        if (Loops < 0) ApplyAt(LoopType == LoopType.Yoyo ? 0 : CompletedLoops, 1f);
        else ApplyAt(Math.Max(1, Loops) - 1, 1f);
    }

    internal void ApplyModifierFrom()
    {
        IsFrom = true;
        Started = true;
        Startup();
        Apply(0f, 0);
    }
}
