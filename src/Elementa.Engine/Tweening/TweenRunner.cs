using System.Numerics;

namespace Elementa.Engine;

/// <summary>
/// Runs every tween once per frame (after routines). Tweens made during the pass start moving next frame.
/// Steady state allocates nothing: the pass walks a list by index and calls no LINQ or closures, and finished
/// tweens go back to a free list per kind to be handed out again (their handles see the generation change).
/// </summary>
public sealed class TweenRunner
{
    internal const int KindTransform = 0, KindFloat = 1, KindVector3 = 2, KindColor = 3, KindPath = 4, KindCall = 5, KindSequence = 6;
    private const int KindCount = 7;

    private readonly Runtime _runtime;
    private readonly List<TweenCore> _active = new();
    private readonly Stack<TweenCore>[] _free = new Stack<TweenCore>[KindCount];

    internal TweenRunner(Runtime runtime)
    {
        _runtime = runtime;
        for (int i = 0; i < KindCount; i++) _free[i] = new Stack<TweenCore>();
    }

    /// <summary>Ease of new tweens (sequences are linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Top-level tweens that are still active.</summary>
    public int ActiveCount { get { int n = 0; for (int i = 0; i < _active.Count; i++) if (_active[i].IsActive && _active[i].Parent == null) n++; return n; } }

    /// <summary>Finished tween objects waiting to be handed out again.</summary>
    internal int FreeCount { get { int n = 0; foreach (var f in _free) n += f.Count; return n; } }

    /// <summary>
    /// Makes tween objects ahead, up to <paramref name="perKind"/> of each kind waiting, so that a first burst of
    /// tweens (a board's first cascade) takes them from the free lists instead of making them in play.
    /// </summary>
    public void Reserve(int perKind)
    {
        for (int kind = 0; kind < KindCount; kind++)
            while (_free[kind].Count < perKind)
            {
                TweenCore t = kind switch
                {
                    KindTransform => new TransformTween(),
                    KindFloat => new FloatTween(),
                    KindVector3 => new Vector3Tween(),
                    KindColor => new ColorTween(),
                    KindPath => new PathTween(),
                    KindCall => new CallTween(),
                    _ => NewSequence(),
                };
                t.Pooled = true;
                _free[kind].Push(t);
            }
        // and room for them all to run at once
        _active.EnsureCapacity(_active.Count + KindCount * perKind);
    }

    static SequenceTween NewSequence()
    {
        var s = new SequenceTween();
        s.Prepare(4); // a sequence of a few steps adds them without growing its list
        return s;
    }

    internal T Create<T>(int kind) where T : TweenCore, new()
    {
        T t;
        if (_free[kind].TryPop(out var pooled))
        {
            t = (T)pooled;
            t.Generation++; // handles of the tween it ran before stop answering for it here
            t.Pooled = false;
        }
        else t = new T();
        t.Reset();
        t.Runner = this;
        t.Ease = t is SequenceTween ? Ease.Linear : DefaultEase;
        t.IsActive = true;
        _active.Add(t);
        return t;
    }

    /// <summary>Takes a finished tween (and, for a sequence, its children) back for reuse.</summary>
    internal void Recycle(TweenCore t)
    {
        if (t.Pooled || t.Runner != this) return;
        t.Pooled = true;
        t.IsActive = false;
        (t as SequenceTween)?.RecycleChildren(this);
        t.ReleaseReferences();
        _free[t.Kind].Push(t);
    }

    internal void Step()
    {
        float dt = _runtime.Time.DeltaTime, udt = _runtime.Time.UnscaledDeltaTime;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _active[i];
            if (!t.IsActive || t.Paused || t.Parent != null) continue;
            try { t.Advance(t.IsUnscaled ? udt : dt); }
            catch (Exception e) { _runtime.ReportError(t.Target ?? "tween", e); t.Kill(); }
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.Parent != null) continue; // driven, and recycled, by its sequence
            if (t.IsActive) _active[w++] = t;
            else Recycle(t);
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    internal void Invoke(in TweenCallback action, TweenCore tween)
    {
        if (_runtime.AllocationWatch != null && action.Function is { } fn)
        {
            // the watch names the callback's method
            _runtime.WatchReport("tweens");
            try { action.Invoke(); }
            catch (Exception e) { _runtime.ReportError(tween.Target ?? "tween callback", e); }
            _runtime.WatchReport(fn.Method);
            return;
        }
        try { action.Invoke(); }
        catch (Exception e) { _runtime.ReportError(tween.Target ?? "tween callback", e); }
    }

