namespace Elementa.Engine;

/// <summary>
/// A timeline of tweens and callbacks. <see cref="Append"/> places a tween at the current end,
/// <see cref="Join"/> beside the last appended one, <see cref="Insert"/> at a given time.
/// Tweens given to a sequence are driven by it (they no longer run by themselves) and are recycled with it.
/// A sequence is linear by default; its ease bends its whole timeline.
/// Like <see cref="Tween"/> it is a handle: once the sequence has finished and its object serves a newer tween,
/// the handle reads as finished and changes nothing.
/// </summary>
public readonly struct Sequence : IWait, IEquatable<Sequence>
{
    internal readonly SequenceTween? Core;
    internal readonly int Generation;

    internal Sequence(SequenceTween core) { Core = core; Generation = core.Generation; }

    private SequenceTween? Running => Core != null && Core.Generation == Generation && Core.IsActive ? Core : null;

    public static implicit operator Tween(Sequence s) => new(s.Core, s.Generation);

    /// <summary>The same sequence as a plain tween handle.</summary>
    public Tween AsTween => this;

    public Sequence Append(Tween tween) { Running?.Append(tween); return this; }
    public Sequence Join(Tween tween) { Running?.Join(tween); return this; }
    public Sequence Insert(float at, Tween tween) { Running?.Insert(at, tween); return this; }
    public Sequence AppendInterval(float seconds) { Running?.AppendInterval(seconds); return this; }
    public Sequence AppendCallback(Action callback) { Running?.InsertCallback(null, TweenCallback.Of(callback)); return this; }
    public Sequence AppendCallback<TState>(Action<TState> callback, TState state) where TState : class
    { Running?.InsertCallback(null, TweenCallback.Of(callback, state)); return this; }
    public Sequence InsertCallback(float at, Action callback) { Running?.InsertCallback(at, TweenCallback.Of(callback)); return this; }
    public Sequence InsertCallback<TState>(float at, Action<TState> callback, TState state) where TState : class
    { Running?.InsertCallback(at, TweenCallback.Of(callback, state)); return this; }

    // ---- the tween members ------------------------------------------------------------------------

    public object? Target => AsTween.Target;
    public float Duration => AsTween.Duration;
    public float Delay => AsTween.Delay;
    public int Loops => AsTween.Loops;
    public LoopType LoopType => AsTween.LoopType;
    public Ease Ease => AsTween.Ease;
    public bool IsUnscaled => AsTween.IsUnscaled;
    public bool IsActive => AsTween.IsActive;
    public bool IsPlaying => AsTween.IsPlaying;
    public bool IsComplete => AsTween.IsComplete;
    public bool IsNested => AsTween.IsNested;
    public int CompletedLoops => AsTween.CompletedLoops;
    public float FullDuration => AsTween.FullDuration;

    public void Kill(bool complete = false) => AsTween.Kill(complete);
    public void Complete() => AsTween.Complete();
    public void Pause() => AsTween.Pause();
    public void Play() => AsTween.Play();
    /// <summary>What a routine yields to wait for the sequence's end: <c>yield return seq.WaitForEnd();</c></summary>
    public object? WaitForEnd() => AsTween.WaitForEnd();
    bool IWait.KeepWaiting(Runtime runtime) => IsActive;

    public Sequence SetEase(Ease ease) { AsTween.SetEase(ease); return this; }
    public Sequence SetDelay(float seconds) { AsTween.SetDelay(seconds); return this; }
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { AsTween.SetLoops(loops, type); return this; }
    public Sequence SetUnscaled(bool unscaled = true) { AsTween.SetUnscaled(unscaled); return this; }
    public Sequence SetTarget(object? target) { AsTween.SetTarget(target); return this; }
    public Sequence OnComplete(Action? action) { AsTween.OnComplete(action); return this; }
    public Sequence OnUpdate(Action? action) { AsTween.OnUpdate(action); return this; }
    public Sequence OnKill(Action? action) { AsTween.OnKill(action); return this; }
    public Sequence OnStart(Action? action) { AsTween.OnStart(action); return this; }
    public Sequence OnComplete<TState>(Action<TState>? action, TState state) where TState : class { AsTween.OnComplete(action, state); return this; }
    public Sequence OnUpdate<TState>(Action<TState>? action, TState state) where TState : class { AsTween.OnUpdate(action, state); return this; }
    public Sequence OnKill<TState>(Action<TState>? action, TState state) where TState : class { AsTween.OnKill(action, state); return this; }
    public Sequence OnStart<TState>(Action<TState>? action, TState state) where TState : class { AsTween.OnStart(action, state); return this; }

    public bool Equals(Sequence other) => ReferenceEquals(Core, other.Core) && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(Core, Generation);
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}

/// <summary>The timeline behind a <see cref="Sequence"/> handle.</summary>
internal sealed class SequenceTween : TweenCore
{
    private struct Entry
    {
        public float At;
        public Tween Child;      // default for a callback entry
        public TweenCallback Callback;
        public bool Done;
    }