    internal void Log(string warning) => _runtime.Log.Warning(warning);

    // ---- by target ------------------------------------------------------------------------------

    private static bool Matches(TweenCore t, object target)
    {
        if (ReferenceEquals(t.Target, target)) return true;
        return target is GameObject go && t.Target is Component c && c.IsAttached && c.GameObject == go;
    }

    private static bool InTree(TweenCore t, GameObject root)
    {
        GameObject? go = t.Target switch { GameObject g => g, Component c when c.IsAttached => c.GameObject, _ => null };
        return go != null && (go == root || go.Transform.IsChildOf(root.Transform));
    }

    private static bool TargetDestroyed(TweenCore t) =>
        t.Target switch { GameObject g => g.IsDestroyed, Component c => c.IsDestroyed, _ => false };

    /// <summary>
    /// Kills the tweens of <paramref name="target"/> (a GameObject also matches tweens of its transform and components),
    /// inside sequences too. With <paramref name="complete"/> they jump to their end first. Answers how many were killed.
    /// </summary>
    public int Kill(object target, bool complete = false) => KillWhere(target, null, complete);

    /// <summary>Jumps the target's tweens to their end and ends them.</summary>
    public int Complete(object target) => KillWhere(target, null, true);

    /// <summary>Kills the tweens of an object and of everything under it.</summary>
    public int KillTree(GameObject root, bool complete = false) => KillWhere(null, root, complete);

    public void KillAll(bool complete = false)
    {
        int count = _active.Count;
        for (int i = 0; i < count; i++) if (_active[i].Parent == null) _active[i].Kill(complete);
    }

    private int KillWhere(object? target, GameObject? tree, bool complete)
    {
        int n = 0;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _active[i];
            if (!t.IsActive || t.Parent != null) continue;
            n += KillIn(t, target, tree, complete);
        }
        return n;
    }

    private static int KillIn(TweenCore t, object? target, GameObject? tree, bool complete)
    {
        bool hit = target != null ? Matches(t, target) : InTree(t, tree!);
        if (hit) { t.Kill(complete); return 1; }
        int n = 0;
        if (t is SequenceTween s)
            for (int i = 0; i < s.EntryCount; i++)
            {
                var c = s.ChildAt(i);
                if (c == null || !c.IsActive) continue;
                bool childHit = target != null ? Matches(c, target) : InTree(c, tree!);
                if (childHit) { if (complete) { c.JumpToEnd(); } c.IsActive = false; if (c is SequenceTween cs) cs.KillChildren(); n++; }
                else n += KillIn(c, target, tree, complete) > 0 ? 1 : 0;
            }
        return n;
    }

    /// <summary>True while some active tween (or a tween inside an active sequence) animates <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsActive && t.Parent == null && AnyMatch(t, target)) return true;
        }
        return false;
    }

    private static bool AnyMatch(TweenCore t, object target)
    {
        if (!t.IsActive) return false;
        if (Matches(t, target)) return true;
        if (t is SequenceTween s)
            for (int i = 0; i < s.EntryCount; i++) { var c = s.ChildAt(i); if (c != null && AnyMatch(c, target)) return true; }
        return false;
    }

    /// <summary>Kills tweens whose target object has been destroyed.</summary>
    internal void KillDestroyedTargets()
    {
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t.IsActive && t.Parent == null && TargetDestroyed(t)) t.Kill();
        }
    }

    // ---- starters -------------------------------------------------------------------------------

    public Tween To(Func<float> getter, Action<float> setter, float to, float duration) =>
        MakeFloat(TweenAccess<float>.Of(getter, setter), to, duration);

    /// <summary>Tweens a float read and written through <paramref name="state"/>: with static lambdas nothing is allocated.</summary>
    public Tween To<TState>(TState state, Func<TState, float> getter, Action<TState, float> setter, float to, float duration) where TState : class =>
        MakeFloat(TweenAccess<float>.Of(state, getter, setter), to, duration);

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        MakeVector3(TweenAccess<Vector3>.Of(getter, setter), to, duration);

    public Tween To<TState>(TState state, Func<TState, Vector3> getter, Action<TState, Vector3> setter, Vector3 to, float duration) where TState : class =>
        MakeVector3(TweenAccess<Vector3>.Of(state, getter, setter), to, duration);

    public Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        MakeColor(TweenAccess<Color>.Of(getter, setter), to, duration);

    public Tween To<TState>(TState state, Func<TState, Color> getter, Action<TState, Color> setter, Color to, float duration) where TState : class =>
        MakeColor(TweenAccess<Color>.Of(state, getter, setter), to, duration);

    private Tween MakeFloat(TweenAccess<float> access, float to, float duration)
    {
        var t = Create<FloatTween>(KindFloat);
        t.Access = access; t.To = to; t.Duration = Math.Max(0f, duration);
        return new Tween(t);
    }

    private Tween MakeVector3(TweenAccess<Vector3> access, Vector3 to, float duration)
    {
        var t = Create<Vector3Tween>(KindVector3);
        t.Access = access; t.To = to; t.Duration = Math.Max(0f, duration);
        return new Tween(t);
    }

    private Tween MakeColor(TweenAccess<Color> access, Color to, float duration)
    {
        var t = Create<ColorTween>(KindColor);
        t.Access = access; t.To = to; t.Duration = Math.Max(0f, duration);
        return new Tween(t);
    }

    public Sequence Sequence() => new(Create<SequenceTween>(KindSequence));

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> (scaled unless made unscaled).</summary>
    public Tween DelayedCall(float seconds, Action action) => MakeCall(seconds, TweenCallback.Of(action));

    /// <summary>Calls <paramref name="action"/>(<paramref name="state"/>) after <paramref name="seconds"/>: with a static lambda nothing is allocated.</summary>
    public Tween DelayedCall<TState>(float seconds, Action<TState> action, TState state) where TState : class =>
        MakeCall(seconds, TweenCallback.Of(action, state));

    private Tween MakeCall(float seconds, TweenCallback action)
    {
        var t = Create<CallTween>(KindCall);
        t.Duration = Math.Max(0f, seconds);
        t.Ease = Ease.Linear;
        t.CompleteAction = action;
        return new Tween(t);
    }
}

/// <summary>The current runtime's tweens: <c>Tweens.To(...)</c>, <c>Tweens.Sequence()</c>, <c>Tweens.Kill(target)</c>.</summary>
public static class Tweens
{
    private static TweenRunner R => Runtime.Current.Tweens;

    public static Ease DefaultEase { get => R.DefaultEase; set => R.DefaultEase = value; }
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration) => R.To(getter, setter, to, duration);
    public static Tween To<TState>(TState state, Func<TState, float> getter, Action<TState, float> setter, float to, float duration) where TState : class =>
        R.To(state, getter, setter, to, duration);
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) => R.To(getter, setter, to, duration);
    public static Tween To<TState>(TState state, Func<TState, Vector3> getter, Action<TState, Vector3> setter, Vector3 to, float duration) where TState : class =>
        R.To(state, getter, setter, to, duration);
    public static Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration) => R.To(getter, setter, to, duration);
    public static Tween To<TState>(TState state, Func<TState, Color> getter, Action<TState, Color> setter, Color to, float duration) where TState : class =>
        R.To(state, getter, setter, to, duration);
    public static Sequence Sequence() => R.Sequence();
    public static Tween DelayedCall(float seconds, Action action) => R.DelayedCall(seconds, action);
    public static Tween DelayedCall<TState>(float seconds, Action<TState> action, TState state) where TState : class => R.DelayedCall(seconds, action, state);
    public static int Kill(object target, bool complete = false) => R.Kill(target, complete);
    public static int Complete(object target) => R.Complete(target);
    public static bool IsTweening(object target) => R.IsTweening(target);
}