    private readonly List<Entry> _entries = new();
    private float _lastAt;
    private int _lastLoop = -1;

    internal override int Kind => TweenRunner.KindSequence;

    internal override void Reset()
    {
        base.Reset();
        _entries.Clear();
        _lastAt = 0; _lastLoop = -1;
        Ease = Ease.Linear;
    }

    internal int EntryCount => _entries.Count;

    /// <summary>Makes room for <paramref name="entries"/> steps ahead.</summary>
    internal void Prepare(int entries) => _entries.EnsureCapacity(entries);

    /// <summary>The child tween of entry <paramref name="i"/>, or null for a callback (or a child that is no longer this sequence's).</summary>
    internal TweenCore? ChildAt(int i)
    {
        var c = _entries[i].Child.Live;
        return c != null && c.Parent == this ? c : null;
    }

    internal void Append(Tween tween)
    {
        float at = Duration;
        Insert(at, tween);
        _lastAt = at;
    }

    internal void Join(Tween tween) => Insert(_lastAt, tween);

    internal bool Insert(float at, Tween tween)
    {
        var child = tween.Live;
        if (child == null || child == this || child.Parent != null || !child.IsActive || child.Runner != Runner)
        {
            Runner?.Log("A tween can join one sequence only, once, while it is active");
            return false;
        }
        if (child.Loops < 0) Runner?.Log("An endless tween inside a sequence plays one loop");
        at = Math.Max(0f, at);
        child.Parent = this;
        _entries.Add(new Entry { At = at, Child = tween });
        Duration = Math.Max(Duration, at + child.FullDuration);
        return true;
    }

    internal void AppendInterval(float seconds) { _lastAt = Duration; Duration += Math.Max(0f, seconds); }

    /// <summary>A callback at <paramref name="at"/> seconds, or at the current end when null.</summary>
    internal void InsertCallback(float? at, TweenCallback callback)
    {
        if (!callback.IsSet) return;
        float time = at is { } a ? Math.Max(0f, a) : Duration;
        _entries.Add(new Entry { At = time, Callback = callback });
        Duration = Math.Max(Duration, time);
    }

    internal void ChildChanged()
    {
        float d = 0;
        for (int i = 0; i < _entries.Count; i++) d = Math.Max(d, _entries[i].At + (ChildAt(i)?.FullDuration ?? 0f));
        Duration = Math.Max(Duration, d);
    }

    internal override void Startup() { }

    internal override void Apply(float eased, int cycles) { }

    internal override void ApplyAt(int loop, float t)
    {
        if (loop > _lastLoop && _lastLoop >= 0)
        {
            ApplyAt(_lastLoop, 1f); // finish the cycle just left: its last callbacks and end values
            if (!IsActive) return;
        }
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float time = Easing.Evaluate(Ease, backwards ? 1f - t : t) * Duration;
        if (loop != _lastLoop)
        {
            // a new cycle: callbacks may fire again and tweens play again
            for (int i = 0; i < _entries.Count; i++) { var e = _entries[i]; e.Done = false; _entries[i] = e; }
            _lastLoop = loop;
        }

        // Tweens not reached yet go back to their start, latest first, so earlier ones win on a shared property.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var tw = ChildAt(i);
            if (tw == null || !tw.IsActive || time >= _entries[i].At) continue;
            if (tw.Started) tw.GotoTime(tw.Delay);
        }

        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!IsActive && !IsComplete) return; // killed from a callback
            if (e.Callback.IsSet)
            {
                if (!backwards && !e.Done && e.At <= time)
                {
                    e.Done = true; _entries[i] = e;
                    Runner?.Invoke(e.Callback, this);
                }
                continue;
            }
            var tw = ChildAt(i);
            if (tw == null || !tw.IsActive || time < e.At) continue;
            float local = Math.Min(time - e.At, tw.FullDuration);
            bool ended = tw.GotoTime(local);
            if (tw.UpdateAction.IsSet) Runner?.Invoke(tw.UpdateAction, tw);
            if (ended && !e.Done && !backwards)
            {
                e.Done = true; _entries[i] = e;
                if (tw.CompleteAction.IsSet) Runner?.Invoke(tw.CompleteAction, tw);
            }
        }
    }

    internal override void JumpToEnd()
    {
        EnsureStarted();
        int last = Loops < 0 ? (LoopType == LoopType.Yoyo ? 0 : CompletedLoops) : Math.Max(1, Loops) - 1;
        ApplyAt(last, 1f);
    }

    /// <summary>Kills the tweens inside as well.</summary>
    internal void KillChildren()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var c = ChildAt(i);
            if (c == null || !c.IsActive) continue;
            c.IsActive = false;
            (c as SequenceTween)?.KillChildren();
        }
    }

    /// <summary>Hands the finished children back to the runner with the sequence and forgets them.</summary>
    internal void RecycleChildren(TweenRunner runner)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var c = ChildAt(i);
            if (c != null) runner.Recycle(c);
        }
        _entries.Clear();
    }
}
